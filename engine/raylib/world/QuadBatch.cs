using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zarvo.Raylib.World;

using RlColor = Raylib_cs.Color;

/// <summary>
/// The world's quads, written straight into one vertex array that lives across frames, and drawn in runs: a run is
/// quads in a row that share a texture and drawing state (blend, depth writes). The hit flash is a vertex value read
/// by the world's shader, so a flashing sprite does not break its run. <see cref="Submit"/> hands everything written
/// since the last submit to the driver in one upload, each submit of a frame into a buffer of its own, so the driver
/// never waits for the pixels of an earlier one before taking the next.
/// </summary>
internal static unsafe class QuadBatch
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct WorldVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public RlColor Color;
        public float Flash;
    }

    private struct Run
    {
        public uint Texture;
        public BlendMode Blend;
        public bool DepthWrites;
        public bool Blending;
        public int First;
        public int Quads;
    }

    private struct Buffer
    {
        public uint Vao, Vbo;
        public int Quads;
    }

    /// <summary>Quads one buffer holds at most: its vertices must stay within the reach of 16-bit indices.</summary>
    private const int QuadsPerBuffer = 16384;

    /// <summary>Buffers a frame takes in turn before it uses the first again (and the driver may wait for it).</summary>
    private const int MaxBuffers = 16;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexFlash;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFlash;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragFlash = vertexFlash;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The drawing library's own sprite shading, and the flash: the sprite's pixels blended toward white.
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFlash;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, vec3(1.0), fragFlash), c.a);
        }
        """;

    [DllImport(Raylib_cs.Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    private static WorldVertex* vertices;
    private static int capacity; // in quads
    private static int quads;
    private static Run[] runs = new Run[64];
    private static int runCount;
    private static readonly List<Buffer> buffers = new();
    private static int nextBuffer, bufferFrame = -1;
    private static uint indexBuffer;
    private static Raylib_cs.Shader shader;
    private static int mvpLocation = -1;
    private static bool ready, failed;

    static QuadBatch() => Runtime.Resetting += Release;

    /// <summary>The blend of the quads written next.</summary>
    public static BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Whether the quads written next write depth (the opaque ones).</summary>
    public static bool DepthWrites { get; set; } = true;

    /// <summary>Whether the quads written next blend at all (a picture copied as it is does not).</summary>
    public static bool Blending { get; set; } = true;

    /// <summary>Whether the flash can be drawn as a vertex value; where the world's shader could not be built, it cannot.</summary>
    public static bool FlashInShader => Ensure();

    /// <summary>Quads written and not yet handed to the driver.</summary>
    public static int Pending => quads;

    /// <summary>Starts a frame: its submits take the buffers from the first again.</summary>
    public static void BeginFrame(int frame)
    {
        if (frame == bufferFrame) return;
        bufferFrame = frame;
        nextBuffer = 0;
    }

    /// <summary>Writes one quad (corners bottom-left, bottom-right, top-right, top-left) into the current run.</summary>
    public static void Add(uint texture, in Vector3 bl, in Vector3 br, in Vector3 tr, in Vector3 tl, Vector2 uvMin, Vector2 uvMax, RlColor ca, RlColor cb, float flash)
    {
        if (quads == capacity) Grow();
        ref var run = ref runCount > 0 ? ref runs[runCount - 1] : ref runs[0];
        if (runCount == 0 || run.Texture != texture || run.Blend != Blend || run.DepthWrites != DepthWrites || run.Blending != Blending
            || run.Quads >= QuadsPerBuffer - (run.First % QuadsPerBuffer))
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            run = ref runs[runCount++];
            run = new Run { Texture = texture, Blend = Blend, DepthWrites = DepthWrites, Blending = Blending, First = quads };
        }
        run.Quads++;
        var v = vertices + 4 * quads++;
        v[0] = new WorldVertex { Position = bl, Uv = new Vector2(uvMin.X, uvMax.Y), Color = ca, Flash = flash };
        v[1] = new WorldVertex { Position = br, Uv = new Vector2(uvMax.X, uvMax.Y), Color = cb, Flash = flash };
        v[2] = new WorldVertex { Position = tr, Uv = new Vector2(uvMax.X, uvMin.Y), Color = cb, Flash = flash };
        v[3] = new WorldVertex { Position = tl, Uv = new Vector2(uvMin.X, uvMin.Y), Color = ca, Flash = flash };
    }

    private static void Grow()
    {
        int next = Math.Max(1024, capacity * 2);
        vertices = (WorldVertex*)NativeMemory.Realloc(vertices, (nuint)(next * 4 * sizeof(WorldVertex)));
        capacity = next;
    }

    /// <summary>
    /// Draws the runs written so far through the current view and viewport, then leaves the drawing state as the
    /// quads written next would have it, for whatever the drawing library draws in between.
    /// </summary>
    public static void Submit()
    {
        if (quads > 0)
        {
            // Whatever the drawing library still holds was drawn before these.
            Rlgl.DrawRenderBatchActive();
            if (Ensure()) Draw();
            else DrawThroughLibrary();
        }
        quads = 0;
        runCount = 0;
        Rlgl.SetBlendMode(Blend);
        Apply(DepthWrites, Blending);
    }

    private static void Draw()
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        Rlgl.ActiveTextureSlot(0);
        int r = 0;
        BlendMode? blend = null;
        for (int start = 0; start < quads; start += QuadsPerBuffer)
        {
            int count = Math.Min(QuadsPerBuffer, quads - start);
            var buffer = NextBuffer(count);
            Rlgl.EnableVertexArray(buffer.Vao);
            Rlgl.UpdateVertexBuffer(buffer.Vbo, vertices + 4 * start, count * 4 * sizeof(WorldVertex), 0);
            for (; r < runCount && runs[r].First < start + count; r++)
            {
                ref readonly var run = ref runs[r];
                if (blend != run.Blend)
                {
                    // A change of blend makes the drawing library flush its own batch, which unbinds ours.
                    Rlgl.SetBlendMode(run.Blend);
                    blend = run.Blend;
                    Rlgl.EnableShader(shader.Id);
                    Rlgl.EnableVertexArray(buffer.Vao);
                }
                Apply(run.DepthWrites, run.Blending);
                Rlgl.EnableTexture(run.Texture);
                RenderStats.DrawCall();
                rlDrawVertexArrayElements((run.First - start) * 6, run.Quads * 6, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Where the world's shader could not be built: the same runs, vertex by vertex through the library's batch.</summary>
    private static void DrawThroughLibrary()
    {
        for (int r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            Rlgl.SetBlendMode(run.Blend);
            Apply(run.DepthWrites, run.Blending);
            RenderStats.DrawCall();
            Rlgl.SetTexture(run.Texture);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int q = run.First; q < run.First + run.Quads; q++)
            {
                if ((q - run.First) % 64 == 63)
                {
                    Rlgl.End();
                    Rlgl.CheckRenderBatchLimit(256);
                    Rlgl.Begin((int)DrawMode.Quads);
                }
                for (int k = 0; k < 4; k++)
                {
                    ref readonly var v = ref vertices[4 * q + k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Drops what was written and not submitted, and puts the state back as a frame starts it.</summary>
    public static void Reset()
    {
        quads = 0;
        runCount = 0;
        Blend = BlendMode.Alpha;
        DepthWrites = true;
        Blending = true;
    }

    private static void Apply(bool depthWrites, bool blending)
    {
        if (depthWrites) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (blending) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    /// <summary>The frame's next buffer, made (or made again, larger) to hold at least this many quads.</summary>
    private static Buffer NextBuffer(int count)
    {
        if (nextBuffer == MaxBuffers) nextBuffer = 0;
        if (nextBuffer < buffers.Count && buffers[nextBuffer].Quads >= count) return buffers[nextBuffer++];
        if (nextBuffer < buffers.Count)
        {
            Rlgl.UnloadVertexBuffer(buffers[nextBuffer].Vbo);
            Rlgl.UnloadVertexArray(buffers[nextBuffer].Vao);
        }
        var b = new Buffer { Vao = Rlgl.LoadVertexArray(), Quads = Math.Min(QuadsPerBuffer, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, count))) };
        Rlgl.EnableVertexArray(b.Vao);
        b.Vbo = Rlgl.LoadVertexBuffer(null, b.Quads * 4 * sizeof(WorldVertex), true);
        int stride = sizeof(WorldVertex);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute((uint)flashLocation, 1, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute((uint)flashLocation);
        Rlgl.EnableVertexBufferElement(indexBuffer);
        if (nextBuffer < buffers.Count) buffers[nextBuffer] = b;
        else buffers.Add(b);
        nextBuffer++;
        return b;
    }

    private static int flashLocation;

    private static bool Ensure()
    {
        if (ready) return true;
        if (failed) return false;
        var vs = System.Text.Encoding.UTF8.GetBytes(VertexCode + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(FragmentCode + "\0");
        Raylib_cs.Shader loaded;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            loaded = Raylib_cs.Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        int flash;
        fixed (byte* name = "vertexFlash\0"u8) flash = Rlgl.GetLocationAttrib(loaded.Id, (sbyte*)name);
        if (!Raylib_cs.Raylib.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault() || flash < 0)
        {
            if (Raylib_cs.Raylib.IsShaderValid(loaded) && loaded.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(loaded);
            failed = true;
            Log.Warning("the world's shader could not be built; the world is drawn through the drawing library's batch");
            return false;
        }
        shader = loaded;
        flashLocation = flash;
        mvpLocation = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        // Set once: nothing else draws with this shader.
        var white = new Vector4(1f, 1f, 1f, 1f);
        Raylib_cs.Raylib.SetShaderValue(shader, shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, ShaderUniformDataType.Vec4);
        int unit = 0;
        Raylib_cs.Raylib.SetShaderValue(shader, shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, ShaderUniformDataType.Int);

        var indices = new ushort[QuadsPerBuffer * 6];
        for (int q = 0; q < QuadsPerBuffer; q++)
        {
            int i = q * 6, v0 = q * 4;
            indices[i] = (ushort)v0;
            indices[i + 1] = (ushort)(v0 + 1);
            indices[i + 2] = (ushort)(v0 + 2);
            indices[i + 3] = (ushort)v0;
            indices[i + 4] = (ushort)(v0 + 2);
            indices[i + 5] = (ushort)(v0 + 3);
        }
        Rlgl.DisableVertexArray();
        fixed (ushort* p = indices) indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        ready = true;
        return true;
    }

    /// <summary>Drops the driver's objects (the window that held them may be gone).</summary>
    private static void Release()
    {
        if (ready && Raylib_cs.Raylib.IsWindowReady())
        {
            foreach (var b in buffers)
            {
                Rlgl.UnloadVertexBuffer(b.Vbo);
                Rlgl.UnloadVertexArray(b.Vao);
            }
            Rlgl.UnloadVertexBuffer(indexBuffer);
            Raylib_cs.Raylib.UnloadShader(shader);
        }
        buffers.Clear();
        nextBuffer = 0;
        bufferFrame = -1;
        NativeMemory.Free(vertices);
        vertices = null;
        capacity = 0;
        ready = failed = false;
        Reset();
    }
}

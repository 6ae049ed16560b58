/*
 * Builds the flash shader on the first Get and hands out that copy until Runtime.Resetting fires,
 * when Release clears the state so the next Get builds again.
 */
using Raylib_cs;

namespace Zarvo.Raylib.World;

using RlShader = Raylib_cs.Shader;

/// <summary>The sprite shader's hit flash: the sprite's own pixels blended toward white, its outline kept.</summary>
internal static unsafe class FlashShader
{
    /// <summary>
    /// A flash of 0 leaves the colour alone and 1 makes it white; at 0.5 a channel of 0.2 becomes
    /// 0.6.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float flash;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(mix(c.rgb, vec3(1.0), flash), c.a);
        }
        """;

    private static RlShader? shader;
    private static int flashLocation = -1;
    /// <summary>
    /// Keeps a failed build from being retried, and warned about, on every Get until Release.
    /// </summary>
    private static bool failed;

    static FlashShader() => Runtime.Resetting += Release;

    /// <summary>The shader, or none where it could not be built (then the flash is added as light instead).</summary>
    public static RlShader? Get()
    {
        if (shader is { } s) return s;
        if (failed) return null;
        // The native loader reads a C string, so the closing zero must be added.
        var bytes = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        RlShader loaded;
        fixed (byte* fs = bytes) loaded = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // The library can hand back its default shader when compiling fails; that one passes as
        // valid but has no flash.
        if (!Raylib_cs.Raylib.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            Log.Warning("the sprite flash shader could not be built; hit flashes are drawn as added light");
            return null;
        }
        flashLocation = Raylib_cs.Raylib.GetShaderLocation(loaded, "flash");
        shader = loaded;
        return loaded;
    }

    public static void SetFlash(RlShader s, float amount)
    {
        if (flashLocation >= 0) Raylib_cs.Raylib.SetShaderValue(s, flashLocation, &amount, ShaderUniformDataType.Float);
    }

    private static void Release()
    {
        // Unloading needs a live graphics context; without a window only the fields are cleared.
        if (shader is { } s && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadShader(s);
        shader = null;
        failed = false;
        flashLocation = -1;
    }
}

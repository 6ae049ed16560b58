/*
 * Builds a demo scene wholly in code, textures included. Register hands Build to the scene
 * registry and installs the render pass; Build then sets up the main camera and ground and calls
 * one helper for each exhibit. The helpers are independent except that the path starts at the
 * miner's position, so the miner is built first. Once the scene runs, animators and the particle
 * system supply the motion, and DemoHitBlink keeps stamping hit times on the base sprite.
 */
using System.Numerics;

namespace Zarvo.Raylib.World;

/// <summary>
/// A small top-down field that shows every kind of world renderer: a grid of boxes around a clearing, an animated
/// sprite, a sprite that flashes when hit, a 3D distance text, a path line, a particle fountain and a mini-map camera.
/// </summary>
public static class WorldDemoScene
{
    public const string SceneName = "WorldDemo";

    /// <summary>Registers the scene and adds the world pass to the window host.</summary>
    public static void Register()
    {
        Scenes.Register(SceneName, Build);
        WorldRenderPass.Install();
    }

    /// <summary>
    /// Shared by both cameras and by the sprites and text, so the flat exhibits lie parallel to the
    /// view plane; change it for all of them together.
    /// </summary>
    private static readonly Quaternion FaceCamera = Mathx.FromEuler(90f, 0f, 0f);

    public static void Build(Scene scene)
    {
        _ = scene;
        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camNode.Transform.Position = new Vector3(0f, 10f, 0f);
        camNode.Transform.Rotation = FaceCamera;
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.13f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(0.8f, 1f, 1.3f);
        ground.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.36f, 0.29f, 0.22f) };

        // Order matters for the miner: BuildPath reads its position, so BuildMiner has to run
        // before it.
        BuildMines();
        var miner = BuildMiner();
        BuildBase();
        BuildText();
        BuildPath(miner);
        BuildFountain();
        BuildMiniMap();
    }

    private static void BuildMines()
    {
        var stone = new Material(Shader.Standard) { Name = "Stone", Color = new Color(0.58f, 0.55f, 0.52f) };
        var ore = new Material(Shader.Standard) { Name = "Ore", Color = new Color(0.9f, 0.72f, 0.2f) };
        var dark = new Material(Shader.Standard) { Name = "Dark", Color = new Color(0.32f, 0.3f, 0.36f) };
        var pulse = new AnimatorController("pulse");
        // The first and last keys are equal and the last falls on the state's length of 1.2, so
        // the loop closes without a jump.
        pulse.AddState("Pulse", 1.2f, loop: true)
            .With(AnimationTrack.Scale("", (0f, Vector3.One), (0.6f, new Vector3(1f, 1.8f, 1f)), (1.2f, Vector3.One)));
        var root = new Node("Mines");
        const float cell = 1.3f;
        for (int row = -4; row <= 4; row++)
            for (int col = -2; col <= 2; col++)
            {
                // Leaves out the middle 3 × 3 cells for the base and miner, so 45 cells yield 36
                // boxes. With a cell of 1.3 and a box scale of 1.1, neighbours stand 0.2 apart.
                if (Math.Abs(row) <= 1 && Math.Abs(col) <= 1) continue;
                var box = Primitives.Create(PrimitiveType.Cube, $"Mine {col},{row}", root.Transform);
                box.Transform.LocalPosition = new Vector3(col * cell, 0.3f, row * cell);
                box.Transform.LocalScale = new Vector3(1.1f, 0.6f, 1.1f);
                // The second remainder brings negative results into 0..4: row -4, column -2 gives
                // -34, then -4, then 1, a dark box. A full row gets one ore, one dark and three
                // stone boxes.
                int kind = ((row * 7 + col * 3) % 5 + 5) % 5;
                box.SharedMaterial = kind == 0 ? ore : kind == 1 ? dark : stone;
                if (kind == 0)
                {
                    // Each ore box has its own Animator, while the controller is shared, so a
                    // change to it reaches them all.
                    var a = box.Node.AddComponent<Animator>();
                    a.Controller = pulse;
                }
            }
    }

    private static Texture MinerSheet()
    {
        // Two 32 × 32 frames: a round orange miner with a helmet lamp that blinks.
        var t = new Texture(64, 32, "MinerSheet") { Filter = FilterMode.Point };
        for (int frame = 0; frame < 2; frame++)
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    // Pixel indices run 0..31, so the centre lies at 15.5, between the two middle
                    // pixels. The tests below overwrite one another in order: body and rim, then
                    // helmet, then lamp. Moving the lamp test up would let the helmet paint over
                    // it.
                    float dx = x - 15.5f, dy = y - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                    var c = Color.Clear;
                    if (d < 14f) c = d > 12f ? new Color(0.35f, 0.18f, 0.05f) : new Color(0.95f, 0.55f, 0.15f);
                    if (y < 9 && d < 12f) c = new Color(0.85f, 0.85f, 0.2f); // helmet (rows from the top)
                    if (y is >= 3 and < 7 && x is >= 14 and < 18) c = frame == 0 ? Color.White : new Color(0.4f, 0.4f, 0.3f);
                    t.SetPixel(frame * 32 + x, y, c);
                }
        t.Apply();
        return t;
    }

    private static Node BuildMiner()
    {
        // Two columns of 32 pixels at 32 pixels per unit make each frame one unit wide.
        var frames = Sprite.Grid(MinerSheet(), 2, 1, pixelsPerUnit: 32f);
        var miner = new Node("Miner");
        miner.Transform.Position = new Vector3(0f, 0.05f, 0f);
        // The child carries the tilt, so the miner node itself stays unrotated. The tracks below
        // find this child by the name "Body"; rename both together.
        var body = new Node("Body");
        body.Transform.SetParent(miner.Transform, false);
        body.Transform.LocalRotation = FaceCamera;
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = frames[0];
        sr.SortingOrder = 10;
        var walk = new AnimatorController("miner");
        // Two frames divided by 2.5 give 0.8, the length of the state, so the blink and the step
        // repeat together.
        walk.AddState("Walk", 0.8f, loop: true)
            .With(AnimationTrack.Sprites("Body", 2.5f, frames))
            .With(AnimationTrack.Offset("Body", (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0f, 0.15f)), (0.8f, Vector3.Zero)));
        miner.AddComponent<Animator>().Controller = walk;
        return miner;
    }

    private static void BuildBase()
    {
        var tex = new Texture(32, 32, "Base") { Filter = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                bool wall = x is >= 4 and < 28 && y is >= 12 and < 30;
                // The roof widens downward: row 2 covers 2 pixels and row 11 covers 28, two more
                // on each side than the 24-pixel wall.
                bool roof = y is >= 2 and < 12 && Math.Abs(x - 15.5f) < (y - 1) * 1.4f;
                bool door = x is >= 13 and < 19 && y >= 20 && y < 30;
                // The door lies inside the wall area, so it has to be tested before the wall or it
                // would vanish.
                var c = door ? new Color(0.2f, 0.12f, 0.08f) : roof ? new Color(0.75f, 0.2f, 0.2f) : wall ? new Color(0.3f, 0.55f, 0.9f) : Color.Clear;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        var node = new Node("Base");
        node.Transform.Position = new Vector3(0f, 0.05f, -1.2f);
        node.Transform.Rotation = FaceCamera;
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, pixelsPerUnit: 32f);
        sr.Size = new Vector2(1.2f, 1.2f);
        // Sorting orders in this scene are spaced by five: base 5, miner 10, path 15, label 20.
        sr.SortingOrder = 5;
        node.AddComponent<DemoHitBlink>();
    }

    private static void BuildText()
    {
        var node = new Node("BaseDistance");
        node.Transform.Position = new Vector3(0f, 0.8f, 1.25f);
        node.Transform.Rotation = FaceCamera;
        var text = node.AddComponent<TextMesh>();
        text.Text = "12m";
        text.CharacterSize = 0.5f;
        text.FontSize = 10;
        text.Color = new Color(1f, 1f, 1f);
        // Centres the text block on the node's position, so a longer label grows evenly to both
        // sides.
        text.Anchor = TextAnchor.MiddleCenter;
        text.SortingOrder = 20;
    }

    private static void BuildPath(Node miner)
    {
        var node = new Node("Path");
        var line = node.AddComponent<LineRenderer>();
        line.StartWidth = 0.14f;
        line.EndWidth = 0.06f;
        line.StartColor = new Color(1f, 0.95f, 0.3f);
        line.EndColor = new Color(1f, 0.5f, 0.1f, 0.6f);
        // Points sit on odd multiples of half a cell (0.65, 1.95, 3.25, 4.55), where box corners
        // meet, so the line bends between boxes. The miner's height of 0.05 plus 0.7 matches the
        // 0.75 of the others. The start is worked out once and doesn't follow the miner later.
        line.SetPositions(new[]
        {
            miner.Transform.Position + new Vector3(0f, 0.7f, 0f),
            new Vector3(0.65f, 0.75f, -1.95f),
            new Vector3(-0.65f, 0.75f, -3.25f),
            new Vector3(1.95f, 0.75f, -4.55f),
        });
        line.SortingOrder = 15;
    }

    private static void BuildFountain()
    {
        var node = new Node("Fountain");
        node.Transform.Position = new Vector3(-1.95f, 1f, 3.9f);
        node.Transform.Rotation = Mathx.FromEuler(-90f, 0f, 0f); // the cone points up, toward the camera
        var p = node.AddComponent<ParticleSystem>();
        p.SharedMaterial = new Material(Shader.Find("Particles/Additive")!);
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 35f;
        p.ShapeRadius = 0.2f;
        // With lifetimes of 0.8 to 1.4 seconds, this rate keeps roughly 36 to 63 particles alive;
        // raising either value raises that load.
        p.RateOverTime = 45f;
        p.StartLifetime = new MinMax(0.8f, 1.4f);
        p.StartSpeed = new MinMax(1f, 2f);
        p.StartSize = new MinMax(0.25f, 0.45f);
        p.StartColor = new Color(1f, 0.7f, 0.25f);
        p.GravityModifier = 0.15f;
        p.ColorOverLifetime = new Gradient(Color.White, new Color(1f, 0.2f, 0.1f, 0f));
        p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        p.SimulationSpace = ParticleSpace.World;
        // The burst at time 0 fills the fountain at once, before the steady rate has built up.
        p.Bursts.Add(new ParticleBurst(0f, 25));
    }

    private static void BuildMiniMap()
    {
        var node = new Node("MiniMap Camera");
        node.Transform.Position = new Vector3(0f, 20f, 0f);
        node.Transform.Rotation = FaceCamera;
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 7f;
        cam.Depth = 1f;
        // Position plus size comes to 0.98 on both axes, leaving a margin of 0.02 at the far
        // edges; keep the sums below 1 when resizing.
        cam.Rect = new RectF(0.66f, 0.8f, 0.32f, 0.18f);
        cam.BackgroundColor = new Color(0.02f, 0.02f, 0.04f);
    }
}

/// <summary>Stamps the hit time into its sprite once a second, so the sprite shader's flash shows.</summary>
public sealed class DemoHitBlink : Behaviour
{
    private static readonly int HitTime = Shader.PropertyToID("_HitTime");
    /// <summary>
    /// Reused for each stamp, so blinking doesn't allocate a new block every second.
    /// </summary>
    private readonly MaterialPropertyBlock block = new();
    private float next = 0.5f;

    protected internal override void Tick()
    {
        if (Time.TimeSinceSceneLoad < next) return;
        // Adding to the due time, not to the current time, holds the beat at 0.5, 1.5, 2.5 without
        // drift. After a long stall the missed beats are caught up one per tick.
        next += 1f;
        var sr = GetComponent<SpriteRenderer>();
        if (sr is null) return;
        // Reads the renderer's current block first, so that writing it back changes the hit time
        // and keeps other values set there.
        sr.GetPropertyBlock(block);
        block.SetFloat(HitTime, Time.TimeSinceSceneLoad);
        sr.SetPropertyBlock(block);
    }
}

using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Input;
using Zarvo;
using Zarvo.Kit;
using Zarvo.UI;

/// <summary>
/// Builds "Mine Scene", the one place where the battle's objects and world templates are made. The battle controller
/// is made first so that it wakes first: it loads the tables that later components read while waking.
/// </summary>
public static class MineScene
{
    public const string SceneName = "Mine Scene";
    public const float CameraHalfHeight = 18f;
    public const int CanvasSortingOrder = 5;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Where the UI root's pivot sits: the HUD's ore counter, top centre.</summary>
    public static readonly Vector2 UiRootPivot = new(0.5f, 0.95f);

    static MineScene() => Runtime.Resetting += () => Seed = null;

    /// <summary>The seed of the next battle's random stream; none draws a fresh one (and logs it, to replay the run).</summary>
    public static int? Seed { get; set; }

    /// <summary>The seed the current battle was started with.</summary>
    public static int LastSeed { get; private set; }

    public static void Register()
    {
        if (!Scenes.IsRegistered(SceneName)) Scenes.Register(SceneName, Build);
    }

    /// <summary>What the scene holds, for the code that places more in it.</summary>
    public sealed class Parts
    {
        public required GameMgr Game { get; init; }
        public required Camera GameCamera { get; init; }
        public required Canvas Canvas { get; init; }
        public required RectTransform UiRoot { get; init; }
        public required InputManager Input { get; init; }
        public required Joystick Joystick { get; init; }
        public required FeedbackKit.Parts Feedback { get; init; }
    }

    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        _ = scene;
        LastSeed = Seed ?? Environment.TickCount;
        Rand.InitState(LastSeed);
        Log.Info("battle seed " + LastSeed);

        var game = new Node(nameof(GameMgr)).AddComponent<GameMgr>();

        var cameraNode = new Node("Game Camera") { Tag = Camera.MainCameraTag };
        cameraNode.Transform.Position = new Vector3(0f, GameMgr.CameraHeight, 0f);
        cameraNode.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f);
        var camera = cameraNode.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraHalfHeight;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = DeepEarth;
        cameraNode.AddComponent<Zarvo.Audio.AudioListener>();
        game.gameCamera = camera;

        var ground = BuildGround();

        var canvasNode = new Node("BattleCanvas");
        canvasNode.AddComponent<RectTransform>();
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var uiRoot = RectTransform.Create("UIRoot", canvasNode.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, UiRootPivot);
        // An overlay canvas has no UI camera: the root's space is screen pixels.
        game.uiCamera = null;
        game.uiRoot = uiRoot;

        var (input, joystick) = BuildInput(uiRoot);
        var feedback = FeedbackKit.Build(uiRoot);
        FeedbackLinks.Link(game);
        Last = new Parts { Game = game, GameCamera = camera, Canvas = canvas, UiRoot = uiRoot, Input = input, Joystick = joystick, Feedback = feedback };
        BaseField.Build(Last);
        PropField.Build(Last);
        var field = MineField.Build(Last);
        BuildFieldPicture(ground, field.Mines.mineRoot);
        HudField.Build(Last);
        PropField.BuildZones(Last);
        EnemyField.Build();
        // The pieces wire their links as they wake, which is once the whole scene is built.
        Scenes.Loaded += CheckWiring;
    }

    private static void CheckWiring(Scene scene)
    {
        Scenes.Loaded -= CheckWiring;
        if (scene.Name == SceneName) BattleWiring.Check();
    }

    /// <summary>The deep earth around the dug floor: flat and darker than the floor, so the open cells and the rocks stand out.</summary>
    public static readonly Color DeepEarth = new(0.22f, 0.16f, 0.13f, 1f);

    private static MeshRenderer BuildGround()
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        ground.Transform.LocalPosition = new Vector3(0f, GroundHeight, 0f);
        ground.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = DeepEarth };
        return ground;
    }

    public const float GroundHeight = -0.05f;

    /// <summary>
    /// The ground and the mine field drawn as one picture, in the ground's place: it is drawn again only when a cell
    /// changes (a dig, a crash, the field growing or following the miner); a rock that wobbles is drawn live meanwhile.
    /// </summary>
    private static void BuildFieldPicture(MeshRenderer ground, Transform? mineRoot)
    {
        var layer = new Node("FieldPicture").AddComponent<StaticLayer>();
        layer.Transform.Position = new Vector3(0f, GroundHeight, 0f);
        layer.SortingOrder = BattleArt.Order.Ground;
        layer.AddRoot(ground.Transform);
        if (mineRoot is not null) layer.AddRoot(mineRoot);
    }

    /// <summary>A floating joystick over the left half of the screen (laid out in "Battle/UI/JoystickZone"): it appears where the finger lands.</summary>
    private static (InputManager, Joystick) BuildInput(RectTransform uiRoot)
    {
        var joystick = HudField.Place<Joystick>("JoystickZone", uiRoot);

        var input = new Node(nameof(InputManager)).AddComponent<InputManager>();
        input.joystick = joystick;
        return (input, joystick);
    }
}

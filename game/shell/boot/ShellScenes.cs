using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

/// <summary>The shell's scenes: the boot scene that starts the game, and the menu scene behind the main screens.</summary>
public static class ShellScenes
{
    public const string BootSceneName = "Boot";
    public const string BackdropSprite = "UI/Backdrop/menu";

    public static void Register()
    {
        Scenes.Register(BootSceneName, BuildBoot);
        if (!Scenes.IsRegistered(MainState.SceneName)) Scenes.Register(MainState.SceneName, BuildMainScene);
    }

    /// <summary>The boot component, the activation reporter and the action locator on one node; the boot runs when it wakes.</summary>
    public static void BuildBoot(Scene scene)
    {
        _ = scene;
        var node = new Node(nameof(GameMain));
        node.AddComponent<AppActivationReporter>();
        node.AddComponent<PrepareForReflection>();
        node.AddComponent<GameMain>();
    }

    /// <summary>A camera and the menu's backdrop, under the screens.</summary>
    public static void BuildMainScene(Scene scene)
    {
        _ = scene;
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        cameraNode.AddComponent<Zarvo.Audio.AudioListener>();

        var root = new Node("MenuBackdrop");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var sky = RectTransform.Create("Sky", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Image>();
        sky.Sprite = Packaged.Load<Sprite>(BackdropSprite) ?? Sprite.Create(SkyTexture());
        sky.RaycastTarget = false;
    }

    /// <summary>Without the backdrop art: night sky over the mine, deep blue at the top to a warm dusk near the ground.</summary>
    private static Texture SkyTexture()
    {
        const int h = 128;
        var t = new Texture(4, h, "menu sky");
        var top = new Color(0.07f, 0.09f, 0.2f);
        var mid = new Color(0.2f, 0.2f, 0.38f);
        var low = new Color(0.55f, 0.34f, 0.3f);
        var ground = new Color(0.16f, 0.12f, 0.1f);
        for (int y = 0; y < h; y++)
        {
            float f = y / (float)(h - 1); // 0 at the top row
            var c = f < 0.55f ? Color.Lerp(top, mid, f / 0.55f)
                : f < 0.8f ? Color.Lerp(mid, low, (f - 0.55f) / 0.25f)
                : Color.Lerp(low, ground, Math.Min(1f, (f - 0.8f) / 0.05f));
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}

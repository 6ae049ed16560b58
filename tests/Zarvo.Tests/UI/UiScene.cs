using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

/// <summary>A headless runtime with one overlay canvas (1 canvas unit = 1 pixel unless a scaler is asked for), pointer helpers and a watched log.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 1000, int height = 500, Vector2? referenceResolution = null, float match = 0f)
    {
        Host = new HeadlessHost(1f / 60f);
        UseShippedContent();
        Input.Reset();
        Screen.SetSize(width, height);
        var n = new Node("Canvas");
        n.AddComponent<RectTransform>();
        Canvas = n.AddComponent<Canvas>();
        if (referenceResolution is { } rr)
        {
            var s = n.AddComponent<CanvasScaler>();
            s.ReferenceResolution = rr;
            s.MatchWidthOrHeight = match;
        }
        else
        {
            n.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        }
        Log = new TestLog(() => Host.RunFrame());
    }

    /// <summary>The log of the scene's life; an error line the test did not declare fails it at dispose.</summary>
    public TestLog Log { get; }

    public void Dispose() => Log.Dispose();

    /// <summary>The content folder beside the tests (other tests may have pointed the engine elsewhere).</summary>
    public static string UseShippedContent() => App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
        => RectTransform.Create(name, parent, anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot);

    /// <summary>A rect placed by its lower-left corner and size in the parent's lower-left-anchored space.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
        => Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
        => At(name, parent ?? Root, x, y, w, h).Node.AddComponent<T>();

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    public void MoveTo(Vector2 p)
    {
        Input.FeedMousePosition(p);
        Frame();
    }

    public void Press(Vector2 p, int button = 0)
    {
        Input.FeedMousePosition(p);
        Input.FeedMouseButton(button, true);
        Frame();
    }

    public void Release(Vector2 p, int button = 0)
    {
        Input.FeedMousePosition(p);
        Input.FeedMouseButton(button, false);
        Frame();
    }

    public void Click(Vector2 p, int button = 0)
    {
        Press(p, button);
        Release(p, button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public static Text Label(Transform parent, string text, int size = 30, float w = 400, float h = 100)
    {
        var rt = At("label", parent, 0, 0, w, h);
        var t = rt.Node.AddComponent<Text>();
        t.FontSize = size;
        t.Value = text;
        return t;
    }
}

/// <summary>A test class whose helpers make scenes: each one's log is checked when the test ends.</summary>
public abstract class SceneOwner : IDisposable
{
    private readonly List<UiScene> scenes = new();

    internal UiScene Open(UiScene scene)
    {
        scenes.Add(scene);
        return scene;
    }

    public void Dispose()
    {
        scenes.ForEach(s => s.Dispose());
        GC.SuppressFinalize(this);
    }
}

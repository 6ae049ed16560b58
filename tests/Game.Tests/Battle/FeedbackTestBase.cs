using System.Numerics;
using Game.Tests.Logic;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Battle;

/// <summary>
/// A fresh headless engine at 1/60 s a frame (real time is the host's manual clock, so it repeats too), a private
/// preference file, the shipped content, a 540×960 screen with an overlay canvas of reference 1080×1920, and a log
/// that fails the test on an unexpected error line. One frame has run.
/// </summary>
[Collection(MetaStaticsCollection.Name)]
public abstract class FeedbackTestBase : IDisposable
{
    public const float Step = 1f / 60f;

    protected readonly HeadlessHost Host;
    protected readonly TestLog Cap;
    protected readonly string TempDir;
    protected readonly Canvas Canvas;
    protected readonly RectTransform UiRoot;

    protected FeedbackTestBase()
    {
        Log.SetSinks();
        Log.Enabled = true;
        Host = new HeadlessHost(Step);
        App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        TempDir = Path.Combine(Path.GetTempPath(), "battle-feedback-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        App.PersistentDataPath = TempDir;
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        Prefs.DeleteAll();
        Screen.SetSize(540, 960);
        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<RectTransform>();
        Canvas = canvasNode.AddComponent<Canvas>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        UiRoot = RectTransform.Create("UIRoot", canvasNode.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.9f));
        Cap = new TestLog(() => Host.RunFrame());
        Host.RunFrame();
    }

    protected void ExpectError(string text) => Cap.ExpectError(text);

    protected IReadOnlyList<string> Errors => Cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Frames of <see cref="Step"/> until the seconds have passed.</summary>
    protected void RunSeconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    public virtual void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
        Cap.Dispose();
    }
}

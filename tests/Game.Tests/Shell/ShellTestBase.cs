using Game.Tests.Runner;
using OrvixGame;
using Zarvo;

namespace Game.Tests.Shell;

/// <summary>
/// The runner's fresh engine, tables and game manager, the shipped screen layouts (the UI root among them) and a private
/// preference file; no frame has run yet.
/// </summary>
public abstract class ShellTestBase : RunnerTestBase
{
    protected ShellTestBase(Dictionary<string, string>? tables = null) : base(tables)
    {
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        Prefs.DeleteAll();
    }

    protected IReadOnlyList<string> Errors => Cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    protected IReadOnlyList<string> Warnings => Cap.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    protected IReadOnlyList<string> Lines => Cap.Messages.ToList();

    protected int Count(string text) => Cap.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames of 1/60 s until the seconds have passed.</summary>
    protected void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>A template "UI/" + name carrying a screen component of type T.</summary>
    protected static T RegisterScreen<T>(string name, int deep = 0, string folder = "UI/") where T : UIBase, new()
    {
        var node = Node.NewTemplate(name);
        node.AddComponent<Zarvo.UI.RectTransform>();
        var screen = node.AddComponent<T>();
        screen.deep = deep;
        Packaged.Register(folder + name, node);
        return screen;
    }

    /// <summary>Plain screens for the menu pages whose own screens come later, so that the menu builds without error lines.</summary>
    internal static void RegisterLaterPages()
    {
        foreach (var name in new[] { nameof(UIType.UIShop), nameof(UIType.UITalent) })
            if (Packaged.Load<Node>("UI/" + name) is null) RegisterScreen<UIBase>(name);
    }

    public override void Dispose()
    {
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }
}

/// <summary>A screen that counts the hooks the manager calls.</summary>
public class CountingScreen : UIBase
{
    public readonly List<float> Updates = new();
    public int DataUpdates, LanguageChanges, Rests;

    public override void Rest() => Rests++;

    public override void UpdateUI(float seconds) => Updates.Add(seconds);

    public override void UpdateUIDate() => DataUpdates++;

    public override void OnLanguageChanged(object? data) => LanguageChanges++;
}

using Zarvo;
using Zarvo.Raylib.Nav;
using Zarvo.Raylib.World;

namespace App;

/// <summary>
/// Scenes the app can start with. Until the game's boot scene is part of the build the app starts the loop demo;
/// further demos register here under their own names.
/// </summary>
public static class Demos
{
    private static readonly Dictionary<string, Action<Scene>> all = new(StringComparer.Ordinal);

    /// <summary>The scene the app starts with.</summary>
    public static string Default => LoopDemo.SceneName;

    public static IReadOnlyCollection<string> Names => all.Keys;

    public static void Add(string name, Action<Scene> build) => all[name] = build;

    /// <summary>Registers every demo as a scene (the runtime forgets scenes when it is reset, so hosts call this after).</summary>
    public static void RegisterAll()
    {
        AddBuiltIn();
        foreach (var (name, build) in all) Scenes.Register(name, build);
    }

    public static bool Exists(string name)
    {
        AddBuiltIn();
        return all.ContainsKey(name);
    }

    private static void AddBuiltIn()
    {
        if (all.Count > 0) return;
        Add(LoopDemo.SceneName, LoopDemo.Build);
        Add("world", WorldDemoScene.Build);
        Add("nav", NavDemoScene.Build);
        Add(ContentKitDemo.Name, ContentKitDemo.Build);
        Add("ui", scene =>
        {
            Zarvo.UI.UiDemoScene.Build(scene);
            Zarvo.Kit.KitDemo.AddTo(Zarvo.UI.UiDemoScene.Last!);
        });
        Add("logwindow", _ => { Kelvarine.Log.LogToFile.ShowLogView(); Node.FindObjectOfType<Kelvarine.Log.LogWindow>()!.IsOpen = true; for (int i = 0; i < 40; i++) DLog.Log($"demo line {i}: the log window wraps long messages at the width of the screen less thirty pixels"); });
    }
}

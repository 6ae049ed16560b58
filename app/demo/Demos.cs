using Zarvo;
using Zarvo.Raylib.Nav;
using Zarvo.Raylib.World;

namespace App;

/// <summary>
/// Engine demo scenes the app can start with instead of the game's boot scene (--demo NAME); each registers here
/// under its own name.
/// </summary>
public static class Demos
{
    private static readonly Dictionary<string, Action<Scene>> all = new(StringComparer.Ordinal);
    private static readonly List<string> listed = new();

    /// <summary>The demo of the engine's frame loop (not listed for players).</summary>
    public static string Default => LoopDemo.SceneName;

    /// <summary>The demos a player can ask for with --demo (scenes the app uses itself are not among them).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            AddBuiltIn();
            return listed;
        }
    }

    public static void Add(string name, Action<Scene> build, bool listed = true)
    {
        all[name] = build;
        if (listed && !Demos.listed.Contains(name)) Demos.listed.Add(name);
    }

    /// <summary>Registers every demo as a scene (the runtime forgets scenes when it is reset, so hosts call this after).</summary>
    public static void RegisterAll()
    {
        AddBuiltIn();
        foreach (var (name, build) in all) Scenes.Register(name, build);
    }

    public static bool Exists(string name) => Names.Contains(name);

    private static void AddBuiltIn()
    {
        if (all.Count > 0) return;
        Add(LoopDemo.SceneName, LoopDemo.Build, listed: false);
        Add("world", WorldDemoScene.Build);
        Add("nav", NavDemoScene.Build);
        Add("ui", scene =>
        {
            Zarvo.UI.UiDemoScene.Build(scene);
            Zarvo.Kit.KitDemo.AddTo(Zarvo.UI.UiDemoScene.Last!);
        });
        Add("logwindow", _ => { Kelvarine.Log.LogToFile.ShowLogView(); Node.FindObjectOfType<Kelvarine.Log.LogWindow>()!.IsOpen = true; for (int i = 0; i < 40; i++) DLog.Log($"demo line {i}: the log window wraps long messages at the width of the screen less thirty pixels"); });
        Add("net-tcp", scene => NetDemo.Build(NetTestMono.TestType.TCPTest));
        Add("net-udp", scene => NetDemo.Build(NetTestMono.TestType.UDPTest));
        Add("net-kcp", scene => NetDemo.Build(NetTestMono.TestType.KCPTest));
        Add(ShellDemo.SceneName, ShellDemo.Build);
        Add(ContentKitDemo.Name, ContentKitDemo.Build);
        Add(Orvix.Samples.SamplesScene.SceneName, Orvix.Samples.SamplesScene.Build);
        Add(BattleTextDemo.SceneName, BattleTextDemo.Build);
    }
}

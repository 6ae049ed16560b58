namespace Zarvo;

/// <summary>A set of root nodes loaded together.</summary>
public sealed class Scene
{
    internal readonly List<Node> roots = new();

    internal Scene(string name, int buildIndex, bool templateStore = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsTemplateStore = templateStore;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The store of templates: its nodes are never woken or updated.</summary>
    public bool IsTemplateStore { get; }

    public IReadOnlyList<Node> RootNodes => roots;

    public override string ToString() => Name;
}

/// <summary>Scenes by name. A scene is built by code registered under its name.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, (int Index, Action<Scene> Build)> builders = new(StringComparer.Ordinal);
    private static Scene? active;
    private static Scene persistent = new("KeepAcrossScenes", -1) { IsLoaded = true };
    private static Scene templates = new("Templates", -2, templateStore: true) { IsLoaded = true };
    private static (string Name, AsyncOp Op)? pending;
    private static bool applying;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised when a scene is about to be torn down by a load.</summary>
    public static event Action<Scene>? Unloaded;

    public static Scene Persistent => persistent;

    public static Scene Templates => templates;

    /// <summary>The active scene; an empty "Untitled" scene until one is loaded.</summary>
    public static Scene Active => active ??= new Scene("Untitled", -1) { IsLoaded = true };

    internal static Scene ActiveOrDefault => Active;

    public static IReadOnlyCollection<string> Names => builders.Keys;

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = (builders.TryGetValue(name, out var old) ? old.Index : builders.Count, build);
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame (at once when no frame is running).</summary>
    public static void Load(string name) => LoadAsync(name);

    public static AsyncOp LoadAsync(string name)
    {
        var op = new AsyncOp();
        if (string.IsNullOrEmpty(name) || !builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            op.Finish();
            return op;
        }
        if (pending is { } p) p.Op.Finish(); // a newer request wins
        pending = (name, op);
        if (!Runtime.Current.InFrame && !applying)
        {
            // Outside a frame the load happens now; a builder that loads again is followed at once too.
            for (int guard = 0; guard < 8 && ApplyPending(); guard++) { }
        }
        return op;
    }

    /// <summary>Applies the pending load, if any: the old scene goes, the new one is built whole, then it wakes.</summary>
    internal static bool ApplyPending()
    {
        if (pending is not { } p || applying) return false;
        pending = null;
        applying = true;
        try
        {
            var (index, build) = builders[p.Name];
            var old = active;
            if (old is not null)
            {
                RaiseEach(Unloaded, old, "unloaded");
                // Teardown callbacks may make objects in the old scene; they go with it.
                for (int round = 0; old.roots.Count > 0 && round < 16; round++)
                    foreach (var root in old.roots.ToArray()) Runtime.Current.DestroyNow(root);
                old.roots.Clear();
                old.IsLoaded = false;
            }
            var scene = new Scene(p.Name, index);
            active = scene;
            Runtime.Current.SceneLoadTime = Time.GameTime;
            Runtime.Current.HoldWakes();
            try { build(scene); }
            catch (Exception ex) { Log.Exception(ex, $"building scene '{p.Name}'"); }
            finally { Runtime.Current.ReleaseWakes(); }
            scene.IsLoaded = true;
        }
        finally
        {
            applying = false;
        }
        p.Op.Finish();
        RaiseEach(Loaded, active!, "loaded");
        return true;
    }

    /// <summary>Every handler runs, whatever an earlier one throws.</summary>
    private static void RaiseEach(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)h)(scene); }
            catch (Exception ex) { Log.Exception(ex, $"scene '{scene.Name}' {what} handler"); }
        }
    }

    /// <summary>Roots of the active scene and of the kept objects.</summary>
    internal static IEnumerable<Node> LiveRoots()
    {
        foreach (var n in Active.roots.ToArray()) yield return n;
        foreach (var n in persistent.roots.ToArray()) yield return n;
    }

    internal static IEnumerable<Node> LiveNodes()
    {
        foreach (var root in LiveRoots())
            foreach (var n in Walk(root)) yield return n;
    }

    internal static IEnumerable<Node> Walk(Node n)
    {
        yield return n;
        foreach (var c in n.Transform.children.ToArray())
            foreach (var d in Walk(c.Node)) yield return d;
    }

    internal static void Reset()
    {
        builders.Clear();
        active = null;
        pending = null;
        applying = false;
        persistent = new("KeepAcrossScenes", -1) { IsLoaded = true };
        templates = new("Templates", -2, templateStore: true) { IsLoaded = true };
        Loaded = null;
        Unloaded = null;
    }
}

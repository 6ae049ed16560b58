using Zarvo;

namespace OrvixGame;

/// <summary>
/// A still copy of the loading screen for the window's first frame, drawn before the tables, the services and the
/// start-up load, so the window is never black while they do. It has no screen behaviour (its start would begin the
/// start-up); the boot's own loading screen takes its place, from the same templates, which stay cached.
/// </summary>
public static class LoadingSplash
{
    /// <summary>A copy of the UI root holding the loading screen's picture; none when a template is missing.</summary>
    public static Node? Build()
    {
        var root = Packaged.Load<Node>(UIManager.sUIFolder + "/" + UIManager.sBaseUIFolder + "/" + UIManager.sRootPfbName);
        var template = Packaged.Load<Node>(UIManager.sUIFolder + "/" + UIManager.sBaseUIFolder + "/" + nameof(UIType.UILoading));
        if (root is null || template is null) return null;
        var canvas = EngineObject.Clone(root);
        canvas.Name = nameof(LoadingSplash);
        template.SetActive(false);
        var screen = EngineObject.Clone(template, canvas.Transform);
        EngineObject.DestroyImmediate(screen.GetComponent<UIBase>());
        screen.SetActive(true);
        return canvas;
    }
}

namespace Zarvo.Raylib;

/// <summary>
/// One kind of drawing the window host does each frame (the world through its cameras, the UI canvases, the debug
/// console). Passes draw in ascending <see cref="Order"/> between BeginDrawing and EndDrawing.
/// </summary>
public interface IRenderPass
{
    /// <summary>World passes use 0–999, UI 1000–1999, overlays 2000 and up.</summary>
    int Order { get; }

    void Draw(RenderFrame frame);
}

/// <summary>
/// A pass that can tell when it would draw the same picture as last time, so the window can rest. A pass that is not
/// one counts as changed every frame.
/// </summary>
public interface IRestingPass : IRenderPass
{
    /// <summary>Whether drawing now would differ from what this pass last drew; may prepare what the draw then uses.</summary>
    bool Changed(RenderFrame frame);
}

/// <summary>What a pass knows of the frame being drawn.</summary>
public readonly record struct RenderFrame(int Width, int Height, float Dpi, int FrameCount);

/// <summary>The passes the window host runs. Engine modules add theirs once, at start-up.</summary>
public static class RenderPasses
{
    private static readonly object gate = new();
    private static IRenderPass[] passes = Array.Empty<IRenderPass>();

    public static IReadOnlyList<IRenderPass> All => passes;

    public static void Add(IRenderPass pass)
    {
        lock (gate)
        {
            if (passes.Contains(pass)) return;
            passes = passes.Append(pass).OrderBy(p => p.Order).ToArray();
        }
    }

    public static void Remove(IRenderPass pass)
    {
        lock (gate) passes = passes.Where(p => p != pass).ToArray();
    }

    /// <summary>Adds a pass of type T unless one is there already.</summary>
    public static void Ensure<T>() where T : IRenderPass, new()
    {
        lock (gate)
        {
            if (passes.Any(p => p is T)) return;
            passes = passes.Append(new T()).OrderBy(p => p.Order).ToArray();
        }
    }
}

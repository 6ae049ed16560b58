using System.Numerics;

namespace Zarvo;

/// <summary>The drawing surface as the host reports it (window pixels; headless: a fixed size).</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static float Dpi { get; private set; } = 96f;

    /// <summary>The area safe from notches and rounded corners: the whole window on the desktop.</summary>
    public static RectF SafeArea => new(0, 0, Width, Height);

    public static event Action? Resized;

    /// <summary>Frames the window has drawn and shown. A window at rest keeps its last picture and counts none.</summary>
    public static long FramesPresented { get; private set; }

    /// <summary>Called by the window host after each buffer swap.</summary>
    public static void NotePresented() => FramesPresented++;

    /// <summary>Set by the host when the window size changes.</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        if (width <= 0 || height <= 0) return;
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        Dpi = dpi;
        // Raised by the window host outside any callback guard: every handler runs, whatever one throws.
        if (changed) Runtime.RaiseEach(Resized, "screen resize handler");
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 96f;
        Resized = null;
    }
}

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(RectF o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
}

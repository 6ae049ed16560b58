namespace Zarvo;

/// <summary>
/// Moves on whenever something a picture or a layout is made from may have changed: a transform, the hierarchy, a
/// node's or a component's life, a rect, a graphic's mesh or look, a texture. Equal stamps mean nothing of that
/// changed in between, so work that depends only on it (laying the UI out, the UI's draw list) can be skipped.
/// </summary>
public static class DrawStamp
{
    private static int value;

    public static int Value => value;

    /// <summary>Something changed.</summary>
    public static void Note() => value++;
}

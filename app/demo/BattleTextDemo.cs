using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace App;

/// <summary>
/// The battle's two text widgets on plain panels, for the window tests: an outlined text with its drop shadow, and a
/// shrinking text given three times as much text as fits in its rectangle at its largest size.
/// </summary>
public static class BattleTextDemo
{
    public const string SceneName = "battle-texts";

    public static readonly Color Background = new(0.2f, 0.6f, 0.3f);
    public static readonly Color Panel = new(0.15f, 0.3f, 0.8f);
    public static readonly Color Glyphs = new(1f, 1f, 0f);
    public static readonly Color Shadow = new(1f, 0f, 1f);

    /// <summary>The outlined text's rectangle and the shrinking text's, in reference pixels of a 1080 × 1920 canvas from its top left.</summary>
    public static readonly (Vector2 At, Vector2 Size) OutlinedRect = (new Vector2(140f, 300f), new Vector2(800f, 240f));
    public static readonly (Vector2 At, Vector2 Size) ShrinkRect = (new Vector2(140f, 900f), new Vector2(800f, 120f));

    public const int ShrinkMaxSize = 100;

    /// <summary>One line at the largest size fills the rectangle: three times the text needs three lines.</summary>
    public const string LongText = "Reinforced diamond pickaxe of the deepest mines below";

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new Node("BattleTextCanvas");
        var rt = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        Fill(Rect(rt, "Background", (Vector2.Zero, new Vector2(1080f, 1920f))), Background);

        var outlined = Rect(rt, "Outlined", OutlinedRect).Node.AddComponent<Text>();
        outlined.Value = "ROUND 12";
        outlined.FontSize = 120;
        outlined.Color = Glyphs;
        outlined.Alignment = TextAnchor.MiddleCenter;
        var outline = outlined.Node.AddComponent<ShadowedOutline>();
        outline.EffectColor = Shadow;
        outline.EffectDistance = new Vector2(2f, -2f);

        var panel = Rect(rt, "ShrinkPanel", (ShrinkRect.At - new Vector2(40f, 40f), ShrinkRect.Size + new Vector2(80f, 80f)));
        Fill(panel, Panel);
        var shrink = Rect(rt, "Shrink", ShrinkRect).Node.AddComponent<ShrinkText>();
        shrink.Value = LongText;
        shrink.Color = Glyphs;
        shrink.FontSize = ShrinkMaxSize;
        shrink.ResizeTextForBestFit = true;
        shrink.ResizeTextMaxSize = ShrinkMaxSize;
        shrink.ResizeTextMinSize = 10;
        shrink.Node.AddComponent<InGameText>();
    }

    private static RectTransform Rect(RectTransform parent, string name, (Vector2 At, Vector2 Size) r)
    {
        // Anchored at the top left, y down in the reference picture.
        var top = new Vector2(0f, 1f);
        return RectTransform.Create(name, parent, top, top, new Vector2(r.At.X, -r.At.Y), r.Size, top);
    }

    private static void Fill(RectTransform rect, Color color)
    {
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}

/*
 * Tests the text and button widgets on their own, then checks that the battle layouts and the tip
 * template carry them. The first class builds each widget under UiRoot and reads its mesh, or
 * feeds pointer input and runs a frame so that the widget can react. The second class loads
 * layouts by name, walks to a node by its path and reads the components there. UiRoot and Frames
 * come from the shared base class.
 */
using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Battle;

public class WidgetTests : FeedbackTestBase
{
    private Text Label(string text, int size)
    {
        var rt = RectTransform.Create("Label", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 200f));
        var label = rt.Node.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        return label;
    }

    [Theory]
    [InlineData(6f, 10)]
    [InlineData(0f, 9)]
    public void The_outline_makes_ten_copies_or_nine_without_a_drop(float shadowDistance, int copies)
    {
        var label = Label("Ore 12", 30);
        // The count without an outline is the measure for the rest, so the test does not depend on
        // how many vertices the font yields.
        int n = label.GetMesh().Count;
        // With no vertices at all, the comparison of 10 × 0 with 0 would pass without showing
        // anything.
        Assert.True(n > 0);
        var outline = label.Node.AddComponent<ShadowedOutline>();
        outline.shadowDistance = shadowDistance;
        // The distance is changed after the component was added, so the mesh is marked for
        // rebuilding before it is counted.
        label.SetVerticesDirty();
        Assert.Equal(copies * n, label.GetMesh().Count);
        outline.Enabled = false;
        Assert.Equal(n, label.GetMesh().Count);
    }

    [Fact]
    public void The_copies_lie_one_and_a_half_units_off_and_the_drop_grows_with_the_font_size()
    {
        var label = Label("x", 30);
        var outline = label.Node.AddComponent<ShadowedOutline>();
        outline.EffectDistance = new Vector2(1f, -1f);
        outline.EffectColor = new Color(0.5f, 0.25f, 1f, 1f);
        // A hand-made triangle stands in for a glyph. Its first vertex lies at the origin, so the
        // position of that vertex in each copy is the offset of the copy.
        var vh = new VertexHelper();
        var glyph = new Color32(255, 255, 255, 128);
        vh.AddVert(new Vector3(0f, 0f, 0f), glyph, Vector2.Zero);
        vh.AddVert(new Vector3(10f, 0f, 0f), glyph, Vector2.UnitX);
        vh.AddVert(new Vector3(0f, 10f, 0f), glyph, Vector2.UnitY);
        vh.AddTriangle(0, 1, 2);
        outline.ModifyMesh(vh);
        var stream = new List<UiVertex>();
        vh.GetUiVertexStream(stream);
        // Ten copies of one triangle with 3 vertices each.
        Assert.Equal(30, stream.Count);
        // The order is the order of drawing: four corners, the drop, four corners around the drop,
        // and the glyph itself last, on top. An effect distance of 1 gives corners 1.5 off. At
        // font size 30 the drop is 3.6, which is 6 × 0.6, so its corners lie at -3.6 - 1.5 = -5.1
        // and -3.6 + 1.5 = -2.1.
        var expected = new Vector2[]
        {
            new(1.5f, -1.5f), new(1.5f, 1.5f), new(-1.5f, -1.5f), new(-1.5f, 1.5f),
            new(0f, -3.6f), new(1.5f, -5.1f), new(1.5f, -2.1f), new(-1.5f, -5.1f), new(-1.5f, -2.1f),
            new(0f, 0f),
        };
        for (int block = 0; block < 10; block++)
        {
            var first = stream[block * 3].Position;
            Assert.Equal(expected[block].X, first.X, 4);
            Assert.Equal(expected[block].Y, first.Y, 4);
            // The effect colour 0.5, 0.25, 1 becomes 128, 64, 255 in bytes. Its own alpha is full,
            // so the 128 seen in the copies can only come from the glyph.
            var c = stream[block * 3].Color;
            if (block < 9) Assert.Equal(new Color32(128, 64, 255, 128), c); // the glyph's alpha carries over
            else Assert.Equal(glyph, c);
        }
        // Without a text the scale is 0.8.
        EngineObject.Destroy(label);
        // A frame runs between destroying the text and the next ModifyMesh, so that the outline
        // works without it.
        Frames(1);
        // The helper still holds the ten copies from before; unless it is emptied, the indices 0,
        // 1 and 2 would point at old vertices.
        vh.Clear();
        vh.AddVert(Vector3.Zero, glyph, Vector2.Zero);
        vh.AddVert(Vector3.UnitX, glyph, Vector2.Zero);
        vh.AddVert(Vector3.UnitY, glyph, Vector2.Zero);
        vh.AddTriangle(0, 1, 2);
        outline.ModifyMesh(vh);
        vh.GetUiVertexStream(stream);
        // Block 4 is the drop, and its first vertex has the index 4 × 3 = 12. The expected height
        // is -4.8, against -3.6 with the text of size 30.
        Assert.Equal(-6f * 0.8f, stream[12].Position.Y, 4);
    }

    /// <summary>
    /// Builds a text whose best fit may range from size 20 to 40. The width stays at 1000, so the
    /// height is what decides which size fits.
    /// </summary>
    private ShrinkText Shrinking(string text, float height)
    {
        var rt = RectTransform.Create("Shrink", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, height));
        var t = rt.Node.AddComponent<ShrinkText>();
        t.Value = text;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMaxSize = 40;
        t.ResizeTextMinSize = 20;
        return t;
    }

    /// <summary>The height of one line of the text at a size.</summary>
    private static float LineHeight(Text t, int size)
    {
        // A new generator does the measuring, so the cached generator of the text, which the tests
        // inspect, is left alone.
        var s = t.GetGenerationSettings(new Vector2(1000f, 0f));
        s.FontSize = size;
        return new TextGenerator().GetPreferredHeight(t.Value, s);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_shows_every_character_or_else_the_smallest()
    {
        var probe = Shrinking("Ore full", 10f);
        // The heights are measured rather than written down, so the test holds for whatever
        // metrics the font has.
        float h33 = LineHeight(probe, 33), h34 = LineHeight(probe, 34);
        Assert.True(h34 > h33);
        // A box halfway between the two line heights has room for size 33 but not for 34, so 33 is
        // the only right answer. The check before makes sure that there is a gap to stand in.
        var fits = Shrinking("Ore full", (h33 + h34) / 2f);
        var mesh = fits.GetMesh();
        Assert.Equal(33, fits.CachedTextGenerator.FontSizeUsedForBestFit);
        Assert.Equal(fits.Value.Length, fits.CachedTextGenerator.CharacterCountVisible);

        // A height of 1 is too low for every size from 20 to 40, so the search ends at the
        // minimum, although the text does not fit there either.
        var none = Shrinking("Ore full", 1f);
        none.GetMesh();
        Assert.Equal(20, none.CachedTextGenerator.FontSizeUsedForBestFit);

        // A maximum below the minimum tries nothing: the generator keeps its last layout.
        fits.ResizeTextMaxSize = 10;
        // The range now runs from 20 down to 10 and is empty. The mesh is rebuilt all the same,
        // and both its count and the size of 33 must stay as they were.
        fits.SetVerticesDirty();
        Assert.Equal(mesh.Count, fits.GetMesh().Count);
        Assert.Equal(33, fits.CachedTextGenerator.FontSizeUsedForBestFit);

        // With best fit off, the font size is used as it is, and the generator reports 25 in place
        // of the 33 it had kept.
        fits.ResizeTextForBestFit = false;
        fits.FontSize = 25;
        fits.GetMesh();
        Assert.Equal(25, fits.CachedTextGenerator.FontSizeUsedForBestFit);
    }

    [Fact]
    public void An_empty_shrink_text_clears_its_mesh()
    {
        var t = Shrinking("", 100f);
        Assert.Empty(t.GetMesh());
        // Taking the font away as well must still give an empty mesh and not an exception.
        t.Font = null;
        Assert.Empty(t.GetMesh());
    }

    /// <summary>
    /// Makes a slot of 200 by 200 with a child stretched over it as the wrapper, the part that the
    /// button scales. The slot itself keeps its size, so the returned centre stays a valid place to
    /// point at while the button is held.
    /// </summary>
    private (ScaleButton, Vector2) Button()
    {
        var rt = RectTransform.Create("Slot", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -800f), new Vector2(200f, 200f));
        rt.Node.AddComponent<Image>();
        var visual = RectTransform.Create("Visual", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var button = rt.Node.AddComponent<ScaleButton>();
        button.wrapper = visual;
        Frames(1);
        return (button, rt.WorldRect.Center);
    }

    /// <summary>
    /// Sets the pointer and the button, then runs one frame so that the widgets see that state. A
    /// press and a release therefore need two calls; feeding both before one frame would lose the
    /// press.
    /// </summary>
    private void Pointer(Vector2 at, bool held)
    {
        Input.FeedMousePosition(at);
        Input.FeedMouseButton(0, held);
        Frames(1);
    }

    /// <summary>
    /// The two moments count separately: the state at the press decides the scale, and the state at
    /// the release decides the click. In the last row the button is pressed while disabled and
    /// stays at 1, but it is enabled before the release and still clicks.
    /// </summary>
    [Theory]
    // interactable when pressed, interactable when released, scale while held, clicked
    [InlineData(true, true, 0.8f, true)]
    [InlineData(true, false, 0.8f, false)]
    [InlineData(false, false, 1f, false)]
    [InlineData(false, true, 1f, true)]
    public void A_scale_button_shrinks_only_when_interactable_and_always_lets_go(bool atDown, bool atUp, float held, bool clicked)
    {
        var (button, centre) = Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = atDown;
        Pointer(centre, true);
        Assert.Equal(held, button.wrapper!.LocalScale.X, 4);
        button.interactable = atUp;
        Pointer(centre, false);
        // Holds for all four rows, also when the button was disabled while held down, so it cannot
        // stay stuck at 0.8.
        Assert.Equal(Vector3.One, button.wrapper.LocalScale);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }
}

/// <summary>The battle's layouts and tip template carry the text widgets where their looks belong.</summary>
public class BattleLayoutWidgetTests : FeedbackTestBase
{
    /// <summary>
    /// Each name is appended to the layout folder to load it. A name added here also puts all shown
    /// texts of that layout under the marking test.
    /// </summary>
    public static readonly string[] Layouts =
        ["Hud", "BaseRoguePanel", "MinerRoguePanel", "RogueListPanel", "RankPanel", "ResultPanel", "DebugPanel", "JoystickZone"];

    private static Node Layout(string name) =>
        Packaged.Load<Node>(StaticAssets.Scripts.Mine_Game.HudField.LayoutFolder + name) ?? throw new InvalidOperationException("no layout " + name);

    /// <summary>
    /// The path runs from the layout's root, with slashes between node names. A missing node throws
    /// with layout and path in the message, so a renamed node is easy to tell from a missing
    /// component.
    /// </summary>
    private static Node At(string layout, string path) =>
        Layout(layout).Transform.Find(path)?.Node ?? throw new InvalidOperationException($"{layout} has no '{path}'");

    public static TheoryData<string, string> OutlinedHudTexts => new()
    {
        { "Hud", "Round/Label" }, { "Hud", "Round/Value" }, { "Hud", "Ore/Text_Count" },
        { "Hud", "WaveTime/Label" }, { "Hud", "WaveTime/Time" }, { "Hud", "PropPanel/Slot_0/Count" },
    };

    [Theory]
    [MemberData(nameof(OutlinedHudTexts))]
    public void The_huds_outlined_texts_draw_the_outline_with_its_drop_shadow(string layout, string path)
    {
        var node = At(layout, path);
        var outline = node.GetComponent<ShadowedOutline>();
        Assert.NotNull(outline);
        // The outline must be tied to the text on its own node, since the font size of that text
        // sets the length of the drop.
        Assert.Same(node.GetComponent<Text>(), outline.Text);
        // One outline only: a plain one beside it would draw a second ring.
        Assert.Single(node.GetComponents<Shadow>());
    }

    /// <summary>
    /// The last value of a row tells which type is expected: true for a ShrinkText, false for a
    /// LocalizedText. The loops add the repeated nodes, which makes 8 + 3 + 16 + 3 = 30 rows.
    /// </summary>
    public static TheoryData<string, string, bool> VaryingTexts()
    {
        var rows = new TheoryData<string, string, bool>
        {
            // plain texts whose value varies are shrinking texts
            { "Hud", "Round/Value", true }, { "Hud", "Ore/Text_Count", true }, { "Hud", "Level/Badge/Text", true },
            { "RankPanel", "Me/Text_Order", true }, { "RankPanel", "Me/Text_Name", true }, { "RankPanel", "Me/Text_Score", true },
            { "ResultPanel", "Rounds/Value", true }, { "ResultPanel", "Ore/Value", true },
            // localized texts fit themselves the same way, with best fit switched on
            { "ResultPanel", "Rounds/Label", false }, { "ResultPanel", "Ore/Label", false }, { "RogueListPanel", "List/Row/Name", false },
        };
        for (int i = 0; i < 8; i++)
        {
            rows.Add("MinerRoguePanel", $"Slots/Slot_{i}/Name", false);
            rows.Add("MinerRoguePanel", $"Slots/Slot_{i}/Desc", false);
        }
        // Weapons are counted from 1 to 3, unlike the slots above, which run from 0 to 7.
        for (int i = 1; i <= 3; i++) rows.Add("BaseRoguePanel", $"Weapons/Weapon_{i}/Name", false);
        return rows;
    }

    [Theory]
    [MemberData(nameof(VaryingTexts))]
    public void Texts_of_varying_length_shrink_to_fit_from_their_set_size(string layout, string path, bool shrinkText)
    {
        var text = At(layout, path).GetComponent<Text>()!;
        Assert.Equal(shrinkText, text is ShrinkText);
        // IsType asks for exactly this class, so a class derived from it would fail.
        if (!shrinkText) Assert.IsType<Orvix.Localization.LocalizedText>(text);
        Assert.True(text.ResizeTextForBestFit);
        // The set size is also the upper limit, so best fit can make a text smaller but never
        // larger than designed.
        Assert.Equal(text.FontSize, text.ResizeTextMaxSize);
        // The minimum must lie below the set size, or there would be no room to shrink: a text of
        // size 30 may have a minimum from 10 to 29.
        Assert.InRange(text.ResizeTextMinSize, 10, text.FontSize - 1);
    }

    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void Every_text_of_a_battle_layout_is_marked_as_an_in_battle_text(string layout)
    {
        var root = Layout(layout);
        var texts = root.GetComponentsInChildren<Text>(true).Where(t => Shown(t.Transform, root.Transform)).ToList();
        // Assert.All goes through the whole list before it fails, so one run names every unmarked
        // text of the layout.
        Assert.All(texts, t => Assert.True(t.Node.GetComponent<InGameText>() is not null, $"{layout}: '{t.Node.Name}' is not marked"));
    }

    // The shared parts' own texts that a layout switches off are never shown in the battle.
    private static bool Shown(Transform t, Transform root)
    {
        // Climbs from the text to the root, since a text that is active itself is still hidden
        // below an inactive parent. The root's own state is not looked at, so a layout that is
        // stored switched off is still checked.
        for (var at = t; at is not null && at != root; at = at.Parent)
            if (!at.Node.ActiveSelf) return false;
        return true;
    }

    public static TheoryData<string> LayoutNames() => new(Layouts);

    [Fact]
    public void The_tip_template_outlines_its_label_with_a_drop_shadow_and_marks_it()
    {
        var tip = FeedbackKit.TipTemplate(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var label = tip.label!.Node;
        Assert.NotNull(label.GetComponent<ShadowedOutline>());
        // The other outline component must be absent, or the label would carry two outlines at
        // once.
        Assert.Null(label.GetComponent<OrvixUtils.UI.OutLine>());
        Assert.NotNull(label.GetComponent<InGameText>());
    }
}

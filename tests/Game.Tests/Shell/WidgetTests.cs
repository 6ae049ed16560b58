/*
 * Exercises the shell's buttons, text widgets and glyph effects without a rendered screen, by
 * reading component state, text generator results and vertex streams. The button tests send
 * pointer events by hand and let real time pass for the scaling. The text tests measure widths
 * with a probe and derive box sizes from them, so no font figure is written into the test. The
 * effect tests build glyph quads in a VertexHelper, copy the vertex stream before and after
 * ModifyMesh, and compare the two vertex by vertex.
 */
using System.Numerics;
using Orvix.Effect;
using OrvixGame;
using OrvixUtils.UI;
using Zarvo;
using Zarvo.Audio;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class ButtonTests : ShellTestBase
{
    /// <summary>
    /// Kept in a field so that a test can check that this very clip is played, not just some clip.
    /// </summary>
    private readonly AudioClip click = new("click", 4410, 1, 44100);

    /// <summary>
    /// Registers the clip under the default click path before a button is made; Dispose takes it
    /// out again, because the registry outlives the test.
    /// </summary>
    public ButtonTests() => Packaged.Register(ButtonBase.DefaultClickAudio, click);

    public override void Dispose()
    {
        Packaged.Unregister(ButtonBase.DefaultClickAudio);
        base.Dispose();
    }

    /// <summary>
    /// Builds a button with an image on its root, a label, an icon and an inactive text. The two
    /// texts have different colours and alphas, so that a wrong restore shows.
    /// </summary>
    private static (ClickSmallButton Button, Text Label, Image Icon, Text Hidden) MakeButton()
    {
        var root = new Node("Btn");
        root.AddComponent<RectTransform>();
        var image = root.AddComponent<Image>();
        var label = RectTransform.Create("Label", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Text>();
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var icon = RectTransform.Create("Icon", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Image>();
        var hiddenNode = RectTransform.Create("Hidden", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node;
        var hidden = hiddenNode.AddComponent<Text>();
        hidden.Color = new Color(1f, 0f, 0f, 0.5f);
        hiddenNode.SetActive(false);
        // The node stays inactive while the button is added, so the button first becomes active
        // with its children and its target graphic in place.
        root.SetActive(false);
        var button = root.AddComponent<ClickSmallButton>();
        button.TargetGraphic = image;
        root.SetActive(true);
        return (button, label, icon, hidden);
    }

    private static PointerEventData Press(PointerEventData.InputButton which) => new() { Button = which };

    /// <summary>
    /// Counts the sources that are playing now, so a click's sound has to be checked before it runs
    /// out.
    /// </summary>
    private static int Playing() => OrvixPlayAudioManager.Instance.mAudioSounds.AudioList.Count(s => s.IsPlaying);

    [Theory]
    [InlineData(PointerEventData.InputButton.Right)]
    [InlineData(PointerEventData.InputButton.Middle)]
    public void Other_pointer_buttons_neither_sound_nor_scale_nor_click(PointerEventData.InputButton which)
    {
        var (button, _, _, _) = MakeButton();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frames(1);
        // Sends down, click and up in full, with time for a scale animation between, so that each
        // handler has to ignore the button by itself.
        button.OnPointerDown(Press(which));
        RunSeconds(0.2);
        button.OnPointerClick(Press(which));
        button.OnPointerUp(Press(which));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal((0, 0), (clicks, Playing()));
    }

    [Fact]
    public void A_primary_press_shrinks_the_button_on_real_time_and_a_click_plays_its_sound_and_fires()
    {
        var (button, _, _, _) = MakeButton();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frames(1);
        // With the game paused, the scale can reach 0.9 and return to 1 only if the animation runs
        // on real time.
        SettingManager.PauseGame();
        button.OnPointerDown(Press(PointerEventData.InputButton.Left));
        RunSeconds(0.2);
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 3);
        button.OnPointerUp(Press(PointerEventData.InputButton.Left));
        RunSeconds(0.2);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        // Down and up alone cause no click; the click event is sent separately, and the counts are
        // read straight after it.
        button.OnPointerClick(Press(PointerEventData.InputButton.Left));
        Assert.Equal((1, 1), (clicks, Playing()));
        Assert.Same(click, OrvixPlayAudioManager.Instance.mAudioSounds.AudioList[0].Clip);
    }

    [Fact]
    public void Grey_and_back_restores_every_colour_and_material_inactive_children_included()
    {
        var (button, label, icon, hidden) = MakeButton();
        Assert.NotNull(ButtonBase.GrayMaterial);
        Assert.Equal(UiMaterials.GreyShaderName, ButtonBase.GrayMaterial!.Shader.Name);
        button.SetGray(true);
        Assert.All(button.images, i => Assert.Same(ButtonBase.GrayMaterial, i.Material));
        // The root and the icon give two images, the label and the hidden text two texts. Four
        // less one is 3, which holds only if the inactive child was collected too.
        Assert.Equal(3, button.texts.Length + button.images.Length - 1);
        // Grey sets texts to full white, alpha included, so the hidden text's alpha of 0.5 has to
        // be remembered to come back.
        Assert.Equal((Color.White, Color.White), (label.Color, hidden.Color));
        button.SetGray(false);
        // The images had no material of their own, so going back means null and not some default
        // material.
        Assert.Null(icon.Material);
        Assert.All(button.images, i => Assert.Null(i.Material));
        Assert.Equal((new Color(0.2f, 0.4f, 0.6f, 1f), new Color(1f, 0f, 0f, 0.5f)), (label.Color, hidden.Color));
        Assert.Empty(Errors);
    }
}

public sealed class TextWidgetTests : ShellTestBase
{
    private static BestFitText Fit(string value, float width)
    {
        // One line high: what does not fit the width wraps and is cut.
        var rt = RectTransform.Create("Fit", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 70));
        var text = rt.Node.AddComponent<BestFitText>();
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 20;
        text.ResizeTextMaxSize = 40;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Overflow keeps the probe on one line, so its preferred width is the full width of the text
    /// at that size.
    /// </summary>
    private static float Width(string value, int size)
    {
        var probe = new Node("probe").AddComponent<Text>();
        probe.HorizontalOverflow = HorizontalWrapMode.Overflow;
        probe.FontSize = size;
        probe.Value = value;
        return probe.PreferredWidth;
    }

    [Fact]
    public void The_largest_size_that_shows_all_of_the_text_is_used_and_the_minimum_when_none_does()
    {
        // A box halfway between the widths at 30 and 31 holds the text at 30 and not at 31, so 30
        // is the one right answer. The check that the widths differ keeps that halfway point
        // meaningful.
        float at30 = Width("ABCDE", 30), at31 = Width("ABCDE", 31);
        Assert.True(at31 > at30);
        var fits = Fit("ABCDE", (at30 + at31) / 2);
        // Building the mesh is what runs the fitting; the generator's size and visible count are
        // read after it.
        fits.GetMesh();
        Assert.Equal(30, SizeUsed(fits));
        Assert.Equal(5, fits.CachedTextGenerator.CharacterCountVisible);
        Assert.Equal(1, fits.VisibleLines);

        // Half the width needed at the minimum size means that no allowed size fits, so 20 is used
        // and some characters are cut.
        var tooLong = Fit("ABCDE", Width("ABCDE", 20) / 2);
        tooLong.GetMesh();
        Assert.Equal(20, SizeUsed(tooLong));
        Assert.True(tooLong.CachedTextGenerator.CharacterCountVisible < 5);
    }

    private static int SizeUsed(BestFitText text) => text.CachedTextGenerator.FontSizeUsedForBestFit;

    [Fact]
    public void The_same_string_set_twice_changes_the_text_once()
    {
        var text = new Node("t").AddComponent<BestFitTextOutLine>();
        Assert.Null(text.text);
        int changes = 0;
        text.text = "Gold";
        var first = text.Value;
        // Changes Value behind the text property's back, so a second write of the same string
        // would be noticed.
        text.Value = "moved by someone else";
        text.text = "Gold";
        // Becomes 1 when the outside value survived, which shows that setting the same string
        // again wrote nothing.
        changes += text.Value == "moved by someone else" ? 1 : 0;
        Assert.Equal(("Gold", 1), (first, changes));
        // A different string does go through and replaces the outside value.
        text.text = "Gems";
        Assert.Equal("Gems", text.Value);
    }

    [Fact]
    public void The_safe_area_fix_moves_the_top_edge_by_the_safe_areas_offset()
    {
        var rt = RectTransform.Create("Panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.OffsetMax = new Vector2(5, 5);
        rt.Node.AddComponent<FixLiuHaiTool>();
        var off = RectTransform.Create("Off", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        off.OffsetMax = new Vector2(5, 5);
        // The flag is cleared before the first frame, so this panel must keep its offset of 5 and
        // 5 as the control case.
        off.Node.AddComponent<FixLiuHaiTool>().isFixedUpDown = false;
        Frames(1);
        // The whole offset is replaced, not added to: the 5 on the x axis becomes 0 as well.
        Assert.Equal(new Vector2(0, -Screen.SafeArea.Y), rt.OffsetMax);
        Assert.Equal(new Vector2(5, 5), off.OffsetMax);
    }
}

public sealed class TextEffectTests : ShellTestBase
{
    /// <summary>
    /// Makes a white vertex from a position and a texture coordinate, the two things the effects
    /// work from.
    /// </summary>
    private static UiVertex V(float x, float y, float u, float v) => new() { Position = new Vector3(x, y, 0), Uv0 = new Vector4(u, v, 0, 0), Color = new Color32(255, 255, 255, 255) };

    /// <summary>
    /// Puts the text under a canvas, because the outline switches on extra shader channels there,
    /// and fills a mesh with the given quads without going through the font.
    /// </summary>
    private static (Text Text, VertexHelper Mesh) Glyphs(params UiVertex[][] quads)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var t = RectTransform.Create("Label", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Text>();
        t.FontSize = 36;
        var vh = new VertexHelper();
        foreach (var q in quads) vh.AddUiVertexQuad(q);
        return (t, vh);
    }

    /// <summary>
    /// Copies the mesh out as a triangle list, in which one quad takes six vertices. Taking it
    /// before and after an effect allows a comparison by index.
    /// </summary>
    private static List<UiVertex> Stream(VertexHelper vh)
    {
        var list = new List<UiVertex>();
        vh.GetUiVertexStream(list);
        return list;
    }

    [Fact]
    public void The_outline_puts_each_glyphs_texture_bounds_and_the_font_size_into_uv1_to_uv3_and_takes_its_material()
    {
        // A glyph stored upright and one whose texture runs the other way.
        var (text, vh) = Glyphs(
            [V(0, 10, 0.1f, 0.5f), V(10, 10, 0.2f, 0.5f), V(10, 0, 0.2f, 0.4f), V(0, 0, 0.1f, 0.4f)],
            [V(20, 10, 0.9f, 0.3f), V(30, 10, 0.8f, 0.3f), V(30, 0, 0.8f, 0.2f), V(20, 0, 0.9f, 0.2f)]);
        var outline = text.Node.AddComponent<OutLine>();
        Assert.Equal(OutLineAndShadow.shaderName, text.Material!.Shader.Name);
        // HasFlag with two flags joined is true only when both are set.
        Assert.True(text.Canvas!.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent));
        var before = Stream(vh);
        outline.ModifyMesh(vh);
        var after = Stream(vh);
        Assert.Equal(12, after.Count);
        for (int i = 0; i < 12; i++)
        {
            // Six vertices in a row belong to one glyph, so indexes 0 to 5 give quad 0 and 6 to 11
            // give quad 1.
            var quad = i / 6;
            var (first, fourth) = (before[quad * 6].Uv0, before[quad * 6 + 3].Uv0);
            // Orders the two corners by u alone, and each v travels with its u. For the mirrored
            // glyph, with 0.9 first and 0.8 fourth, the corners swap.
            var (lo, hi) = first.X <= fourth.X ? (first, fourth) : (fourth, first);
            Assert.Equal((lo.X, lo.Y, hi.X, hi.Y, 36f), (after[i].Uv1.X, after[i].Uv1.Y, after[i].Uv2.X, after[i].Uv2.Y, after[i].Uv3.X));
            // The effect may add data in the extra channels but must leave position, first texture
            // coordinate and colour as they were.
            Assert.Equal((before[i].Position, before[i].Uv0, before[i].Color), (after[i].Position, after[i].Uv0, after[i].Color));
        }
        // Switching the effect off puts the default material on the text, and switching it on
        // brings back the shared outline material, not a new copy.
        outline.Enabled = false;
        Assert.Same(OutLineAndShadow.defaultMat, text.Material);
        outline.Enabled = true;
        Assert.Same(OutLineAndShadow.rpMat, text.Material);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bottom_outline_grows_a_35_high_glyph_by_3_on_both_axes_and_keeps_its_texture_rectangle()
    {
        var (text, vh) = Glyphs([V(0, 35, 0.1f, 0.9f), V(20, 35, 0.3f, 0.9f), V(20, 0, 0.3f, 0.5f), V(0, 0, 0.1f, 0.5f)]);
        var host = text.Node.AddComponent<Shadow>();
        // The effect is a plain object and not a component, so it is given its host and text, and
        // Init is called by hand before the mesh is changed.
        var effect = new OutLineBotton(host, text);
        effect.Init();
        var before = Stream(vh);
        effect.ModifyMesh(vh);
        var after = Stream(vh);
        Assert.Equal(3, effect.outLineWidth);
        Assert.Equal(OutLineBotton.shaderName, text.Material!.Shader.Name);
        // Three corners of a rectangle span the same bounds as all four, so both triangles find
        // the centre at 10 and 17.5.
        for (int tri = 0; tri < 2; tri++)
        {
            var pts = before.Skip(tri * 3).Take(3).Select(v => v.Position).ToList();
            var centre = new Vector2((pts.Min(p => p.X) + pts.Max(p => p.X)) / 2, (pts.Min(p => p.Y) + pts.Max(p => p.Y)) / 2);
            for (int k = 0; k < 3; k++)
            {
                var (b, a) = (before[tri * 3 + k], after[tri * 3 + k]);
                // A corner moves 3 away from the centre: x goes from 20 to 23 and from 0 to -3,
                // and y below goes from 35 to 38.
                Assert.Equal(b.Position.X + (b.Position.X > centre.X ? 3 : -3), a.Position.X);
                Assert.Equal(b.Position.Y + (b.Position.Y > centre.Y ? 3 : -3), a.Position.Y);
                Assert.Equal(0f, a.Uv0.Z);
                // Blanks X on both sides, because it holds the kind checked after the loop; what
                // is compared here is the glyph's height of 35 in Y and zeros in the rest.
                Assert.Equal(new Vector4(0, 35, 0, 0) with { X = 0 }, a.Uv3 with { X = 0 });
            }
        }
        // Upright in the atlas (v rises with the glyph's height): kind 0.
        Assert.All(after, v => Assert.Equal(0f, v.Uv3.X));
        // The corners in Uv1 and Uv2 must stay those of the glyph before it grew, from 0.1 and 0.5
        // to 0.3 and 0.9.
        Assert.All(after, v => Assert.Equal((0.1f, 0.5f, 0.3f, 0.9f), (v.Uv1.X, v.Uv1.Y, v.Uv2.X, v.Uv2.Y)));
    }

    /// <summary>
    /// The axis and sign of the texture step decide the kind: v rising gives 0 and falling 1, u
    /// rising gives 2 and falling 3. A step of zero on both axes falls back to 0.
    /// </summary>
    [Theory]
    // texture side along the glyph's height (u, v) → kind
    [InlineData(0f, 0.4f, 0)]
    [InlineData(0f, -0.4f, 1)]
    [InlineData(0.4f, 0f, 2)]
    [InlineData(-0.4f, 0f, 3)]
    [InlineData(0f, 0f, 0)]
    public void The_kind_tells_how_the_glyph_lies_in_the_atlas(float du, float dv, int kind) =>
        Assert.Equal(kind, OutLineBotton.Kind(new Vector2(0, 35), new Vector2(du, dv)));
}

using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.UI;
using Xunit.Abstractions;

namespace Game.Tests.Shell;

/// <summary>
/// The menu and its popups laid out in portrait windows and a landscape one: every button lies in the window, no two
/// shown texts overlap, and in the English game no shown text is Chinese.
/// </summary>
public sealed class ScreenFitTests(ITestOutputHelper output) : MenuTestBase
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (960, 540) })
            foreach (var screen in new[] { "", nameof(UIType.UIShop), nameof(UIType.UITalent), nameof(UIType.UISetting), nameof(UIType.UISelectChapter), nameof(UIType.UIUserInfo), nameof(UIType.UIBuyEnergy), nameof(UIType.UILeaderBoard) })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_of_the_menu_and_of_a_popup_over_it_lies_inside_the_window_and_no_texts_overlap(int width, int height, string popup)
    {
        Screen.SetSize(width, height);
        try
        {
            var main = ShowMenu(0);
            UIManager.Show(UIType.UITopInfo);
            // The shop and the talents are pages of the menu, turned to by their tabs; the others are popups.
            int page = Array.FindIndex(main.pages.ToArray(), p => p?.GetType().Name == popup);
            if (page >= 0)
            {
                if (main.pages[page] is UIShop shop) FillShop(shop);
                main.ChangeButtonState(page);
                RunSeconds(0.5);
            }
            else if (popup.Length > 0) Assert.NotNull(UIManager.Show(popup, true));
            Frames(3);
            var outside = new List<string>();
            foreach (var ui in UIManager.Instance.updateList.Where(u => u.Actived))
                foreach (var b in ui.Node.GetComponentsInChildren<Selectable>())
                {
                    if (Hidden(b.Transform, width)) continue;
                    var r = ((RectTransform)b.Transform).WorldRect;
                    // Half a pixel of rounding either way.
                    if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                        outside.Add($"{ui.Key}/{b.Node.Name} at {r}");
                }
            foreach (var o in outside) output.WriteLine(o);
            Assert.Empty(outside);
            var overlapping = OverlappingTexts(width);
            foreach (var o in overlapping) output.WriteLine(o);
            Assert.Empty(overlapping);
            var chinese = UIManager.Instance.updateList.Where(u => u.Actived).SelectMany(u => u.Node.GetComponentsInChildren<Text>())
                .Where(t => t.Value.Any(c => c is >= '\u3000' and <= '\u9fff' or >= '\uff00' and <= '\uffef') && !IsLanguageName(t.Value))
                .Select(t => t.Node.Name + ": " + t.Value).ToList();
            Assert.Empty(chinese);
        }
        finally
        {
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(nameof(UIType.UISetting))]
    [InlineData(nameof(UIType.UISelectChapter))]
    [InlineData(nameof(UIType.UIUserInfo))]
    [InlineData(nameof(UIType.UIBuyEnergy))]
    [InlineData(nameof(UIType.UILeaderBoard))]
    public void In_Chinese_no_label_of_the_menu_or_a_popup_is_left_in_English_but_names_and_none_overlap(string popup)
    {
        LanguageManager.SetAppLanguage(OrvixGame.Language.LanguageType.Zh_Cn);
        ShowMenu(0);
        UIManager.Show(UIType.UITopInfo);
        if (popup.Length > 0) Assert.NotNull(UIManager.Show(popup, true));
        Frames(3);
        var name = ViewModelUtility.UserInfoPart.UserName;
        var english = UIManager.Instance.updateList.Where(u => u.Actived).SelectMany(u => u.Node.GetComponentsInChildren<Text>())
            .Where(t => System.Text.RegularExpressions.Regex.IsMatch(t.Value, "[A-Za-z]{3,}") && t.Value != name && !IsLanguageName(t.Value))
            .Select(t => t.Node.Name + ": " + t.Value).ToList();
        Assert.Empty(english);
        // The Chinese labels have lengths of their own: they must not run into one another either.
        Assert.Empty(OverlappingTexts(Screen.Width));
    }

    // The check sees what the player sees: a label moved onto another is named with it; covered by a popup's mask,
    // the same pair is not.
    [Fact]
    public void A_text_moved_onto_another_is_an_overlap_unless_a_popup_covers_both()
    {
        var main = ShowMenu(0);
        Frames(3);
        var page = main.pages[2]!;
        var shown = page.Node.GetComponentsInChildren<Text>().Where(t => Drawn(t, Screen.Width) is not null).Take(2).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.Empty(OverlappingTexts(Screen.Width));
        shown[1].Transform.Position = shown[0].Transform.Position;
        Frames(1);
        var found = Assert.Single(OverlappingTexts(Screen.Width));
        Assert.Contains($"\"{shown[0].Value}\"", found, StringComparison.Ordinal);
        Assert.Contains($"\"{shown[1].Value}\"", found, StringComparison.Ordinal);
        UIManager.Show(UIType.UISetting, true);
        Frames(3);
        Assert.Empty(OverlappingTexts(Screen.Width));
    }

    /// <summary>Both shops with six goods each, as a new player's first sync answers them, so the cells' labels are laid out.</summary>
    private void FillShop(UIShop shop)
    {
        var map = new[] { 1001, 1002 }.ToDictionary(id => id, id => new Orvix.Game.Actions.ActionTypeShopData
        {
            shopId = id, refreshCount = 3, nextRefreshTime = id == 1002 ? 86400 : 0,
            goodsList = Enumerable.Range(1, 6).ToDictionary(c => c, c => new Orvix.Game.Actions.ActionTypeGoodData { id = c, limit = 1 }),
        });
        Runner.shopManager.UpdateShopData(map);
        shop.InstantiateShop(new Orvix.Game.Actions.ActionResultShopListSync { shop = map });
    }

    /// <summary>
    /// Pairs of shown texts whose drawn glyphs overlap. A screen over a full-window backdrop that takes the pointer (a
    /// popup's mask) covers the screens under it, so only its texts and those drawn above it are compared; the menu,
    /// its page and the top bar share the picture and are compared across one another. Glyphs clipped away by a
    /// scrolled viewport or on a page of the strip not shown are not seen.
    /// </summary>
    private static List<string> OverlappingTexts(int width)
    {
        var screens = UIManager.Instance.updateList.Where(u => u.Actived).OrderBy(u => u.deep).ToList();
        int modal = screens.FindLastIndex(IsModal);
        var texts = new List<(string Name, RectF Box)>();
        foreach (var ui in screens.Skip(Math.Max(0, modal)))
            foreach (var t in ui.Node.GetComponentsInChildren<Text>())
                if (Drawn(t, width) is { } box) texts.Add(($"{ui.Key}/{Path(t.Transform, ui.Transform)} \"{t.Value}\"", box));
        var found = new List<string>();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i].Box, texts[j].Box);
                // An outline pixel or two touching is not an overlap.
                float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (w > 2f && h > 2f) found.Add($"{texts[i].Name} at {a} and {texts[j].Name} at {b}");
            }
        return found;
    }

    private static bool IsModal(UIBase ui) =>
        ui.Node.GetComponentsInChildren<Image>().Any(i => i.RaycastTarget && i.Transform.Parent == ui.Transform
            && ((RectTransform)i.Transform).WorldRect is var r && r.Width >= Screen.Width - 1 && r.Height >= Screen.Height - 1);

    /// <summary>The box of a text's glyphs in window pixels as the player sees them; none when nothing of it shows.</summary>
    private static RectF? Drawn(Text t, int width)
    {
        if (!t.IsActive() || string.IsNullOrWhiteSpace(t.Value) || t.Color.A <= 0.01f) return null;
        for (var p = t.Transform; p is not null; p = p.Parent)
        {
            if (p.Node.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return null;
            if (p.Parent?.Name == "Strip" && p is RectTransform page && !page.WorldRect.Contains(new Vector2(width / 2f, page.WorldRect.Center.Y))) return null;
        }
        t.GetMesh();
        var verts = t.CachedTextGenerator.Vertices;
        if (verts.Count == 0) return null;
        var rt = (RectTransform)t.Transform;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in verts)
        {
            var w = rt.TransformPoint(v.Position);
            (x0, y0, x1, y1) = (MathF.Min(x0, w.X), MathF.Min(y0, w.Y), MathF.Max(x1, w.X), MathF.Max(y1, w.Y));
        }
        // What a scrolled viewport clips away is not seen.
        for (var p = t.Transform.Parent; p is not null; p = p.Parent)
            if (p.Node.GetComponent<RectMask2D>() is not null && p is RectTransform clip)
            {
                var c = clip.WorldRect;
                (x0, y0, x1, y1) = (MathF.Max(x0, c.X), MathF.Max(y0, c.Y), MathF.Min(x1, c.XMax), MathF.Min(y1, c.YMax));
            }
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static string Path(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>A language's own name, which the chooser shows in that language.</summary>
    private static bool IsLanguageName(string text) =>
        ViewModelUtility.LanguagePart.languageKeys.Any(k => LanguageManager.GetLanguageString(k) == text);

    /// <summary>
    /// Out of view by design: inside a scrolled, clipped viewport (the viewport itself is checked), or on a page of the
    /// menu's strip that is not the one shown.
    /// </summary>
    private static bool Hidden(Transform t, int width)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.Node.GetComponent<RectMask2D>() is not null) return true;
            if (p.Parent?.Name == "Strip" && p is RectTransform page && !page.WorldRect.Contains(new Vector2(width / 2f, page.WorldRect.Center.Y)))
                return true;
        }
        return false;
    }
}

using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.UI;
using Xunit.Abstractions;

namespace Game.Tests.Shell;

/// <summary>
/// The menu and its popups laid out in portrait windows and a landscape one: every button lies in the window, and in
/// the English game no shown text is Chinese.
/// </summary>
public sealed class ScreenFitTests(ITestOutputHelper output) : MenuTestBase
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (960, 540) })
            foreach (var screen in new[] { "", nameof(UIType.UISetting), nameof(UIType.UISelectChapter), nameof(UIType.UIUserInfo), nameof(UIType.UIBuyEnergy), nameof(UIType.UILeaderBoard) })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_of_the_menu_and_of_a_popup_over_it_lies_inside_the_window(int width, int height, string popup)
    {
        Screen.SetSize(width, height);
        try
        {
            ShowMenu(0);
            UIManager.Show(UIType.UITopInfo);
            if (popup.Length > 0) Assert.NotNull(UIManager.Show(popup, true));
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
    public void In_Chinese_no_label_of_the_menu_or_a_popup_is_left_in_English_but_names(string popup)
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

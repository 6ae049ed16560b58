/*
 * Checks the settings screen and its sub-panels for quality, language and the contact form.
 * SettingScreenTests opens the screen through Screen, presses buttons by invoking their OnClick,
 * and reads the result from labels, sprites, Prefs and the answer of Back. ContactFormServerTests
 * starts the game against a local server, sends a message through the same form and counts the
 * rows in the server's database. There the answer takes time, so frames must run until the form
 * stops sending.
 */
using Game.Tests.Startup;
using Microsoft.Data.Sqlite;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class SettingScreenTests : MenuTestBase
{
    /// <summary>
    /// Lets two frames pass before handing the screen over, so that its per-frame work has run when
    /// a test reads the labels.
    /// </summary>
    private UISetting Screen()
    {
        var ui = (UISetting)UIManager.Show(UIType.UISetting, true)!;
        Frames(2);
        return ui;
    }

    [Fact]
    public void A_fresh_install_shows_full_volumes_high_quality_the_default_language_and_the_version()
    {
        var ui = Screen();
        Assert.Equal((1f, 1f), (ui.musicSlider!.Value, ui.soundSlider!.Value));
        Assert.Equal(LanguageManager.GetLanguageString("Text_Quality_High"), ui.currentPictureQualityText!.Value);
        // The stored language key doubles as a text key that gives the language's name, as Zh_Cn
        // gives 简体中文.
        Assert.Equal(LanguageManager.GetLanguageString(SettingManager.PlayerSelectedLanguageKey), ui.currentLanguageText!.Value);
        Assert.Equal("Player id:1", ui.playerIdText!.Value);
        Assert.Matches(@"^V\d+\.\d+\.\d+ \(\d+\)$", ui.versionText!.Value);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(UISetting_ChangeQuality.QualityType.Low, 3, "Text_Quality_Low")]
    [InlineData(UISetting_ChangeQuality.QualityType.Middle, 2, "Text_Quality_Normal")]
    public void Choosing_a_quality_stores_it_sets_the_engine_level_and_closes_the_chooser(UISetting_ChangeQuality.QualityType q, int level, string key)
    {
        var ui = Screen();
        ui.pictureQualityButton!.OnClick.Invoke();
        Frames(1);
        var chooser = ui.UISettingChangeQuality!;
        Button[] buttons = [chooser.highButton!, chooser.middleButton!, chooser.lowButton!];
        // The chooser marks the stored choice: High on a fresh install, then the one chosen.
        Assert.Equal([1, 0, 0], buttons.Select(b => chooser.sprites.IndexOf(b.Node.GetComponent<Image>()!.Sprite!)));
        // The buttons stand in stored order, High 1, Middle 2, Low 3, so the number less one is
        // the index: Low presses buttons[2], stores 3 and is then marked 0, 0, 1.
        buttons[(int)q - 1].OnClick.Invoke();
        Assert.Equal(level, Prefs.GetInt(UISetting_ChangeQuality.Key, 0));
        Assert.Equal(level, Quality.Level);
        Assert.False(chooser.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetLanguageString(key), ui.currentPictureQualityText!.Value);
        // Opened again with no frame run, so the click itself must redraw the marks.
        ui.pictureQualityButton.OnClick.Invoke();
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i == level ? 1 : 0), buttons.Select(b => chooser.sprites.IndexOf(b.Node.GetComponent<Image>()!.Sprite!)));
    }

    [Fact]
    public void A_stored_quality_outside_the_three_shows_error()
    {
        // A number that no choice uses is answered with a text and no exception; it does not fall
        // back to High, as an unset one does.
        Prefs.SetInt(UISetting_ChangeQuality.Key, 7);
        Assert.Equal("error!", UISetting_ChangeQuality.CurrentQualityStr);
    }

    [Fact]
    public void Choosing_a_language_switches_the_app_and_marks_its_row()
    {
        var ui = Screen();
        ui.languageButton!.OnClick.Invoke();
        Frames(1);
        var chooser = ui.UISettingChangeLanguage!;
        Assert.Equal(ViewModelUtility.LanguagePart.showSettingKeys, chooser.languageButtonsDict.Keys);
        chooser.languageButtonsDict["Zh_Cn"].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Zh_Cn", SettingManager.PlayerSelectedLanguageKey);
        Assert.Equal("简体中文", ui.currentLanguageText!.Value);
        Assert.False(chooser.Node.ActiveSelf);
        // Sprite 1 marks the chosen row and sprite 0 the others; both are set although the chooser
        // has just closed.
        Assert.Same(chooser.sprites[1], chooser.languageButtonsDict["Zh_Cn"].GetComponent<Image>()!.Sprite);
        Assert.Same(chooser.sprites[0], chooser.languageButtonsDict["Eng"].GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The ending after the last dot matters: com passes, while c with one letter and museum with
    /// six are refused. A bracketed IP address and letters outside ASCII pass.
    /// </summary>
    [Theory]
    [InlineData("a.b@example.com", true)]
    [InlineData("ab@[10.0.0.1]", true)]
    [InlineData("noat.example.com", false)]
    [InlineData("a@b.museum", false)]
    [InlineData("a@b.c", false)]
    [InlineData("张三@例子.com", true)]
    public void The_contact_form_checks_the_address_with_its_expression(string email, bool ok) =>
        Assert.Equal(ok, UISetting_ConnectUs.IsEmailRight(email));

    /// <summary>The settings' sub-panel that each way of leaving it closes.</summary>
    public static TheoryData<string, string> PanelsAndWaysOut() => new()
    {
        { "ConnectUs", "close" }, { "ConnectUs", "back" },
        { "ChangeLanguage", "close" }, { "ChangeLanguage", "back" }, { "ChangeLanguage", "outside" },
        { "ChangeQuality", "close" }, { "ChangeQuality", "back" }, { "ChangeQuality", "outside" },
    };

    [Theory]
    [MemberData(nameof(PanelsAndWaysOut))]
    public void A_sub_panel_closes_by_its_close_button_by_back_and_a_chooser_by_a_click_outside_leaving_the_screen_open(string panel, string way)
    {
        var ui = Screen();
        (panel switch { "ConnectUs" => ui.supportButton, "ChangeLanguage" => ui.languageButton, _ => ui.pictureQualityButton })!.OnClick.Invoke();
        Frames(1);
        // The panel's name in the data is also its node's name, so one string picks both the
        // button and the node.
        var node = ui.Node.Transform.Find(panel)!.Node;
        Assert.True(node.ActiveSelf);
        switch (way)
        {
            case "close": node.Transform.Find("Body/closeButton")!.Node.GetComponent<Button>()!.OnClick.Invoke(); break;
            case "back": Assert.True(UIManager.Instance.Back()); break;
            default: node.Transform.Find("Mask")!.Node.GetComponent<Button>()!.OnClick.Invoke(); break;
        }
        Assert.False(node.ActiveSelf);
        // Back must stop at the open panel; if it closed the screen as well, this would fail.
        Assert.True(UIManager.IsShow(UIType.UISetting));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Back_closes_the_topmost_screen_then_the_next_and_does_nothing_without_one_or_while_a_field_is_edited()
    {
        var ui = Screen();
        UIManager.Show(UIType.UILeaderBoard, true);
        Frames(2);
        Assert.True(UIManager.Instance.Back());
        Assert.False(UIManager.IsShow(UIType.UILeaderBoard));
        Assert.True(UIManager.IsShow(UIType.UISetting));

        ui.supportButton!.OnClick.Invoke();
        Frames(1);
        var field = ui.UISettingConnectUs!.messageFiled!;
        // Selecting and activating put the field in edit mode, in which Back must refuse and leave
        // the panel open; both are undone before Back is tried again.
        EventSystem.Current.SetSelectedGameObject(field.Node);
        field.ActivateInputField();
        Frames(1);
        Assert.False(UIManager.Instance.Back());
        Assert.True(ui.UISettingConnectUs.Node.ActiveSelf);
        field.DeactivateInputField();
        EventSystem.Current.SetSelectedGameObject(null);

        // The first Back closes the contact panel, the second the settings screen, and the third
        // finds nothing left and answers false.
        Assert.True(UIManager.Instance.Back());
        Assert.True(UIManager.Instance.Back());
        Assert.False(UIManager.IsShow(UIType.UISetting));
        Assert.False(UIManager.Instance.Back());
    }

    [Theory]
    [InlineData("", "a.b@example.com", "Text_Support_Empty")]
    [InlineData("hello", "noat.example.com", "Text_Support_Bad_Email")]
    public void A_form_that_is_not_ready_only_toasts_and_keeps_its_fields(string message, string email, string toastKey)
    {
        var ui = Screen();
        ui.supportButton!.OnClick.Invoke();
        Frames(1);
        var form = ui.UISettingConnectUs!;
        form.messageFiled!.Text = message;
        form.emailFiled!.Text = email;
        // Sprite 0 is the look of a form that is not ready, yet its button still takes a press and
        // gives the reason as a toast.
        Assert.Same(form.sprites[0], form.submitButton!.Node.GetComponent<Image>()!.Sprite);
        form.submitButton.OnClick.Invoke();
        Assert.Equal([LanguageManager.GetLanguageString(toastKey)!], ShownToasts());
        Assert.True(form.Node.ActiveSelf);
        Assert.Equal(email, form.emailFiled.Text);
    }
}

/// <summary>The contact form against the real local server.</summary>
public sealed class ContactFormServerTests : StartupTestBase
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Set before the game starts, so that settings are read and written in the test's own
        // folder.
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        _ = UIManager.Instance;
        StartGame();
        RunToProfile();
    }

    public override void Dispose()
    {
        // Registered templates outlive the test, so those under UI/ are removed. ToList copies the
        // keys first, because Unregister changes the collection being read.
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(2001, false)]
    public void A_sent_message_is_stored_and_closes_the_form_and_a_refused_one_keeps_the_fields(int length, bool stored)
    {
        var ui = (UISetting)UIManager.Show(UIType.UISetting, true)!;
        Host.RunFrame();
        Host.RunFrame();
        ui.supportButton!.OnClick.Invoke();
        Host.RunFrame();
        var form = ui.UISettingConnectUs!;
        // A limit of 0 means none; otherwise the field could cut the 2001 characters short and the
        // server would not see a text it refuses.
        form.messageFiled!.CharacterLimit = 0;
        form.messageFiled.Text = new string('m', length);
        form.emailFiled!.Text = "a.b@example.com";
        Assert.Same(form.sprites[1], form.submitButton!.Node.GetComponent<Image>()!.Sprite);
        form.submitButton.OnClick.Invoke();
        // Sending starts within the click, and the flag falls once the answer is in, so the checks
        // below must wait for it.
        Assert.True(form.sending);
        RunUntil(() => !form.sending);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.Equal([LanguageManager.GetLanguageString(stored ? "Text_Support_Sent" : "Text_Support_Failed")!], MenuTestBase.ShownToasts());
        Assert.Equal(stored ? "" : "a.b@example.com", form.emailFiled.Text);
        Assert.Equal(stored ? 0 : length, form.messageFiled.Text.Length);
        Assert.Equal(!stored, form.Node.ActiveSelf);
        Assert.Equal(stored ? 1 : 0, Rows());
    }

    private long Rows()
    {
        // Reads the server's database file directly. Pooling is off so that disposing the
        // connection really closes the file; a pooled one could keep it open and block deleting
        // the folder.
        using var c = new SqliteConnection($"Data Source={Path.Combine(Server.DataFolder, "server.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM support_messages;";
        // SQLite returns COUNT(*) as a boxed long, so unboxing to int would throw.
        return (long)cmd.ExecuteScalar()!;
    }
}

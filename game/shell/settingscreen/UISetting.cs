/*
 * Drives the settings screen and its quality, language and support panels. The screen keeps little
 * of its own: RefreshViews reads volumes, language and quality back from SettingManager and the
 * stored preference, and it runs in Begin, on enabling, on OnSettingDataChanged and when a chooser
 * calls it. Each chooser stores the choice first, then re-marks its buttons, refreshes the parent
 * screen and hides itself. The support form checks its two fields locally, then posts them in a
 * routine owned by UIManager, and its sending flag bars a second post until the reply callback
 * runs.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Orvix;
using Orvix.Game;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The settings screen: player id with a copy button, music and sound volumes, language and quality with their
/// choosers, the version, the contact form and the two legal pages.
/// </summary>
public class UISetting : UIBase
{
    /// <summary>The packaged setting naming the legal pages' folder ("url").</summary>
    public const string LegalSetting = "default/LegalPagesConfig";

    /// <summary>
    /// Filled once in Begin, and "0" when there is no profile. The label and the clipboard both
    /// take the id from here, so they cannot disagree.
    /// </summary>
    [NotCopied] public string playerId = "";
    public Button? closeButton;
    public Text? playerIdText;
    public Button? copyIdButton;
    public Slider? musicSlider, soundSlider;
    public Button? languageButton;
    public Text? currentLanguageText;
    public Button? pictureQualityButton;
    public Text? currentPictureQualityText;
    public Button? supportButton, TermOfServiceButton, helpAndSupportButton;
    public Text? versionText;
    public UISetting_ChangeLanguage? UISettingChangeLanguage;
    public UISetting_ChangeQuality? UISettingChangeQuality;
    public UISetting_ConnectUs? UISettingConnectUs;
    /// <summary>
    /// True between the subscription in Begin and OnDestroyed, so that one attach is matched by one
    /// detach.
    /// </summary>
    [NotCopied] private bool subscribed;

    /// <summary>
    /// Wires the buttons and sliders once, then fills the views. The id is read before RefreshViews
    /// because that method appends it to the label.
    /// </summary>
    protected override void Begin()
    {
        closeButton?.OnClick.AddListener(() => UIManager.Hide(UIType.UISetting));
        playerId = (OrvixGameManager.Instance.Profile?.userId ?? 0).ToString(CultureInfo.InvariantCulture);
        copyIdButton?.OnClick.AddListener(() =>
        {
            Clipboard.Text = playerId;
            UIManager.ShowToast(LanguageManager.GetLanguageString("Text_Copy_Success") ?? "");
        });
        languageButton?.OnClick.AddListener(() => UISettingChangeLanguage?.Show());
        pictureQualityButton?.OnClick.AddListener(() => UISettingChangeQuality?.Node.SetActive(true));
        supportButton?.OnClick.AddListener(() => UISettingConnectUs?.Node.SetActive(true));
        // The sliders report straight to SettingManager. The way back is RefreshViews, which sets
        // them without notifying, so the two directions do not feed each other.
        musicSlider?.OnValueChanged.AddListener(SettingManager.ChangeMusicValue);
        soundSlider?.OnValueChanged.AddListener(SettingManager.ChangeSoundValue);
        if (versionText is not null)
            versionText.Value = string.Format(CultureInfo.InvariantCulture, "V{0} ({1})", App.Version, OrvixToolRunTimeInterface.GetAppBuildCode());
        // The event belongs to SettingManager and not to this screen, so it holds a reference to
        // the screen until OnDestroyed takes the handler off. Without that, a destroyed screen
        // would still be asked to refresh.
        SettingManager.OnSettingDataChanged += RefreshViews;
        subscribed = true;
        RefreshViews();
        TermOfServiceButton?.OnClick.AddListener(() => OpenLegal("privacyPolicy.html"));
        helpAndSupportButton?.OnClick.AddListener(() => OpenLegal("termsOfService.html"));
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Values may have changed while the screen was hidden, so they are read again on each
        // enabling.
        RefreshViews();
    }

    protected override void OnDestroyed()
    {
        if (subscribed) SettingManager.OnSettingDataChanged -= RefreshViews;
        subscribed = false;
        base.OnDestroyed();
    }

    /// <summary>The legal pages' folder from the packaged setting; none when it is missing or not an address.</summary>
    public static string? LegalBase()
    {
        var text = Packaged.Load<TextAsset>(LegalSetting)?.Text;
        if (text is null) return null;
        try
        {
            // A missing "url" yields null, which TryCreate rejects without throwing. Malformed
            // JSON, or a top level that is not an object, throws a JsonException and ends as null
            // too.
            var url = Newtonsoft.Json.Linq.JObject.Parse(text)["url"]?.ToString();
            // Relative paths and schemes other than http and https are refused. Trailing slashes
            // are cut and one is put back, so folders ending in "legal", "legal/" or "legal//" all
            // come out as "legal/" and a page name can be appended directly.
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? url!.TrimEnd('/') + "/"
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Looks the folder up on each click. Both ways to fail, no usable folder and a failed opening
    /// reported by App.OpenUrl, end in LinkFailed, so the player gets the same toast.
    /// </summary>
    private static void OpenLegal(string page)
    {
        var folder = LegalBase();
        if (folder is null)
        {
            Log.Error("\"" + LegalSetting + "\" names no web address for the legal pages");
            LinkFailed("");
            return;
        }
        App.OpenUrl(folder + page, LinkFailed);
    }

    /// <summary>The key of the toast shown when a page cannot be opened (no browser, no opener).</summary>
    public const string LinkFailedKey = "Text_Link_Failed";

    /// <summary>
    /// The reason is dropped; the parameter is there to fit the callback of App.OpenUrl.
    /// </summary>
    private static void LinkFailed(string reason) => UIManager.ShowToast(LanguageManager.GetLanguageString(LinkFailedKey) ?? "");

    /// <summary>
    /// Pulls each shown value from its store and changes no setting, so it may be called at any
    /// time and repeatedly. Views that are not assigned are skipped.
    /// </summary>
    public void RefreshViews()
    {
        if (playerIdText is not null) playerIdText.Value = (LanguageManager.GetLanguageString("Text_Setting_Player_Id") ?? "") + playerId;
        // A notifying write would call the ChangeMusicValue listener from Begin for a change the
        // player did not make; the same holds for sound below.
        musicSlider?.SetValueWithoutNotify(SettingManager.MusicVolume);
        soundSlider?.SetValueWithoutNotify(SettingManager.SoundVolume);
        if (currentPictureQualityText is not null) currentPictureQualityText.Value = UISetting_ChangeQuality.CurrentQualityStr;
        // The stored language key doubles as the text key of the language's name, just as in the
        // chooser's rows.
        if (currentLanguageText is not null) currentLanguageText.Value = LanguageManager.GetLanguageString(SettingManager.PlayerSelectedLanguageKey) ?? "";
    }
}

/// <summary>The quality chooser: high, middle, low; the choice is stored and given to the engine.</summary>
public class UISetting_ChangeQuality : Behaviour
{
    public const string Key = "CurrentQualityType";

    /// <summary>
    /// These numbers are what Prefs stores, what CurrentQualityStr switches on and what
    /// Quality.Level receives. Renumbering them would change the meaning of choices already saved.
    /// </summary>
    public enum QualityType
    {
        High = 1,
        Middle = 2,
        Low = 3,
    }

    public Button? highButton, middleButton, lowButton;

    /// <summary>The buttons' images: [0] another choice, [1] the current one (as the language chooser marks its row).</summary>
    public List<Sprite> sprites = new();

    [NotCopied] public UISetting? uiSetting;

    public static int CurrentQualityType
    {
        // Falls back to 1, High, when nothing is stored. The value is not range-checked: a stored
        // 7 would show "error!" as its name and leave all three buttons marked as not current.
        get => Prefs.GetInt(Key, 1);
        set => Prefs.SetInt(Key, value);
    }

    public static string CurrentQualityStr => CurrentQualityType switch
    {
        1 => LanguageManager.GetLanguageString("Text_Quality_High") ?? "",
        2 => LanguageManager.GetLanguageString("Text_Quality_Normal") ?? "",
        3 => LanguageManager.GetLanguageString("Text_Quality_Low") ?? "",
        _ => "error!",
    };

    protected override void Begin()
    {
        // Null when no UISetting is among the parents; ChangeQuality then skips the refresh of the
        // screen.
        uiSetting = GetComponentInParent<UISetting>();
        highButton?.OnClick.AddListener(() => ChangeQuality(QualityType.High));
        middleButton?.OnClick.AddListener(() => ChangeQuality(QualityType.Middle));
        lowButton?.OnClick.AddListener(() => ChangeQuality(QualityType.Low));
        RefreshView();
    }

    /// <summary>
    /// UISetting opens this panel with a bare SetActive(true), so the marks are brought up to date
    /// here and not by the opener.
    /// </summary>
    protected override void OnEnabled() => RefreshView();

    /// <summary>Marks the stored choice.</summary>
    public void RefreshView()
    {
        int current = CurrentQualityType;
        foreach (var (button, q) in new[] { (highButton, QualityType.High), (middleButton, QualityType.Middle), (lowButton, QualityType.Low) })
        {
            var image = button?.Node.GetComponent<Image>();
            // With 2 stored, the middle button gets sprite 1 and the other two get sprite 0.
            int i = (int)q == current ? 1 : 0;
            // A sprite list that is too short leaves the image as it was instead of throwing.
            if (image is not null && i < sprites.Count) image.Sprite = sprites[i];
        }
    }

    /// <summary>
    /// The choice is stored before the two refreshes because both read it back from Prefs;
    /// refreshing first would show the previous quality.
    /// </summary>
    public void ChangeQuality(QualityType q)
    {
        Log.Info("图形质量更改为了" + q);
        CurrentQualityType = (int)q;
        Quality.Level = (int)q;
        RefreshView();
        uiSetting?.RefreshViews();
        Node.SetActive(false);
    }
}

/// <summary>The language chooser: one row per language the player may choose.</summary>
public class UISetting_ChangeLanguage : Behaviour
{
    public Node? rowTemplate;
    public List<Sprite> sprites = new();
    public Transform? content;
    /// <summary>
    /// Maps a language key to its cloned row. It is empty until Begin has run, so an earlier
    /// RefreshView touches nothing.
    /// </summary>
    [NotCopied] public Dictionary<string, Node> languageButtonsDict = new();
    [NotCopied] public UISetting? uiSetting;

    protected override void Begin()
    {
        uiSetting = GetComponentInParent<UISetting>();
        // The template only serves as a pattern: it stays hidden while each clone is switched on
        // by itself.
        rowTemplate?.SetActive(false);
        if (rowTemplate is not null && content is not null)
        {
            // The loop variable is new in each pass, so each row's click handler keeps its own
            // key.
            foreach (var key in ViewModelUtility.LanguagePart.showSettingKeys)
            {
                var row = EngineObject.Clone(rowTemplate);
                row.Transform.SetParent(content, false);
                row.SetActive(true);
                row.GetComponent<Button>()?.OnClick.AddListener(() => OnButtonClick(key));
                row.GetComponentInChildren<LanguageText>()?.SetLanguageText(key);
                languageButtonsDict[key] = row;
            }
        }
        RefreshView();
    }

    public void RefreshView()
    {
        var chosen = SettingManager.PlayerSelectedLanguageKey;
        foreach (var (key, row) in languageButtonsDict)
        {
            var image = row.GetComponent<Image>();
            int i = key == chosen ? 1 : 0;
            if (image is not null && i < sprites.Count) image.Sprite = sprites[i];
        }
    }

    /// <summary>
    /// Stores the key first, since RefreshView and the parent's RefreshViews both read it from
    /// SettingManager.
    /// </summary>
    public void OnButtonClick(string key)
    {
        SettingManager.PlayerSelectedLanguageKey = key;
        RefreshView();
        uiSetting?.RefreshViews();
        Hide();
    }

    /// <summary>
    /// Marks the rows before showing them, as this panel has no refresh on enabling. Open it
    /// through here and not by activating the node, or the mark may be out of date.
    /// </summary>
    public void Show()
    {
        RefreshView();
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);
}

/// <summary>The contact form: a message and an e-mail address, sent to the game server's support route.</summary>
public class UISetting_ConnectUs : Behaviour
{
    /// <summary>
    /// Anchored at both ends, so surrounding spaces fail. Before the @ it takes word characters,
    /// hyphens and dots; after it come dotted labels, or three bracketed number groups, and then a
    /// last part of two to four letters or one to three digits.
    /// </summary>
    public const string EmailPattern = @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$";
    public const int SendTimeOutSeconds = 30;

    private static readonly Regex Email = new(EmailPattern, RegexOptions.CultureInvariant);

    public InputField? messageFiled, emailFiled;
    public Button? submitButton;
    /// <summary>
    /// Submit button images: [0] while the form is incomplete, [1] when both fields pass.
    /// </summary>
    public List<Sprite> sprites = new();

    /// <summary>True while a message is on its way; a second press then does nothing.</summary>
    [NotCopied] public bool sending;

    protected override void Begin()
    {
        submitButton?.OnClick.AddListener(OnSubmitClick);
        messageFiled?.OnValueChanged.AddListener(RefreshButton);
        emailFiled?.OnValueChanged.AddListener(RefreshButton);
        RefreshButton("");
    }

    /// <summary>
    /// Listens to both fields and ignores the text handed over, because readiness depends on the
    /// two together. Only the picture changes: an incomplete form can still be pressed, and
    /// OnSubmitClick then tells the player what is missing.
    /// </summary>
    public void RefreshButton(string changed)
    {
        _ = changed;
        bool ready = !string.IsNullOrEmpty(messageFiled?.Text) && IsEmailRight();
        var image = submitButton?.Node.GetComponent<Image>();
        int i = ready ? 1 : 0;
        if (image is not null && i < sprites.Count) image.Sprite = sprites[i];
    }

    public bool IsEmailRight() => Email.IsMatch(emailFiled?.Text ?? "");

    public static bool IsEmailRight(string text) => Email.IsMatch(text);

    /// <summary>
    /// Stops at the first failing check, so an empty message is reported before a bad e-mail
    /// address. Nothing is sent and sending stays false in those cases.
    /// </summary>
    public void OnSubmitClick()
    {
        if (sending) return;
        if (string.IsNullOrEmpty(messageFiled?.Text))
        {
            UIManager.ShowToast(LanguageManager.GetLanguageString("Text_Support_Empty") ?? "");
            return;
        }
        if (!IsEmailRight())
        {
            UIManager.ShowToast(LanguageManager.GetLanguageString("Text_Support_Bad_Email") ?? "");
            return;
        }
        sending = true;
        UIManager.Show(UIType.UIWaitServer, true);
        // Both fields exist here: a missing message field fails the empty check, and a missing
        // e-mail field fails the pattern, which demands characters on both sides of an @.
        var body = JsonConvert.SerializeObject(new { message = messageFiled!.Text, email = emailFiled!.Text });
        var path = "/v1/users/" + ViewModelUtility.UserInfoPart.UserId.ToString(CultureInfo.InvariantCulture) + "/support";
        // The screen manager lives for the whole process: closing the screen mid-send must not strand the wait screen.
        UIManager.Instance.StartRoutine(GameServerPost.Send(path, body, SendTimeOutSeconds, (code, _, _) =>
        {
            // Cleared before the result is looked at, so a failed send can be tried again. The
            // typed text is also kept then, as the fields are emptied only on success.
            sending = false;
            UIManager.Hide(UIType.UIWaitServer);
            if (code != 0)
            {
                UIManager.ShowToast(LanguageManager.GetLanguageString("Text_Support_Failed") ?? "");
                return;
            }
            UIManager.ShowToast(LanguageManager.GetLanguageString("Text_Support_Sent") ?? "");
            // The form may have been destroyed while the request ran. The toasts do not need it,
            // but the node and fields below do.
            if (!EngineObject.IsAlive(this)) return;
            Node.SetActive(false);
            messageFiled.Text = "";
            emailFiled.Text = "";
        }));
    }
}

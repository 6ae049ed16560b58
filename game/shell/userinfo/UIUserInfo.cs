/*
 * Shows the player's id and name, and lets the player type a new name in a nested panel that swaps
 * places with the main view. UIUserInfo hands itself to ViewNickName as parent; the panel's Show
 * then hides the main profile, and its Hide brings it back, redrawn from
 * ViewModelUtility.UserInfoPart. Confirm sends the name through UserInfoPart.Rename under a wait
 * screen, and success closes the panel.
 */
using System.Globalization;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>The player info screen: id and nickname, and the nickname panel.</summary>
public class UIUserInfo : UIBase
{
    public Node? go_main;
    public Text? text_userId, text_nickName;
    public Button? button_nickName, button_close;
    public ViewNickName? viewNickName;

    protected override void Begin()
    {
        button_nickName?.OnClick.AddListener(() => viewNickName?.Show());
        button_close?.OnClick.AddListener(() => UIManager.Hide(UIType.UIUserInfo));
        if (viewNickName is not null)
        {
            // Set before Hide, which reaches the main profile through parent.
            viewNickName.parent = this;
            viewNickName.Hide();
        }
        ShowMainProfile();
    }

    public void RefreshMain()
    {
        if (text_userId is not null)
            text_userId.Value = LanguageManager.GetLanguageString("Text_Player_Id", ViewModelUtility.UserInfoPart.UserId.ToString(CultureInfo.InvariantCulture)) ?? "";
        if (text_nickName is not null) text_nickName.Value = ViewModelUtility.UserInfoPart.UserName;
    }

    public void ShowMainProfile()
    {
        go_main?.SetActive(true);
        RefreshMain();
    }

    public void HideMainProfile() => go_main?.SetActive(false);
}

/// <summary>The nickname panel: at most 18 by the name measure; a blank name is not sent.</summary>
public class ViewNickName : Behaviour
{
    public InputField? input_nickName;
    public Button? button_confirm, button_close;
    [NotCopied] public UIUserInfo? parent;
    public int maxByte = 18;
    [NotCopied] public string lastInputContent = "";
    [NotCopied] private bool bound;

    protected override void Begin() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
        button_confirm?.OnClick.AddListener(Confirm);
        button_close?.OnClick.AddListener(Hide);
        input_nickName?.OnValueChanged.AddListener(OnInput);
    }

    public void Show()
    {
        Node.SetActive(true);
        parent?.HideMainProfile();
        // Starts from the current name, so a first edit over the limit falls back to it.
        lastInputContent = ViewModelUtility.UserInfoPart.UserName;
        input_nickName?.SetTextWithoutNotify(lastInputContent);
    }

    public void Hide()
    {
        parent?.ShowMainProfile();
        Node.SetActive(false);
    }

    /// <summary>An edit that would pass the limit is undone.</summary>
    public void OnInput(string text)
    {
        // With maxByte 18, 17 ASCII letters plus one character that counts 2 make 19, so the whole
        // edit is dropped, not cut to fit.
        if (ViewModelUtility.UserInfoPart.GetStringByteSizeToCustom(text) <= maxByte) lastInputContent = text;
        if (input_nickName is not null && input_nickName.Text != lastInputContent) input_nickName.SetTextWithoutNotify(lastInputContent);
    }

    public void Confirm()
    {
        var name = input_nickName?.Text ?? "";
        // Rename answers a blank name with false and calls neither callback, so leaving here keeps
        // the wait screen from opening with nothing to close it.
        if (string.IsNullOrWhiteSpace(name)) return;
        UIManager.Show(UIType.UIWaitServer, true);
        ViewModelUtility.UserInfoPart.Rename(name, () =>
        {
            UIManager.Hide(UIType.UIWaitServer);
            Hide();
        }, () => UIManager.Hide(UIType.UIWaitServer));
    }
}

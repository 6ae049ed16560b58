/*
 * Runs a battle's pause dialog and its quit confirmation, whose buttons are wired in Begin to
 * action objects that do the work. The three switches keep no state here: RefreshView reads them
 * from SettingManager, at the start and whenever OnSettingDataChanged is raised.
 */
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>The battle's pause dialog: continue, quit through the confirmation, and the music, sound and vibration switches.</summary>
public class UIPause : UIBase
{
    public Button? ContinueButton, QuitButton, MusicButton, SoundButton, ShakeButton;
    [NotCopied] public IUIPause? release;

    protected override void Begin()
    {
        // Set before the listeners are added, because they bind to this object.
        release = new ReleaseInterface.UIPauseRelease();
        QuitButton?.OnClick.AddListener(release.OnQuitClick);
        ContinueButton?.OnClick.AddListener(release.OnContinueClick);
        MusicButton?.OnClick.AddListener(release.OnMusicButtonClick);
        SoundButton?.OnClick.AddListener(release.OnSoundButtonClick);
        ShakeButton?.OnClick.AddListener(release.OnShakeButtonClick);
        // Draws the switches once; the event only reports later changes.
        RefreshView(null!);
    }

    public override void RegisterEvent()
    {
        base.RegisterEvent();
        // A named method, not a lambda, so that UnRegisterEvent can remove the same handler.
        SettingManager.OnSettingDataChanged += Refresh;
    }

    public override void UnRegisterEvent()
    {
        base.UnRegisterEvent();
        SettingManager.OnSettingDataChanged -= Refresh;
    }

    private void Refresh() => RefreshView(null!);

    public override void RefreshView(OrvixGame.UpdateData.IDataChange data)
    {
        base.RefreshView(data);
        // The settings store "muted" and "closed", so they are negated: muted music gives false
        // and shows "Image_Deactive".
        Swap(MusicButton, !SettingManager.IsMuteMusic);
        Swap(SoundButton, !SettingManager.IsMuteSound);
        Swap(ShakeButton, !SettingManager.IsCloseShake);
    }

    /// <summary>"Image_Active" shows when the switch is on, "Image_Deactive" when it is off.</summary>
    private static void Swap(Button? button, bool on)
    {
        if (button is null) return;
        button.Transform.Find("Image_Active")?.Node.SetActive(on);
        button.Transform.Find("Image_Deactive")?.Node.SetActive(!on);
    }
}

/// <summary>The quit-battle confirmation.</summary>
public class UIConfirm : UIBase
{
    public Button? button_confirm, button_cancel;
    [NotCopied] public IUIConfirm? release;

    protected override void Begin()
    {
        release = new ReleaseInterface.UIConfirmRelease();
        button_cancel?.OnClick.AddListener(release.OnCancelQuitClick);
        button_confirm?.OnClick.AddListener(release.OnQuitClick);
    }
}

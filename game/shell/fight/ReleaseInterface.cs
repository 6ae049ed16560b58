/*
 * Puts the button actions of the battle-side screens behind small interfaces and adds a locator
 * that finds an action class by its interface. An action object holds no data: it turns a press
 * into a state change, a UIManager or SettingManager call, or a grant. PrepareForReflection fills
 * releaseClasses from Registry when it wakes; a lookup then creates the first listed class that
 * implements the interface and keeps it in InterfaceReleaseCacheDict. The component has to wake
 * before the first lookup, because an empty list matches nothing.
 */
using Orvix;
using OrvixGame;
using Zarvo;

public interface IUISettlement
{
    void OnClickBack();
}

public interface IUIFight
{
    void OnPauseClick();
    void OnFightOver();
}

public interface IUITest
{
    void OnClickCoin();
    void OnClickGem();
    void OnClickStrength();
    void OnClickTalent();
    void OnClickExp();
}

public interface IUIPause
{
    void OnContinueClick();
    void OnQuitClick();
    void OnMusicButtonClick();
    void OnSoundButtonClick();
    void OnShakeButtonClick();
}

public interface IUIConfirm
{
    void OnQuitClick();
    void OnCancelQuitClick();
}

/// <summary>Marks the button-action classes that the locator hands out.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ReleaseAttritube : Attribute { }

/// <summary>The button actions of the battle-side screens, one class per action interface.</summary>
public sealed class ReleaseInterface : Behaviour
{
    public const int TestGrant = 999999;
    public const int TestExp = 10000;

    [ReleaseAttritube]
    public sealed class UISettlementRelease : IUISettlement
    {
        public void OnClickBack() => GameMain.stateManager?.ChangeState(new MainState());
    }

    [ReleaseAttritube]
    public sealed class UIFightRelease : IUIFight
    {
        public void OnPauseClick()
        {
            // The pause is registered under the dialog's name; OnContinueClick is the counterpart
            // that hides the dialog and resumes.
            UIManager.Show(UIType.UIPause, true);
            SettingManager.PauseGame(nameof(UIType.UIPause));
        }

        public void OnFightOver() => UIManager.Show(UIType.UIFightResult, true);
    }

    [ReleaseAttritube]
    public sealed class UITestRelease : IUITest
    {
        public void OnClickCoin() => Grant(EnumTopInfo.Coin);
        public void OnClickGem() => Grant(EnumTopInfo.Gem);
        public void OnClickStrength() => Grant(EnumTopInfo.Strength);
        public void OnClickTalent() => Grant(EnumTopInfo.TalentStone);

        /// <summary>
        /// Does nothing while there is no model manager.
        /// </summary>
        private static void Grant(EnumTopInfo kind) => GameMain.updateModelManager?.AddBaseInfoData(kind, TestGrant, true, true, null);

        public void OnClickExp()
        {
            // The wait screen covers the request and is taken down only in the callback, before
            // the result is looked at, so success and failure both clear it.
            UIManager.Show(UIType.UIWaitServer, true);
            Orvix.Game.DebugManager.Instance.AddReward(ConstLongId.Exp.ToInt(), TestExp, success =>
            {
                UIManager.Hide(UIType.UIWaitServer);
                if (success) Log.Info("Add Exp Success");
                else Log.Error("Add Exp Defeat~");
            });
        }
    }

    [ReleaseAttritube]
    public sealed class UIPauseRelease : IUIPause
    {
        public void OnContinueClick()
        {
            UIManager.Hide(UIType.UIPause);
            SettingManager.ResumeGame();
        }

        /// <summary>
        /// Only opens the confirmation; the battle stays paused underneath until the player
        /// decides.
        /// </summary>
        public void OnQuitClick() => UIManager.Show(UIType.UIConfirm, true);
        public void OnMusicButtonClick() => SettingManager.ChangeMusicState();
        public void OnSoundButtonClick() => SettingManager.ChangeSoundState();
        public void OnShakeButtonClick() => SettingManager.ChangeShakeState();
    }

    [ReleaseAttritube]
    public sealed class UIConfirmRelease : IUIConfirm
    {
        /// <summary>Leaves the battle without a stage pass: nothing is granted.</summary>
        public void OnQuitClick()
        {
            // Both dialogs are closed by hand, and no resume is needed here because
            // MainState.OnEnter calls ResumeGame itself.
            UIManager.Hide(UIType.UIPause);
            UIManager.Hide(UIType.UIConfirm);
            GameMain.stateManager?.ChangeState(new MainState());
        }

        public void OnCancelQuitClick() => UIManager.Hide(UIType.UIConfirm);
    }
}

/// <summary>The locator of the marked action classes: one shared instance per interface once it has woken.</summary>
public sealed class PrepareForReflection : Behaviour
{
    /// <summary>The marked classes in type order; a static list stands in for a scan of the program's types.</summary>
    private static readonly Type[] Registry =
    [
        typeof(ReleaseInterface.UISettlementRelease),
        typeof(ReleaseInterface.UIFightRelease),
        typeof(ReleaseInterface.UITestRelease),
        typeof(ReleaseInterface.UIPauseRelease),
        typeof(ReleaseInterface.UIConfirmRelease),
    ];

    /// <summary>
    /// Both collections are static and outlive a runtime reset, so they are emptied there; the next
    /// wake refills the class list.
    /// </summary>
    static PrepareForReflection() => Runtime.Resetting += () =>
    {
        releaseClasses.Clear();
        InterfaceReleaseCacheDict.Clear();
    };

    public static readonly List<Type> releaseClasses = new();
    public static readonly Dictionary<Type, object> InterfaceReleaseCacheDict = new();

    protected override void Wake()
    {
        Log.Info("PrepareForReflection");
        // Cleared first so that a second wake does not list the classes twice.
        releaseClasses.Clear();
        foreach (var t in Registry)
            if (!t.IsAbstract && t.IsDefined(typeof(ReleaseAttritube), false)) releaseClasses.Add(t);
        Log.Info("寻找程序集结束！");
    }

    /// <summary>
    /// Returns false with an error line for a type that is not an interface, and false without one
    /// when no listed class implements it; value is null in both cases.
    /// </summary>
    public static bool TryGetRealeaseInterface(Type type, out object? value)
    {
        value = null;
        if (!type.IsInterface)
        {
            Log.Error("传入的参数有误！");
            return false;
        }
        if (InterfaceReleaseCacheDict.TryGetValue(type, out var cached))
        {
            value = cached;
            return true;
        }
        foreach (var t in releaseClasses)
        {
            // The first match in list order wins: for IUIPause the settlement, fight and test
            // classes are passed over and UIPauseRelease is taken.
            if (t.FullName is null || !type.IsAssignableFrom(t)) continue;
            // Needs a public parameterless constructor on the action class.
            value = Activator.CreateInstance(t)!;
            InterfaceReleaseCacheDict[type] = value;
            return true;
        }
        return false;
    }
}

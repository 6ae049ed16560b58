using Orvix;
using Orvix.Game;
using OrvixGame;

/// <summary>Raises the player level as far as the experience covers, whenever the experience changes.</summary>
public sealed class LevelManager : OrvixMonoManager<LevelManager>
{
    public static int CurrentLevel => OrvixGameManager.Instance.Profile?.level ?? 0;

    public static long CurrentExp => ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(ConstLongId.Exp)?.count ?? 0;

    public static int GetCanUpgradeExp() => GetCanUpgradeExp(CurrentLevel);

    /// <summary>What leaving the level costs; the top level (no next row) cannot be left.</summary>
    public static int GetCanUpgradeExp(int level) =>
        ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(level)?.ExpCost ?? 0;

    /// <summary>True when the experience covers the current level's cost and a next level exists.</summary>
    public static bool CanUpgrade => IsBelowTop(CurrentLevel) && CurrentExp >= GetCanUpgradeExp(CurrentLevel);

    private static bool IsBelowTop(int level) =>
        ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(level) is not null
        && ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(level + 1) is not null;

    protected override void OnEnabled() => EventUiility.OnPlayerExpChanged += OnExpChanged;

    protected override void OnDisabled() => EventUiility.OnPlayerExpChanged -= OnExpChanged;

    private static void OnExpChanged() => TryAutoUpgradeLevel();

    public static int TryAutoUpgradeLevel() => CanUpgrade ? UpgradeLevel() : 0;

    /// <summary>Asks for as many levels as the experience covers; none at the top level (nothing is sent then).</summary>
    public static int UpgradeLevel()
    {
        int level = CurrentLevel;
        long exp = CurrentExp;
        int count = 0;
        while (ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(level + count + 1) is not null
               && exp >= GetCanUpgradeExp(level + count))
        {
            exp -= GetCanUpgradeExp(level + count);
            count++;
        }
        if (count == 0) return 0;
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.UserInfo.UpgradeLevel(ctx =>
        {
            if (ctx.Finished) UIManager.Hide(UIType.UIWaitServer);
        }, level + count);
        return count;
    }
}

/*
 * Covers small shell helpers: the one-second ticker, which is run across frames while the game is
 * paused, asset loading from the dynamic folders, and the conversion of item ids to integers.
 */
using Zarvo;

namespace Game.Tests.Shell;

public sealed class UtilityTests : ShellTestBase
{
    [Fact]
    public void The_count_down_ticks_at_once_and_then_every_real_second_while_paused()
    {
        int ticks = 0;
        TimeCountDownUtility.OnTimeCountDown += () => ticks++;
        _ = TimeCountDownUtility.Instance;
        Frames(1);
        Assert.Equal(1, ticks);
        SettingManager.PauseGame();
        RunSeconds(0.95);
        Assert.Equal(1, ticks);
        // Now 3.05 seconds have passed since the first tick, so ticks at 1, 2 and 3 seconds bring
        // the count to 4.
        RunSeconds(2.1);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Dynamic_assets_load_from_their_folder_and_a_missing_one_is_a_line_and_none()
    {
        Assert.NotNull(LoadAssetUiility.LoadAsset<Sprite>("Icon/Item/gold", LoadAssetUiility.LoadObjectType.Sprite));
        Assert.Null(LoadAssetUiility.LoadAsset<Node>("ItemCellMissing", LoadAssetUiility.LoadObjectType.Prefab));
        Assert.Contains("[LoadAsset]没找到物品；DynamicLoad/Prefab/ItemCellMissing", Lines);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The extension call and the plain static call are two spellings of one conversion.
    /// </summary>
    [Fact]
    public void Item_long_ids_are_their_plain_integers() =>
        Assert.Equal((100010000, 101010000), (ConstLongId.Coins.ToInt(), ExEnum.ToInt(ConstLongId.TalentStone)));
}

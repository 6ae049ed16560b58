/*
 * Checks how owned talents become the buffs of a battle. Entering FightState fills GameData's
 * buffCollection, keyed by target and then property, and starting another battle must rebuild it
 * from the player then loaded.
 */
using OrvixGame;
using StaticAssets.Scripts.Legacy_Game;
using StaticAssets.Scripts.Mine_Game;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;

namespace Game.Tests.Battle;

public sealed class TalentBattleTests : BattleTestBase
{
    [Fact]
    public void The_fight_state_hands_the_battle_the_sums_of_the_owned_talents_afresh_each_battle()
    {
        // Talent 1: miner attack +2; talent 14: +10 % attack on each weapon of the stronghold.
        Load(Player(extra: "\"talents\":[1,14,1]"));
        GameMain.stateManager = new StateManager();
        GameMain.stateManager.ChangeState(new FightState());
        Host.RunFrame();
        var map = GameData.Inst!.buffCollection;
        // Talent 1 is listed twice in the player's data and counts twice: 2 + 2 = 4.
        Assert.Equal(4f, map[BuffTarget.PLAYER][BuffProperty.ATTACK].valueAdd);
        Assert.Equal([BuffTarget.PLAYER, BuffTarget.TOWER_001, BuffTarget.TOWER_002, BuffTarget.TOWER_003], map.Keys.Order());
        Assert.Equal(10f, map[BuffTarget.TOWER_003][BuffProperty.ATTACK].valuePercent);
        // The base value 10 plus the 4 just summed.
        Assert.Equal(14, GameData.Inst.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, 10, 0, 0f));

        // With no talents the map must be empty, so nothing is carried over from the battle
        // before.
        Load(Player(extra: "\"talents\":[]"));
        Mgr.StartGame();
        Assert.Empty(GameData.Inst.buffCollection);
        Assert.Empty(Errors);
    }
}

/*
 * Checks the `weapon` script line twice over: parsing rejects a wrong id or argument count with a
 * line number and reason, and a played script builds and levels turrets.
 */
using Game.Script;

namespace Game.Tests.Battle.Base;

public class BaseStepTests : BaseTestBase
{
    [Theory]
    [InlineData("weapon", "'weapon' needs a weapon id: 001, 002 or 003")]
    [InlineData("weapon 004", "'weapon' needs a weapon id: 001, 002 or 003")]
    [InlineData("weapon 001 002", "'weapon' takes 1 argument(s), got 2")]
    public void A_bad_weapon_line_names_what_is_wrong(string line, string error)
    {
        var ex = Assert.Throws<ScriptException>(() => BattleScript.Parse(line));
        Assert.Equal((1, error), (ex.Line, ex.Reason));
    }

    [Fact]
    public void The_weapon_step_builds_a_turret_and_a_second_one_levels_it_up()
    {
        EnterQuietBattle();
        var output = new StringWriter();
        // The repeated 002 goes into the standing turret, so three lines give two weapons: 002 at
        // level 2 and 001 at level 1.
        var runner = ScriptRunner.Install(BattleScript.Parse("weapon 002\nweapon 002\nweapon 001\nend"), ScriptStart.Now, output, new StringWriter());
        runner.QuitAtEnd = false;
        RunUntil(() => runner.ExitCode is not null, 5f);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal((2, 1), (TheBase.GetWeapon("002")!.Level, TheBase.GetWeapon("001")!.Level));
        Assert.Equal(2, TheBase.Weapons.Count);
        Assert.Empty(Errors);
    }
}

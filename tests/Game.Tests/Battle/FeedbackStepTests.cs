/*
 * Checks that BattleScript.Parse takes the feedback steps with their optional arguments and names
 * the fault in a bad one. Rows with a null error must parse to exactly one step, the others must
 * throw a ScriptException; no step is ever run.
 */
using Game.Script;

namespace Game.Tests.Battle;

public class FeedbackStepTests
{
    [Theory]
    [InlineData("tip Ore found", null)]
    [InlineData("damage 12", null)]
    [InlineData("damage 12 1.5 -2", null)]
    [InlineData("effect 005 1 1", null)]
    [InlineData("lifebar 60 100", null)]
    [InlineData("ore 3 2 2", null)]
    [InlineData("tip", "'tip' needs the text to show")]
    [InlineData("damage lots", "'damage' needs the damage as a whole number")]
    [InlineData("damage 5 1", "'damage' needs the z as a number")]
    [InlineData("effect", "'effect' needs an effect id, such as 005")]
    [InlineData("lifebar 120 100", "'lifebar' needs 0 ≤ hp ≤ max and max above 0")]
    [InlineData("lifebar 10 0", "'lifebar' needs 0 ≤ hp ≤ max and max above 0")]
    [InlineData("ore 0", "'ore' needs an amount above 0")]
    [InlineData("ore 1 2 3 4", "'ore' takes 3 argument(s), got 4")]
    public void Feedback_steps_read_their_arguments_and_name_what_is_wrong(string line, string? error)
    {
        if (error is null)
        {
            Assert.Single(BattleScript.Parse(line));
            return;
        }
        var ex = Assert.Throws<ScriptException>(() => BattleScript.Parse("wait seconds 1\n" + line));
        Assert.Equal((2, error), (ex.Line, ex.Reason));
    }
}

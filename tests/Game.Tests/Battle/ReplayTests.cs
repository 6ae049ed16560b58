using Game.Script;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>A seed fixes the course of a battle, whatever the decorations draw.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_cosmetic_draw_every_frame_leaves_the_battle_of_a_seed_unchanged()
    {
        List<string> plain, decorated;
        using (var run = new Run()) plain = run.Play(seed: 3, drawCosmetics: false);
        using (var run = new Run()) decorated = run.Play(seed: 3, drawCosmetics: true);

        Assert.Contains(plain, l => l.Contains("autopilot wave cleared, round 3 begins", StringComparison.Ordinal));
        Assert.Equal(plain, decorated);
    }

    private sealed class Run : BattleTestBase
    {
        public Run()
        {
            // The scene links its own tips, sounds and spawns, as in a played battle.
            BattleLinks.ShowTip = null;
            BattleLinks.ShowLocaleTip = null;
            BattleLinks.Play2D = null;
            BattleLinks.RoundSpawn = null;
            BattleLinks.ResetWildEnemyCounter = null;
        }

        public List<string> Play(int seed, bool drawCosmetics)
        {
            var runner = ScriptRunner.Install(BattleScript.Parse("autopilot until round 4"), ScriptStart.Now, new StringWriter(), new StringWriter());
            runner.QuitAtEnd = false;
            EnterBattle(seed);
            if (drawCosmetics) new Node("Sparkle").AddComponent<CosmeticDraw>();
            RunUntil(() => runner.ExitCode is not null, 900f);
            Assert.Equal(0, runner.ExitCode);
            Assert.Empty(Errors);
            return runner.Trace.ToList();
        }
    }

    private sealed class CosmeticDraw : Behaviour
    {
        protected override void Tick() => _ = Rand.Cosmetic.Range(0f, 1f) + Rand.Cosmetic.Range(0, 10);
    }
}

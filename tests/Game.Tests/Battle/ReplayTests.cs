/*
 * Checks that a battle depends on its seed and not on decorative random draws, and that the
 * scene's links are wired. The replay test plays one scripted battle twice with the same seed,
 * once with a component that draws from the cosmetic generator every frame, and compares the two
 * traces line by line. The wiring tests empty links on purpose and look up the names in the
 * optional list by reflection.
 */
using Game.Script;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>A seed fixes the course of a battle, whatever the decorations draw.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_cosmetic_draw_every_frame_leaves_the_battle_of_a_seed_unchanged()
    {
        List<string> plain, decorated;
        // Each run is disposed before the next begins, because the battle links are static and
        // shared.
        using (var run = new Run()) plain = run.Play(seed: 3, drawCosmetics: false);
        using (var run = new Run()) decorated = run.Play(seed: 3, drawCosmetics: true);

        // Guards the comparison below: two traces that stopped early could be equal and prove
        // nothing.
        Assert.Contains(plain, l => l.Contains("autopilot wave cleared, round 3 begins", StringComparison.Ordinal));
        Assert.Equal(plain, decorated);
    }

    private sealed class Run : BattleTestBase
    {
        public Run()
        {
            // The scene links its own tips, sounds and spawns, as in a played battle.
            LetTheSceneLinkItsOwn();
        }

        public List<string> Play(int seed, bool drawCosmetics)
        {
            var runner = ScriptRunner.Install(BattleScript.Parse("autopilot until round 4"), ScriptStart.Now, new StringWriter(), new StringWriter());
            // Keeps the runner from ending the program, so that the test can read its exit code.
            runner.QuitAtEnd = false;
            EnterBattle(seed);
            if (drawCosmetics) new Node("Sparkle").AddComponent<CosmeticDraw>();
            RunUntil(() => runner.ExitCode is not null, 900f);
            Assert.Equal(0, runner.ExitCode);
            Assert.Empty(Errors);
            // The copy lets the trace be compared after its run is disposed.
            return runner.Trace.ToList();
        }
    }

    private sealed class CosmeticDraw : Behaviour
    {
        /// <summary>
        /// Draws a float and an integer and drops the sum; what counts is that the cosmetic
        /// generator moves on. A battle rule drawing from it would make the traces differ.
        /// </summary>
        protected override void Tick() => _ = Rand.Cosmetic.Range(0f, 1f) + Rand.Cosmetic.Range(0, 10);
    }
}

/// <summary>The battle scene's wiring check names what a change left unwired.</summary>
public sealed class WiringTests : BattleTestBase
{
    [Fact]
    public void A_built_battle_is_fully_wired_and_an_empty_link_is_named()
    {
        EnterBattle();
        Assert.Empty(BattleWiring.Missing());

        MineLinks.Shoot = null;
        EnemyLinks.NewExpItem = null;
        Assert.Equal(["MineLinks.Shoot", "EnemyLinks.NewExpItem"], BattleWiring.Missing());
        // Announces the error before Check logs it.
        ExpectError("the battle scene is not fully wired; empty links: ");
        BattleWiring.Check();
        Assert.Contains(Errors, e => e.Contains("empty links: MineLinks.Shoot, EnemyLinks.NewExpItem", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_optional_link_names_a_link_that_exists()
    {
        foreach (var name in BattleWiring.Optional.Keys)
        {
            var (type, member) = (name[..name.IndexOf('.')], name[(name.IndexOf('.') + 1)..]);
            // Single fails on a missing or ambiguous class name, and the prefix also admits nested
            // namespaces.
            var cls = typeof(BattleLinks).Assembly.GetTypes().Single(t => t.Name == type && t.Namespace!.StartsWith("StaticAssets.Scripts.Mine_Game", StringComparison.Ordinal));
            Assert.NotNull(cls.GetField(member));
        }
    }
}

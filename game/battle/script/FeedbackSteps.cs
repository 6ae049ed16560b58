/*
 * Turns single script lines into one-shot actions that show battle feedback without a fight having
 * to cause it. Register hands ScriptSteps a factory per step word; the factory checks the line's
 * arguments and captures them in an ActStep, so a badly formed line fails before its action can
 * run. Scene objects and managers are looked up only inside the action, when the runner reaches
 * the step. An action returns null on success or a reason text, which ends the script as a
 * failure.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Frame;
using Zarvo;
using Zarvo.Pooling;

namespace Game.Script
{
    /// <summary>
    /// Script steps that show the battle's feedback on demand: a tip, a damage number, an effect, a life bar with a
    /// hit, and ore flying into the counter. Each acts once and is done.
    /// </summary>
    public static class FeedbackSteps
    {
        public static void Register()
        {
            ScriptSteps.Register("tip", line =>
            {
                if (line.Args.Length == 0) throw line.Fail("'tip' needs the text to show");
                // The parser has already split the line on whitespace, so a run of spaces inside
                // the text shows as one.
                var text = string.Join(' ', line.Args);
                return new ActStep(() => GenericTipMgr.Show(text, default) is null ? "there is no tip manager" : null);
            });
            ScriptSteps.Register("damage", line =>
            {
                line.NoMoreThan(3);
                int damage = line.Int(0, "the damage");
                var at = Ground(line, 1);
                return new ActStep(() =>
                {
                    // Tested here because the result of Show is not used, so a missing manager
                    // would otherwise go unreported.
                    if (DamageTipMgr.Inst is null) return "there is no damage number manager";
                    DamageTipMgr.Show(damage, at);
                    return null;
                });
            });
            ScriptSteps.Register("effect", line =>
            {
                line.NoMoreThan(3);
                if (line.Args.Length == 0) throw line.Fail("'effect' needs an effect id, such as 005");
                var id = line.Args[0];
                var at = Ground(line, 1);
                // A missing manager and a Cast that returns null both end in this one message.
                return new ActStep(() => EffectMgr.Inst?.Cast(id, at, null) is null ? $"no effect '{id}' to cast" : null);
            });
            ScriptSteps.Register("lifebar", line =>
            {
                line.NoMoreThan(4);
                float hp = line.Float(0, "the hit points"), max = line.Float(1, "the maximum hit points");
                // The negated comparison also turns away a NaN maximum, which "max <= 0" would let
                // through.
                if (!(max > 0f) || hp < 0f || hp > max) throw line.Fail("'lifebar' needs 0 ≤ hp ≤ max and max above 0");
                var at = Ground(line, 2);
                return new ActStep(() => ShowBar(hp, max, at));
            });
            ScriptSteps.Register("ore", line =>
            {
                line.NoMoreThan(3);
                int amount = line.Int(0, "the ore amount");
                if (amount <= 0) throw line.Fail("'ore' needs an amount above 0");
                var at = Ground(line, 1);
                return new ActStep(() => FlyOre(amount, at));
            });
        }

        /// <summary>
        /// Reads an optional ground point at height 0, falling back to the origin. With index 1,
        /// "damage 50 3 4" gives (3, 0, 4). An x given alone still makes the z be read.
        /// </summary>
        private static Vector3 Ground(ScriptLine line, int index)
        {
            if (line.Args.Length <= index) return Vector3.Zero;
            return new Vector3(line.Float(index, "the x"), 0f, line.Float(index + 1, "the z"));
        }

        private static string? ShowBar(float hp, float max, Vector3 at)
        {
            if (MineScene.Last?.Feedback is not { } feedback) return "the battle has no life-bar template";
            var unit = new Node("ScriptUnit").Transform;
            unit.Position = at;
            var bar = ObjectPool.Spawn(feedback.LifeBarTemplate);
            bar.Init(unit, true, new Vector2(120f, 16f), 1.5f);
            // The bar starts full and the driver then feeds it the real value: "lifebar 30 100"
            // goes from 100/100 to 30/100, which shows as the hit.
            bar.UpdateStatus(max, max, 0f, true);
            var driver = unit.Node.AddComponent<BarDriver>();
            driver.bar = bar;
            driver.hp = hp;
            driver.max = max;
            bar.Blink();
            return null;
        }

        private static string? FlyOre(int amount, Vector3 at)
        {
            var mine = new Node("ScriptMine").Transform;
            mine.Position = at;
            // A negative id means the animation did not start.
            int id = CounterAnimation.Play(CounterAnimation.Type.Coins, amount, mine, null, null,
                _ => SoundMgr.Inst?.Play2D(SoundMgr.Sound.GainCoin));
            return id < 0 ? "the ore counter is not set up" : null;
        }

        /// <summary>Feeds a scripted bar its values every frame, as a unit does.</summary>
        private sealed class BarDriver : Behaviour
        {
            public LifeBar? bar;
            public float hp, max;

            /// <summary>
            /// Reports the same values each tick; bar is null until ShowBar assigns it after adding
            /// the component.
            /// </summary>
            protected override void Tick() => bar?.UpdateStatus(hp, max, 0f, false);
        }

        internal sealed class ActStep(Func<string?> act) : ScriptStep
        {
            /// <summary>
            /// Never returns Running, so the runner goes on to the next step in the same frame.
            /// </summary>
            public override StepResult Update(ScriptRunner runner) => act() is { } failure ? Fail(failure) : StepResult.Done;
        }
    }
}

using System.Globalization;
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Navigation;
using Zarvo.UI;
using StrongholdUnit = StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold;

namespace Game.Script
{
    /// <summary>
    /// The step "autopilot [until round N]": plays the battle as a steady player would, through the same stick, keys
    /// and clicks a player gives. It digs toward the nearest mine, takes a full bag to the upgrade zone, builds the
    /// weapons in a fixed order, takes the first upgrade offered, stands still to shoot enemies in reach and goes home
    /// for the waves. With "until round N" it ends the battle through the debug panel once round N begins; without,
    /// it plays until the battle ends. Each thing it sees happen is a trace line starting "autopilot".
    /// </summary>
    public static class AutopilotSteps
    {
        public static void Register()
        {
            ScriptSteps.Register("autopilot", line =>
            {
                if (line.Args.Length == 0) return new AutopilotStep(null, null);
                if (line.Args[0] != "until" || line.Args.Length < 2) throw line.Fail(Usage);
                if (line.Args[1] == "round")
                {
                    if (line.Args.Length != 3) throw line.Fail(Usage);
                    int round = line.Int(2, "the round");
                    if (round < 2) throw line.Fail("'autopilot until round N' needs N of 2 or more: the battle starts in round 1");
                    return new AutopilotStep(round, null);
                }
                if (line.Args.Length != 2 || !Enum.TryParse<AutopilotStop>(line.Args[1], true, out var stop) || !Enum.IsDefined(stop) || int.TryParse(line.Args[1], out _))
                    throw line.Fail(Usage);
                return new AutopilotStep(null, stop);
            });
        }

        private const string Usage = "'autopilot' takes nothing, 'until round N' or 'until ore|weapons|warning|hit'";
    }

    /// <summary>
    /// A moment at which "autopilot until …" hands over to the next line, with the stick let go: ore flying from the
    /// first mine that pays, the weapon panel shown (before it is clicked), the warning's first count, a wave enemy hit.
    /// </summary>
    public enum AutopilotStop { Ore, Weapons, Warning, Hit }

    /// <summary>Where the autopilot's clicks go; the battle HUD names these nodes.</summary>
    public static class AutopilotPaths
    {
        public const string UiRoot = "BattleCanvas/UIRoot/";
        public const string MinerRoguePanel = UiRoot + "MinerRoguePanel";
        public const string MinerRogueSlots = MinerRoguePanel + "/Slots/Slot_";
        public const string BaseRoguePanel = UiRoot + "BaseRoguePanel";
        public const string WeaponButtons = BaseRoguePanel + "/Weapons/Weapon_";
        public const string DebugPanel = UiRoot + "DebugPanel";
        public const string GameEndButton = DebugPanel + "/Buttons/GameEnd";
        public const int RogueSlotCount = 8;

        /// <summary>The weapons in the order they are built; once all stand, the lowest level is upgraded, first in this order on a tie.</summary>
        public static readonly string[] WeaponOrder = { "001", "002", "003" };
    }

    internal sealed class AutopilotStep(int? untilRound, AutopilotStop? stopAt) : ScriptStep
    {
        public override bool DrivesInput => true;

        /// <summary>Game seconds without a new round, a dig or a deposit before the autopilot gives up.</summary>
        public const float StallSeconds = 240f;

        /// <summary>Game seconds one mine may take before the autopilot tries another.</summary>
        public const float TargetSeconds = 20f;

        /// <summary>How near the base the miner stands for a wave.</summary>
        public const float HomeRadius = 3f;

        /// <summary>How near the zone's centre the miner stops to deliver.</summary>
        public const float ZoneRadius = 0.4f;

        /// <summary>Unscaled seconds F9 may take to show the debug panel.</summary>
        public const float PanelSeconds = 2f;

        private const float PathInterval = 0.25f;
        private const float CornerReach = 0.3f;

        private readonly NavPath path = new();
        private readonly Vector3[] corners = new Vector3[64];
        private readonly HashSet<CellKey> skipped = new();
        private ScriptStep? act;
        private string? actDone;
        private bool stickHeld;
        private Vector2 stickCentre;
        private CellKey? target;
        private CellKey stand;
        private bool digTraced;
        private float targetTime;
        private Vector3 pathGoal = new(float.NaN);
        private float pathAge;
        private int corner;
        private int cornerCount;
        private float stall;
        private int lastRound;
        private GameState lastState;
        private int lastCoins;
        private int lastBaseLevel = -1;
        private int weaponsChosen;
        private bool ending;
        private float endingSince;
        private bool endClicked;
        private bool begun;
        private float waitedForBattle;
        private bool orePaid;

        public override StepResult Update(ScriptRunner runner)
        {
            var game = GameMgr.Inst is { } g && EngineObject.IsAlive(g) ? g : null;
            if (game is null || game.RoundIndex == 0)
            {
                // A script may start it before the battle's first frame.
                waitedForBattle += Time.UnscaledDeltaTime;
                return waitedForBattle > ScriptSteps.DefaultTimeout ? Fail("there is no battle to play") : StepResult.Running;
            }
            if (!begun)
            {
                Begin(game);
                // The line before may have let the pointer go in this same frame: the stick is pressed from the next,
                // so the press is seen as one.
                if (runner.PointerHeld) runner.ReleasePointer();
                return StepResult.Running;
            }

            if (act is not null)
            {
                var result = act.Update(runner);
                if (result == StepResult.Failed) return Fail(act.Failure ?? "a click failed");
                if (result == StepResult.Running) return StepResult.Running;
                act = null;
                if (actDone is { } line) Trace(line);
                actDone = null;
                // A click may have closed a panel that paused the game: the stick is pressed anew.
                stickHeld = false;
            }

            Observe(game);
            if (game.Ended)
            {
                ReleaseStick(runner);
                Trace(string.Create(CultureInfo.InvariantCulture, $"done in round {game.RoundIndex}"));
                return StepResult.Done;
            }
            if (ending || untilRound is { } n && game.RoundIndex >= n) return End(runner, game);
            if (stopAt is { } at && Reached(at, game))
            {
                ReleaseStick(runner);
                Trace("stops at " + at.ToString().ToLowerInvariant());
                return StepResult.Done;
            }
            if (Panels(runner) is { } clicking) return clicking;
            if (Time.TimeScale == 0f)
            {
                // Paused by something the autopilot does not play: wait with the stick let go.
                ReleaseStick(runner);
                return StepResult.Running;
            }

            stall += Time.DeltaTime;
            if (stall > StallSeconds)
                return Fail(string.Create(CultureInfo.InvariantCulture, $"the battle made no progress for {StallSeconds:0} s in round {game.RoundIndex} ({game.State})"));
            return Drive(runner, game);
        }

        private void Begin(GameMgr game)
        {
            begun = true;
            lastRound = game.RoundIndex;
            lastState = game.State;
            lastCoins = MinerMgr.Inst?.miner?.Coins ?? 0;
            lastBaseLevel = Base?.GetLevel() ?? -1;
            Trace(untilRound is { } n ? string.Create(CultureInfo.InvariantCulture, $"start, until round {n}") : "start");
        }

        private static StrongholdUnit? Base => StrongholdUnit.Inst is { } s && EngineObject.IsAlive(s) ? s : null;

        private static void Trace(string what) => BattleTrace.Write("autopilot " + what);

        // ---- what happened since the last frame

        private void Observe(GameMgr game)
        {
            if (game.RoundIndex != lastRound)
            {
                lastRound = game.RoundIndex;
                stall = 0f;
            }
            if (lastState == GameState.Combat && game.State == GameState.Mine)
            {
                // A memory probe may ask for the collector's figures with each round's line.
                string heap = HeapTrace.Figures();
                Trace(string.Create(CultureInfo.InvariantCulture, $"wave cleared, round {game.RoundIndex} begins{heap}"));
            }
            lastState = game.State;
            var miner = MinerMgr.Inst?.miner;
            int coins = miner?.Coins ?? 0;
            if (coins == 0 && lastCoins > 0 && miner is { Dead: false })
            {
                Trace(string.Create(CultureInfo.InvariantCulture, $"deposit {lastCoins}"));
                stall = 0f;
            }
            lastCoins = coins;
            int level = Base?.GetLevel() ?? -1;
            if (level != lastBaseLevel)
            {
                if (lastBaseLevel > 0 && level > lastBaseLevel) Trace(string.Create(CultureInfo.InvariantCulture, $"base upgrade to level {level}"));
                lastBaseLevel = level;
            }
            if (target is { } t && MineMgr.Inst is { } grid && !grid.MineExists(t))
            {
                Trace($"crash {Cell(t)}");
                if (miner is { CoinsCollected: > 0 }) orePaid = true;
                target = null;
                stall = 0f;
            }
        }

        private bool Reached(AutopilotStop at, GameMgr game) => at switch
        {
            AutopilotStop.Ore => orePaid,
            AutopilotStop.Weapons => Shown(AutopilotPaths.BaseRoguePanel),
            AutopilotStop.Warning => game.State == GameState.PreCombat,
            AutopilotStop.Hit => game.State == GameState.Combat && StaticAssets.Scripts.Mine_Game.Enemy.EnemyMgr.Inst is { } enemies
                && enemies.Enemies.Any(e => e.BornPhase == GameState.Combat && !e.Dead && !e.Disposed && e.CurHp < e.MaxHp),
            _ => false,
        };

        // ---- the panels

        /// <summary>A click on the choice panel that is up, begun this frame; none without a panel.</summary>
        private StepResult? Panels(ScriptRunner runner)
        {
            if (Shown(AutopilotPaths.MinerRoguePanel))
            {
                for (int i = 0; i < AutopilotPaths.RogueSlotCount; i++)
                {
                    var slot = AutopilotPaths.MinerRogueSlots + i.ToString(CultureInfo.InvariantCulture);
                    if (Shown(slot)) return Click(runner, slot, $"rogue choice {i}");
                }
                return Fail("the upgrade panel is open with no offer shown");
            }
            if (Shown(AutopilotPaths.BaseRoguePanel))
            {
                var order = AutopilotPaths.WeaponOrder;
                int k = Base is { } b ? NextWeapon(b) : weaponsChosen % order.Length;
                weaponsChosen++;
                var id = order[k];
                bool built = Base?.GetWeapon(id) is not null;
                return Click(runner, AutopilotPaths.WeaponButtons + (k + 1).ToString(CultureInfo.InvariantCulture), (built ? "weapon upgrade " : "weapon build ") + id);
            }
            return null;
        }

        /// <summary>The first weapon in the order that the base lacks; once all stand, the lowest level, first in order on a tie.</summary>
        private static int NextWeapon(StrongholdUnit b)
        {
            var order = AutopilotPaths.WeaponOrder;
            int best = 0, bestLevel = int.MaxValue;
            for (int i = 0; i < order.Length; i++)
            {
                if (b.GetWeapon(order[i]) is not { } weapon) return i;
                if (weapon.Level < bestLevel)
                {
                    best = i;
                    bestLevel = weapon.Level;
                }
            }
            return best;
        }

        private static bool Shown(string path) => ScriptSteps.FindAny(path) is { ActiveInHierarchy: true };

        private StepResult Click(ScriptRunner runner, string path, string done)
        {
            ReleaseStick(runner);
            act = new ClickStep(path);
            actDone = done;
            // The click's first frame runs now, so no frame is spent idle.
            return act.Update(runner) == StepResult.Failed ? Fail(act.Failure ?? "the click failed") : StepResult.Running;
        }

        // ---- the end

        private StepResult End(ScriptRunner runner, GameMgr game)
        {
            ReleaseStick(runner);
            if (!ending)
            {
                ending = true;
                endingSince = Time.UnscaledTime;
                Trace(string.Create(CultureInfo.InvariantCulture, $"round {game.RoundIndex} reached, ending the battle"));
            }
            var panel = ScriptSteps.FindAny(AutopilotPaths.DebugPanel);
            if (panel is null)
            {
                // A scene without the debug panel: the panel's button would do just this.
                Log.Info("autopilot: no debug panel in the scene, the battle is ended directly");
                game.GameEnd();
                return StepResult.Running;
            }
            float endingWait = Time.UnscaledTime - endingSince;
            if (endClicked)
                return endingWait > PanelSeconds ? Fail($"'{AutopilotPaths.GameEndButton}' did not end the battle") : StepResult.Running;
            if (panel.ActiveInHierarchy)
            {
                endClicked = true;
                endingSince = Time.UnscaledTime;
                return Click(runner, AutopilotPaths.GameEndButton, "game end clicked");
            }
            if (endingWait > PanelSeconds) return Fail($"F9 did not show '{AutopilotPaths.DebugPanel}'");
            act = new KeyTap(KeyCode.F9);
            return StepResult.Running;
        }

        /// <summary>Holds a key for two frames and lets it go for two, so the press is seen whatever the host.</summary>
        private sealed class KeyTap(KeyCode key) : ScriptStep
        {
            private int frame;

            public override StepResult Update(ScriptRunner runner)
            {
                switch (frame++)
                {
                    case 0:
                        runner.HoldKey(key);
                        return StepResult.Running;
                    case 2:
                        runner.ReleaseKey(key);
                        return StepResult.Running;
                    case 4:
                        return StepResult.Done;
                    default:
                        return StepResult.Running;
                }
            }
        }

        // ---- moving

        private StepResult Drive(ScriptRunner runner, GameMgr game)
        {
            var miner = MinerMgr.Inst?.miner;
            if (miner is null || !EngineObject.IsAlive(miner) || miner.Dead)
            {
                ReleaseStick(runner);
                return StepResult.Running;
            }
            var pos = miner.GetPos();
            // The miner shoots on its own once it stands still with an enemy in reach.
            if (MineLinks.GetNearestEnemy?.Invoke(pos, miner.AttackRange) is { } enemy && enemy.IsActive())
            {
                ReleaseStick(runner);
                return StepResult.Running;
            }
            var zone = ZonePos();
            if (game.State != GameState.Mine)
            {
                var home = miner.Coins > 0 && zone is { } z ? z : BasePos();
                float radius = miner.Coins > 0 && zone is not null ? ZoneRadius : HomeRadius;
                return GoTo(runner, pos, home, radius);
            }
            if (miner.Coins >= miner.BagLimit && zone is { } full)
            {
                target = null;
                return GoTo(runner, pos, full, ZoneRadius);
            }
            return DigNearest(runner, miner, pos);
        }

        private static Vector3 BasePos() => MineLinks.BasePos?.Invoke() ?? Base?.GetPos() ?? Vector3.Zero;

        private static Vector3? ZonePos()
        {
            if (MineLinks.UpgradeZonePos?.Invoke() is { } p) return p;
            if (TriggerMgr.Inst?.upgradeTrigger is { } zone && EngineObject.IsAlive(zone))
            {
                var q = zone.Transform.Position;
                return new Vector3(q.X, 0f, q.Z);
            }
            return null;
        }

        private StepResult GoTo(ScriptRunner runner, Vector3 pos, Vector3 goal, float radius)
        {
            var to = goal - pos;
            to.Y = 0f;
            if (to.Length() <= radius)
            {
                ReleaseStick(runner);
                return StepResult.Running;
            }
            return Steer(runner, FollowPath(pos, goal));
        }

        private StepResult DigNearest(ScriptRunner runner, Miner miner, Vector3 pos)
        {
            var grid = MineMgr.Inst;
            if (grid is null) return Fail("there is no mine field");
            bool full = miner.Coins >= miner.BagLimit;
            if (target is { } current && (targetTime += Time.DeltaTime) > TargetSeconds)
            {
                Trace($"gives up on {Cell(current)}");
                skipped.Add(current);
                target = null;
            }
            // A full bag with nowhere to deliver: only mines that still give way to it count.
            if (target is { } t && full && grid.ActiveMines.TryGetValue(t, out var held) && held.presentCoins >= 2) target = null;
            if (target is null && !Choose(grid, pos, full))
            {
                ReleaseStick(runner);
                return StepResult.Running;
            }
            var mine = target!.Value;
            var standCentre = grid.GetMinePos(stand);
            if (grid.GetMineKey(pos) != stand) return Steer(runner, FollowPath(pos, standCentre));
            // In the cell beside the mine: push along the axis toward it, leaning back onto the cell's middle line so
            // the push stays the stick's main direction.
            var axis = Vector3.Normalize(grid.GetMinePos(mine) - standCentre);
            var across = new Vector3(axis.Z, 0f, -axis.X);
            float off = Vector3.Dot(pos - standCentre, across);
            var dir = axis + across * Math.Clamp(-off * 0.8f, -0.6f, 0.6f);
            if (!digTraced && miner.State == MinerStateEnum.Digging)
            {
                digTraced = true;
                Trace($"dig {Cell(mine)}");
            }
            return Steer(runner, new Vector2(dir.X, dir.Z));
        }

        /// <summary>The nearest mine beside open ground, and the open cell to dig it from.</summary>
        private bool Choose(MineMgr grid, Vector3 pos, bool full)
        {
            float best = float.PositiveInfinity;
            CellKey? chosen = null;
            CellKey from = default;
            foreach (var (key, data) in grid.ActiveMines)
            {
                if (skipped.Contains(key) || grid.EnemyMines.Contains(key)) continue;
                if (full && data.presentCoins >= 2) continue;
                foreach (var side in Sides)
                {
                    var open = new CellKey(key.x + side.x, key.y + side.y);
                    if (!grid.IsCrashed(open)) continue;
                    float d = Vector3.Distance(pos, grid.GetMinePos(open)) + Vector3.Distance(grid.GetMinePos(open), grid.GetMinePos(key)) * 0.01f;
                    // Ties go to the lower cell, so a seed always plays the same way.
                    if (d < best - 1e-4f || MathF.Abs(d - best) <= 1e-4f && chosen is { } c && Before(key, c))
                    {
                        best = d;
                        chosen = key;
                        from = open;
                    }
                }
            }
            if (chosen is null) return false;
            target = chosen;
            stand = from;
            digTraced = false;
            targetTime = 0f;
            pathGoal = new Vector3(float.NaN);
            return true;
        }

        private static readonly CellKey[] Sides = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

        private static bool Before(CellKey a, CellKey b) => a.x != b.x ? a.x < b.x : a.y < b.y;

        private static string Cell(CellKey k) => string.Create(CultureInfo.InvariantCulture, $"{k.x},{k.y}");

        /// <summary>The direction to walk: toward the next corner of a path to the goal, refreshed a few times a second.</summary>
        private Vector2 FollowPath(Vector3 pos, Vector3 goal)
        {
            pathAge += Time.DeltaTime;
            if (goal != pathGoal || pathAge >= PathInterval)
            {
                pathGoal = goal;
                pathAge = 0f;
                corner = 0;
                cornerCount = NavSurface.CalculatePath(pos, goal, MinerMgr.AllAreas, path) ? path.GetCorners(corners) : 0;
            }
            while (corner < cornerCount)
            {
                var c = corners[corner] - pos;
                if (new Vector2(c.X, c.Z).Length() > CornerReach) return new Vector2(c.X, c.Z);
                corner++;
            }
            var straight = goal - pos;
            return new Vector2(straight.X, straight.Z);
        }

        // ---- the stick

        /// <summary>Presses the joystick at its resting centre, then holds it over toward the direction at full reach.</summary>
        private StepResult Steer(ScriptRunner runner, Vector2 direction)
        {
            var joystick = StaticAssets.Scripts.Mine_Game.Input.InputManager.Inst?.joystick;
            if (joystick is null || !EngineObject.IsAlive(joystick)) return Fail("there is no battle joystick");
            if (direction.LengthSquared() < 1e-8f)
            {
                ReleaseStick(runner);
                return StepResult.Running;
            }
            if (!stickHeld || !runner.PointerHeld)
            {
                if (runner.PointerHeld) runner.ReleasePointer();
                var zone = (RectTransform)joystick.Transform;
                stickCentre = ScriptSteps.ScreenCentre(joystick.Area ?? zone);
                if (ScriptSteps.Blocked(zone.Node.Name, zone, stickCentre) is { } blocked) return Fail(blocked);
                runner.PressPointer(stickCentre);
                stickHeld = true;
                return StepResult.Running;
            }
            runner.MovePointer(ScriptSteps.StickPoint(joystick, stickCentre, Vector2.Normalize(direction)));
            return StepResult.Running;
        }

        private void ReleaseStick(ScriptRunner runner)
        {
            if (stickHeld && runner.PointerHeld) runner.ReleasePointer();
            stickHeld = false;
        }
    }
}

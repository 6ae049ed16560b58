using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;
using Zarvo.UI;

namespace Game.Script
{
    /// <summary>A script line that cannot be run: its line number and why.</summary>
    public sealed class ScriptException(int line, string reason) : Exception($"line {line}: {reason}")
    {
        public int Line { get; } = line;

        public string Reason { get; } = reason;
    }

    /// <summary>One script line: its words after the step's name.</summary>
    public readonly record struct ScriptLine(int Number, string Text, string Name, string[] Args)
    {
        public ScriptException Fail(string reason) => new(Number, reason);

        public float Float(int index, string what)
        {
            if (index >= Args.Length || !float.TryParse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Fail($"'{Name}' needs {what} as a number");
            return v;
        }

        public int Int(int index, string what)
        {
            if (index >= Args.Length || !int.TryParse(Args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw Fail($"'{Name}' needs {what} as a whole number");
            return v;
        }

        /// <summary>An optional trailing "timeout S"; the default otherwise.</summary>
        public float Timeout(int index, float fallback)
        {
            if (index >= Args.Length) return fallback;
            if (Args[index] != "timeout" || index + 2 != Args.Length) throw Fail($"'{Name}': unexpected '{string.Join(' ', Args[index..])}'");
            float t = Float(index + 1, "the time-out seconds");
            if (!(t > 0f)) throw Fail("a time-out must be above 0 seconds");
            return t;
        }

        public void NoMoreThan(int count)
        {
            if (Args.Length > count) throw Fail($"'{Name}' takes {count} argument(s), got {Args.Length}");
        }
    }

    /// <summary>
    /// A running step. <see cref="Update"/> is called once a frame, from the frame the step begins, until it answers
    /// Done or Failed.
    /// </summary>
    public abstract class ScriptStep
    {
        public ScriptLine Line { get; internal set; }

        /// <summary>Why the step failed, once it has.</summary>
        public string? Failure { get; protected set; }

        public abstract StepResult Update(ScriptRunner runner);

        /// <summary>Whether the step feeds pointer or keys: while it runs, the window's own input is ignored.</summary>
        public virtual bool DrivesInput => false;

        /// <summary>A wait's time-out in game seconds; none for a step that is not a wait.</summary>
        public virtual double? GameTimeout => null;

        /// <summary>Real seconds a wait may take beyond its game-time time-out: a frame loop that stalls cannot hang the run.</summary>
        public const double WallSlackSeconds = 30;

        private Stopwatch? wall;

        /// <summary>The wait's real-time cap, once it is over it; counted from the step's first update.</summary>
        internal double? OverWallCap()
        {
            if (GameTimeout is not { } timeout) return null;
            wall ??= Stopwatch.StartNew();
            double cap = timeout + WallSlackSeconds;
            return wall.Elapsed.TotalSeconds > cap ? cap : null;
        }

        private double elapsed = double.NaN;

        /// <summary>
        /// Seconds since the step's first update, summed from its own start so that a run far into the process counts
        /// the same frames as a fresh one; scaled game time, or unscaled for time-outs that a pause must not hold up.
        /// </summary>
        protected double Elapsed(bool scaled = true)
        {
            if (double.IsNaN(elapsed)) elapsed = 0;
            else elapsed += scaled ? Time.DeltaTime : Time.UnscaledDeltaTime;
            return elapsed;
        }

        /// <summary>Whole frames may fall a hair short in float steps; a wait ends within this of its length.</summary>
        protected const double Slack = 1e-4;

        protected StepResult Fail(string reason)
        {
            Failure = reason;
            return StepResult.Failed;
        }
    }

    public enum StepResult { Running, Done, Failed, EndScript }

    /// <summary>
    /// The script's step table: a step name and a maker that reads the line's arguments (and throws
    /// <see cref="ScriptException"/> for bad ones). More steps are added with <see cref="Register"/>.
    /// </summary>
    public static class ScriptSteps
    {
        /// <summary>Game seconds (unscaled) a wait may take unless its line gives another time-out.</summary>
        public const float DefaultTimeout = 120f;

        private static readonly Dictionary<string, Func<ScriptLine, ScriptStep>> steps = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, Func<bool>> conditions = new(StringComparer.Ordinal);

        static ScriptSteps()
        {
            AddBuiltIns();
            UiSteps.Register();
            FeedbackSteps.Register();
            AutopilotSteps.Register();
            BaseSteps.Register();
            FieldSteps.Register();
        }

        public static IReadOnlyCollection<string> Names => steps.Keys;

        public static IReadOnlyCollection<string> Conditions => conditions.Keys;

        /// <summary>Adds (or replaces) a step.</summary>
        public static void Register(string name, Func<ScriptLine, ScriptStep> make) => steps[name] = make;

        /// <summary>Adds (or replaces) a condition that "wait NAME" waits for.</summary>
        public static void RegisterCondition(string name, Func<bool> holds) => conditions[name] = holds;

        public static ScriptStep Make(ScriptLine line)
        {
            if (!steps.TryGetValue(line.Name, out var make))
                throw line.Fail($"unknown step '{line.Name}'; the steps are: {string.Join(", ", steps.Keys.Order())}");
            var step = make(line);
            step.Line = line;
            return step;
        }

        private static GameMgr? Battle => GameMgr.Inst is { } g && EngineObject.IsAlive(g) ? g : null;

        private static void AddBuiltIns()
        {
            Register("stick", line =>
            {
                line.NoMoreThan(3);
                var dir = new Vector2(line.Float(0, "the x deflection"), line.Float(1, "the y deflection"));
                if (dir.Length() > 1.0001f) throw line.Fail("a stick deflection is at most 1 long");
                float seconds = line.Args.Length > 2 ? line.Float(2, "the seconds to hold") : 0f;
                if (seconds < 0f) throw line.Fail("the hold cannot be negative");
                return new StickStep(dir, seconds);
            });
            Register("release", line =>
            {
                line.NoMoreThan(0);
                return new ReleaseStep();
            });
            Register("click", line =>
            {
                if (line.Args.Length != 1) throw line.Fail("'click' needs one node path, such as BattleCanvas/UIRoot/Pause");
                return new ClickStep(line.Args[0]);
            });
            Register("wait", MakeWait);
            Register("screenshot", line =>
            {
                if (line.Args.Length != 1 || !IsPlainName(line.Args[0]))
                    throw line.Fail("'screenshot' needs one name of letters, digits, '-' and '_'");
                return new ScreenshotStep(line.Args[0]);
            });
            Register("shown", line =>
            {
                if (line.Args.Length != 1 || !IsPlainName(line.Args[0]))
                    throw line.Fail("'shown' needs one name of letters, digits, '-' and '_'");
                return new ShownStep(line.Args[0]);
            });
            // "window STEP" and "headless STEP": a step only one host plays (the window's frames keep to real time).
            Register("window", line => HostOnly(line, window: true));
            Register("headless", line => HostOnly(line, window: false));
            Register("end", line =>
            {
                line.NoMoreThan(0);
                return new EndStep();
            });

            RegisterCondition("battle", () => Battle is { RoundIndex: > 0 });
            RegisterCondition("ended", () => Battle is { Ended: true });
            RegisterCondition("counting", () => Battle is { WaveCounting: true });
            RegisterCondition("paused", () => Time.TimeScale == 0f);
        }

        private static ScriptStep HostOnly(ScriptLine line, bool window)
        {
            if (line.Args.Length == 0) throw line.Fail($"'{line.Name}' needs the step to play, such as: {line.Name} wait round 2");
            if (line.Args[0] is "window" or "headless") throw line.Fail($"'{line.Name}' takes one step, not another host");
            var inner = new ScriptLine(line.Number, string.Join(' ', line.Args), line.Args[0], line.Args[1..]);
            return new HostOnlyStep(Make(inner), window);
        }

        /// <summary>Where the battle has got to, for a failed wait on it.</summary>
        private static string BattleProgress() => Battle is { } g
            ? string.Create(CultureInfo.InvariantCulture, $" (the battle reached round {g.RoundIndex}, phase {g.State})")
            : " (no battle is running)";

        private static bool IsPlainName(string name) =>
            name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

        private static ScriptStep MakeWait(ScriptLine line)
        {
            if (line.Args.Length == 0) throw line.Fail("'wait' needs what to wait for: seconds S, phase NAME, round N, log TEXT, screen NAME, active PATH, text PATH TEXT or a condition");
            switch (line.Args[0])
            {
                case "seconds":
                {
                    line.NoMoreThan(2);
                    float s = line.Float(1, "the seconds");
                    if (s < 0f) throw line.Fail("cannot wait a negative time");
                    return new WaitSecondsStep(s);
                }
                case "phase":
                {
                    if (line.Args.Length < 2 || !Enum.TryParse<GameState>(line.Args[1], false, out var phase) || !Enum.IsDefined(phase))
                        throw line.Fail($"'wait phase' needs one of: {string.Join(", ", Enum.GetNames<GameState>())}");
                    return new WaitUntilStep($"phase {phase}", () => Battle is { } g && g.State == phase, line.Timeout(2, DefaultTimeout), BattleProgress);
                }
                case "round":
                {
                    int round = line.Int(1, "the round");
                    return new WaitUntilStep($"round {round}", () => Battle is { } g && g.RoundIndex >= round, line.Timeout(2, DefaultTimeout), BattleProgress);
                }
                case "log":
                {
                    bool timed = line.Args.Length >= 4 && line.Args[^2] == "timeout";
                    var words = timed ? line.Args[1..^2] : line.Args[1..];
                    if (words.Length == 0) throw line.Fail("'wait log' needs the text of the line");
                    var text = string.Join(' ', words);
                    return new WaitUntilStep($"a log line with '{text}'", () => ScriptRunner.Current?.TakeLogLine(text) == true,
                        line.Timeout(timed ? line.Args.Length - 2 : line.Args.Length, DefaultTimeout));
                }
                case "screen":
                {
                    if (line.Args.Length < 2 || !Enum.TryParse<UIType>(line.Args[1], false, out var screen) || !Enum.IsDefined(screen))
                        throw line.Fail("'wait screen' needs a screen name, such as UIMain or UISetting");
                    var name = screen.ToString();
                    return new WaitUntilStep($"screen {name}", () => UIManager.IsShow(name), line.Timeout(2, DefaultTimeout));
                }
                case "text":
                {
                    bool timed = line.Args.Length >= 5 && line.Args[^2] == "timeout";
                    var words = timed ? line.Args[2..^2] : line.Args.Length > 2 ? line.Args[2..] : [];
                    if (words.Length == 0) throw line.Fail("'wait text' needs a node path and the text");
                    var (path, text) = (line.Args[1], string.Join(' ', words));
                    return new WaitUntilStep($"'{path}' to show '{text}'", () => FindActive(path)?.GetComponent<Text>()?.Value == text,
                        line.Timeout(timed ? line.Args.Length - 2 : line.Args.Length, DefaultTimeout));
                }
                case "active":
                {
                    if (line.Args.Length < 2) throw line.Fail("'wait active' needs a node path");
                    var path = line.Args[1];
                    return new WaitUntilStep($"'{path}' to be active", () => FindActive(path) is not null, line.Timeout(2, DefaultTimeout));
                }
                default:
                {
                    var name = line.Args[0];
                    if (!conditions.TryGetValue(name, out var holds))
                        throw line.Fail($"cannot wait for '{name}'; wait seconds S, phase NAME, round N, log TEXT, screen NAME, active PATH, text PATH TEXT or one of: {string.Join(", ", conditions.Keys.Order())}");
                    return new WaitUntilStep(name, holds, line.Timeout(1, DefaultTimeout), name == "ended" ? BattleProgress : null);
                }
            }
        }

        /// <summary>
        /// The node at a path "Root/a/b" in the live scenes, shown or hidden. A name may end in "[N]": the Nth child
        /// of that name counted from 0, for the copies a list fills in from one template.
        /// </summary>
        public static Node? FindAny(string path) => FindAll(path).FirstOrDefault();

        /// <summary>
        /// The shown node at the path: where a name without "[N]" fits several children (a hidden template and its
        /// live copies), the first shown one.
        /// </summary>
        public static Node? FindActive(string path) => FindAll(path).FirstOrDefault(n => n.ActiveInHierarchy);

        /// <summary>Every node the path fits, in child order.</summary>
        private static IEnumerable<Node> FindAll(string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) yield break;
            var (rootName, rootIndex) = NameAndIndex(parts[0]);
            int seen = 0;
            foreach (var root in Scenes.Active.RootNodes.Concat(Scenes.Persistent.RootNodes).ToList())
            {
                if (root.IsDestroyed || root.Name != rootName) continue;
                if (rootIndex is { } wanted && seen++ != wanted) continue;
                foreach (var found in Below(root.Transform, parts, 1)) yield return found;
            }
        }

        private static IEnumerable<Node> Below(Transform at, string[] parts, int depth)
        {
            if (depth == parts.Length)
            {
                yield return at.Node;
                yield break;
            }
            var (name, index) = NameAndIndex(parts[depth]);
            var matches = new List<Transform>();
            for (int i = 0; i < at.ChildCount; i++)
                if (at.GetChild(i) is { } c && c.Node.Name == name) matches.Add(c);
            if (index is { } n)
            {
                if (n < matches.Count) foreach (var found in Below(matches[n], parts, depth + 1)) yield return found;
                yield break;
            }
            foreach (var m in matches)
                foreach (var found in Below(m, parts, depth + 1)) yield return found;
        }

        private static (string Name, int? Index) NameAndIndex(string part)
        {
            int open = part.LastIndexOf('[');
            if (open > 0 && part.EndsWith(']')
                && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                return (part[..open], index);
            return (part, null);
        }

        /// <summary>Why a pointer step cannot use the node at the path, or null with its rect.</summary>
        public static string? Reach(string path, out RectTransform? rect)
        {
            rect = null;
            var node = FindActive(path) ?? FindAny(path);
            if (node is null) return $"no active node at '{path}' (there is none)";
            if (!node.ActiveInHierarchy) return $"no active node at '{path}' (it is hidden)";
            if (node.Transform is not RectTransform r) return $"'{path}' is not a UI node";
            rect = r;
            return null;
        }

        /// <summary>
        /// Why a press at the point would miss the node: the topmost graphic that takes the pointer there must be the
        /// node or inside it, as the event system sends the press to that graphic.
        /// </summary>
        public static string? Blocked(string path, RectTransform rect, Vector2 at)
        {
            var hits = new List<RaycastResult>();
            EventSystem.Current.RaycastAll(at, hits);
            if (hits.Count == 0) return $"nothing under '{path}' takes the pointer";
            var top = hits[0].Node;
            if (top is not null && (top == rect.Node || top.Transform.IsChildOf(rect))) return null;
            return $"the press on '{path}' is caught by '{PathOf(top)}' above it";
        }

        private static string PathOf(Node? node)
        {
            if (node is null) return "?";
            var names = new List<string>();
            for (var t = node.Transform; t is not null; t = t.Parent) names.Add(t.Node.Name);
            names.Reverse();
            return string.Join('/', names);
        }

        /// <summary>
        /// Where to hold the pointer, pressed at the stick's centre, for the stick to read the deflection: past the
        /// dead zone by the matching distance.
        /// </summary>
        public static Vector2 StickPoint(Zarvo.Kit.Joystick joystick, Vector2 centre, Vector2 deflection)
        {
            var model = joystick.Model;
            float m = deflection.Length();
            var reach = m > 0f ? deflection / m * (model.DeadZone + m * (1f - model.DeadZone)) : Vector2.Zero;
            return centre + reach * model.Radius;
        }

        /// <summary>The centre of a rect on the screen, in input pixels (y up).</summary>
        public static Vector2 ScreenCentre(RectTransform rect)
        {
            var r = rect.WorldRect;
            var centre = new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
            var canvas = rect.Node.GetComponentInParent<Canvas>()?.RootCanvas;
            if (canvas is { RenderMode: not RenderMode.ScreenSpaceOverlay, WorldCamera: { } camera })
                return RectTransformUtility.WorldToScreenPoint(camera, centre);
            return new Vector2(centre.X, centre.Y);
        }
    }

    /// <summary>Holds the pointer for a given number of frames, then answers done.</summary>
    internal abstract class PointerStep : ScriptStep
    {
        protected int frame;

        public override bool DrivesInput => true;
    }

    /// <summary>A pointer step on a UI node: its first two frames point at the node's centre, then press it there.</summary>
    internal abstract class NodePressStep(string path) : PointerStep
    {
        protected Vector2 at;
        private RectTransform? rect;

        protected RectTransform? Rect => rect;

        protected string Path => path;

        /// <summary>Running for the first two frames (or Failed), null once the press is fed.</summary>
        protected StepResult? Press(ScriptRunner runner)
        {
            switch (frame)
            {
                case 0:
                    frame++;
                    if (ScriptSteps.Reach(path, out rect) is { } missing) return Fail(missing);
                    if (runner.PointerHeld) runner.ReleasePointer();
                    at = ScriptSteps.ScreenCentre(rect!);
                    runner.MovePointer(at);
                    return StepResult.Running;
                case 1:
                    frame++;
                    if (ScriptSteps.Blocked(path, rect!, at) is { } blocked) return Fail(blocked);
                    runner.PressPointer(at);
                    return StepResult.Running;
                default:
                    return null;
            }
        }
    }

    /// <summary>
    /// Presses the battle's joystick at its resting centre and drags it to the deflection, then holds it for the given
    /// seconds of game time. The stick stays held until a release or another stick step.
    /// </summary>
    internal sealed class StickStep(Vector2 deflection, float seconds) : PointerStep
    {
        private Vector2 centre;

        public override StepResult Update(ScriptRunner runner)
        {
            var joystick = StaticAssets.Scripts.Mine_Game.Input.InputManager.Inst?.joystick;
            if (joystick is null || !EngineObject.IsAlive(joystick)) return Fail("there is no battle joystick");
            switch (frame++)
            {
                case 0:
                    if (runner.PointerHeld) runner.ReleasePointer();
                    return StepResult.Running;
                case 1:
                    centre = ScriptSteps.ScreenCentre(joystick.Area ?? (RectTransform)joystick.Transform);
                    runner.PressPointer(centre);
                    return StepResult.Running;
                case 2:
                    runner.MovePointer(ScriptSteps.StickPoint(joystick, centre, deflection));
                    return StepResult.Running;
                case 3:
                    if (deflection != Vector2.Zero && joystick.Value == Vector2.Zero)
                        return Fail("the joystick did not move: the fed pointer did not reach it");
                    Elapsed();
                    return seconds > 0f ? StepResult.Running : StepResult.Done;
                default:
                    return Elapsed() >= seconds - Slack ? StepResult.Done : StepResult.Running;
            }
        }
    }

    internal sealed class ReleaseStep : PointerStep
    {
        public override StepResult Update(ScriptRunner runner)
        {
            if (frame++ == 0)
            {
                if (!runner.PointerHeld) return StepResult.Done;
                runner.ReleasePointer();
                return StepResult.Running;
            }
            return StepResult.Done;
        }
    }

    /// <summary>Clicks the centre of the node at the path: pressed for two frames, released for two.</summary>
    internal sealed class ClickStep(string path) : NodePressStep(path)
    {
        public override StepResult Update(ScriptRunner runner)
        {
            if (Press(runner) is { } pressing) return pressing;
            switch (frame++)
            {
                case 2:
                    return StepResult.Running;
                case 3:
                    // A node that slid away while pressed (a menu still settling) would take no click: say so.
                    if (ScriptSteps.Blocked(Path, Rect!, at) is { } moved) return Fail("at the release, " + moved);
                    runner.ReleasePointer();
                    return StepResult.Running;
                default:
                    return StepResult.Done;
            }
        }
    }

    internal sealed class WaitSecondsStep(float seconds) : ScriptStep
    {
        public override double? GameTimeout => seconds;

        public override StepResult Update(ScriptRunner runner)
        {
            if (Elapsed() >= seconds - Slack) return StepResult.Done;
            // A paused game's clock stands still until the panel is answered, which no later line can do meanwhile.
            if (SettingManager.isGamePause && Time.TimeScale == 0f)
                return Fail($"the game is paused by {SettingManager.PausedBy ?? "a panel"}; waits on game time cannot end");
            return StepResult.Running;
        }
    }

    /// <summary>Waits until the condition holds; fails after the time-out, counted in unscaled game time so a pause cannot hang it.</summary>
    internal sealed class WaitUntilStep(string what, Func<bool> holds, float timeout, Func<string>? context = null) : ScriptStep
    {
        public override double? GameTimeout => timeout;

        public override StepResult Update(ScriptRunner runner)
        {
            double waited = Elapsed(scaled: false);
            if (holds()) return StepResult.Done;
            return waited >= timeout
                ? Fail(string.Create(CultureInfo.InvariantCulture, $"timed out after {timeout:0.###} s waiting for {what}") + context?.Invoke())
                : StepResult.Running;
        }
    }

    /// <summary>A step played in one host only; in the other it is done at once.</summary>
    internal sealed class HostOnlyStep(ScriptStep inner, bool window) : ScriptStep
    {
        public override bool DrivesInput => inner.DrivesInput && Screenshots.CanTake == window;

        public override double? GameTimeout => Screenshots.CanTake == window ? inner.GameTimeout : null;

        public override StepResult Update(ScriptRunner runner)
        {
            if (Screenshots.CanTake != window) return StepResult.Done;
            var result = inner.Update(runner);
            if (result == StepResult.Failed) Failure = inner.Failure;
            return result;
        }
    }

    /// <summary>Saves the picture the window shows now, drawn in an earlier frame (at rest, the one it keeps).</summary>
    internal sealed class ShownStep(string name) : ScriptStep
    {
        public override StepResult Update(ScriptRunner runner)
        {
            if (!Screenshots.CanTake) return StepResult.Done;
            return Screenshots.SaveShown(runner.NextScreenshotPath(name)) ? StepResult.Done : Fail("the window's picture could not be read");
        }
    }

    /// <summary>Asks for this frame's picture and lets it be drawn before the next step changes anything.</summary>
    internal sealed class ScreenshotStep(string name) : ScriptStep
    {
        private bool requested;

        public override StepResult Update(ScriptRunner runner)
        {
            if (requested) return StepResult.Done;
            requested = true;
            if (Screenshots.Request(runner.NextScreenshotPath(name))) runner.SkipFrameTimes(3);
            return StepResult.Running;
        }
    }

    internal sealed class EndStep : ScriptStep
    {
        public override StepResult Update(ScriptRunner runner) => StepResult.EndScript;
    }
}

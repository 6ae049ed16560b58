using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Game.Script
{
    /// <summary>Where a script begins.</summary>
    public enum ScriptStart
    {
        /// <summary>At once (tests that build the scene themselves).</summary>
        Now,

        /// <summary>Once the start-up's login has reached the main menu.</summary>
        AfterLogin,

        /// <summary>From the main menu straight into the battle; the script begins when the battle has started.</summary>
        Battle,
    }

    /// <summary>Reads a script: one step a line, '#' starts a comment, blank lines are skipped.</summary>
    public static class BattleScript
    {
        public static List<ScriptStep> Parse(string text)
        {
            var steps = new List<ScriptStep>();
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var raw = lines[i];
                int hash = raw.IndexOf('#');
                var content = (hash >= 0 ? raw[..hash] : raw).Trim();
                if (content.Length == 0) continue;
                var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                steps.Add(ScriptSteps.Make(new ScriptLine(i + 1, content, words[0], words[1..])));
            }
            return steps;
        }

        /// <summary>The steps of a script file; a missing or unreadable file is a <see cref="ScriptException"/> at line 0.</summary>
        public static List<ScriptStep> Load(string path)
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ScriptException(0, $"cannot read the script {path}: {ex.Message}");
            }
            return Parse(text);
        }
    }

    /// <summary>
    /// Plays a script against the real game at whatever step the host runs: waits for its start point, then runs one
    /// step after another, a frame at a time. The battle's trace lines go to the output. A failing or timed-out step
    /// ends the run with exit code 1, its line number and the reason; the end of the script ends it with 0.
    /// </summary>
    public sealed class ScriptRunner : Behaviour
    {
        /// <summary>Real seconds the start-up may take to reach the main menu.</summary>
        public const double StartupTimeoutSeconds = 120;

        public const string ScreensFolder = "artifacts/screens";

        private readonly List<string> trace = new();
        private readonly List<string> logLines = new();
        private readonly HashSet<KeyCode> keysHeld = new();
        private int logCursor;
        private IReadOnlyList<ScriptStep> steps = Array.Empty<ScriptStep>();
        private ScriptStart start;
        private TextWriter output = TextWriter.Null;
        private TextWriter errors = TextWriter.Null;
        private string screensFolder = ScreensFolder;
        private bool started;
        private bool askedForBattle;
        private int index;
        private int begunIndex = -1;
        private int shots;
        private Stopwatch waited = new();
        private Vector2 pointer;
        private IDisposable? frameHook;
        private float? startUnscaled;
        private readonly FrameTally frameMs = new();
        private long lastFrameTicks;
        private string? lastScene;
        private int uncounted;

        static ScriptRunner() => Runtime.Resetting += () => Current = null;

        public static ScriptRunner? Current { get; private set; }

        /// <summary>None while the script runs (or when there is none); 0 or 1 once it has ended.</summary>
        public int? ExitCode { get; private set; }

        /// <summary>Whether the run quits the app when the script ends.</summary>
        public bool QuitAtEnd { get; set; } = true;

        /// <summary>Real seconds the start-up may take to reach the script's start point.</summary>
        public double StartupTimeout { get; set; } = StartupTimeoutSeconds;

        public IReadOnlyList<string> Trace => trace;

        /// <summary>
        /// Whether the trace lines are also kept for <see cref="Trace"/>; a run that only writes them to its output
        /// turns this off, so a long battle does not hold every line it has traced.
        /// </summary>
        public bool KeepTrace { get; set; } = true;

        public bool PointerHeld { get; private set; }

        /// <summary>
        /// Puts a runner on a node kept across scenes. In the frames its pointer and key steps drive, input comes from
        /// the script alone (the window's own mouse and keys are ignored); in its waits the window's own input counts.
        /// </summary>
        public static ScriptRunner Install(IReadOnlyList<ScriptStep> steps, ScriptStart start, TextWriter? output = null, TextWriter? errors = null, string? screensFolder = null)
        {
            var node = new Node(nameof(ScriptRunner));
            EngineObject.KeepAcrossScenes(node);
            var runner = node.AddComponent<ScriptRunner>();
            runner.steps = steps;
            runner.start = start;
            runner.output = output ?? TextWriter.Null;
            runner.errors = errors ?? TextWriter.Null;
            runner.screensFolder = screensFolder ?? ScreensFolder;
            Current = runner;
            return runner;
        }

        protected override void Wake()
        {
            BattleTrace.Line += OnTrace;
            Log.Written += OnLog;
            waited.Start();
            // At the start of the frame, before the UI reads the pointer: a press fed here is this frame's press.
            frameHook = Runtime.Current.AddHook(FramePhase.EarlyUpdate, Step, -100);
        }

        protected override void OnDestroyed()
        {
            if (ExitCode is null && steps.Count > 0)
            {
                // A runner taken away mid-script hands the input back as an ended one does.
                if (PointerHeld) ReleasePointer();
                foreach (var key in keysHeld.ToList()) ReleaseKey(key);
                Input.ScriptDriven = false;
            }
            frameHook?.Dispose();
            BattleTrace.Line -= OnTrace;
            Log.Written -= OnLog;
            if (Current == this) Current = null;
        }

        private void OnTrace(string line)
        {
            if (KeepTrace) trace.Add(line);
            output.WriteLine("trace " + line);
        }

        // Lines come from any thread; the runner's own step lines would match the text they wait for.
        private void OnLog(LogEntry entry)
        {
            if (entry.Message.StartsWith("script line ", StringComparison.Ordinal) || entry.Message.StartsWith("script:", StringComparison.Ordinal)) return;
            lock (logLines) logLines.Add(entry.Message);
        }

        /// <summary>
        /// Whether a log line holding the text was written since the run began and after the line an earlier wait
        /// took; a line taken here is not found again.
        /// </summary>
        public bool TakeLogLine(string text)
        {
            lock (logLines)
            {
                for (int i = logCursor; i < logLines.Count; i++)
                {
                    if (!logLines[i].Contains(text, StringComparison.Ordinal)) continue;
                    logCursor = i + 1;
                    return true;
                }
                return false;
            }
        }

        private void Step()
        {
            if (ExitCode is not null) return;
            TimeFrame();
            if (!started)
            {
                if (!ReachedStart()) return;
                started = true;
                if (steps.Count > 0) Log.Info($"script: starting, {steps.Count} steps");
            }
            while (index < steps.Count)
            {
                var step = steps[index];
                if (index != begunIndex)
                {
                    begunIndex = index;
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"script line {step.Line.Number}: {step.Line.Text} (frame {Time.FrameCount}, battle time {(GameMgr.Inst is { } g && EngineObject.IsAlive(g) ? g.BattleTime : 0):0.000})"));
                }
                // The script's input replaces the window's for the frames it drives: its pointer and key steps, and
                // while it holds the pointer or a key. A wait leaves the window's own input alone.
                Input.ScriptDriven = step.DrivesInput || PointerHeld || keysHeld.Count > 0;
                StepResult result;
                try { result = step.Update(this); }
                catch (Exception ex)
                {
                    Finish(1, step.Line.Number, "the step threw: " + ex.Message);
                    return;
                }
                // A pointer or key the step has just pressed stays the script's until it lets go.
                if (PointerHeld || keysHeld.Count > 0) Input.ScriptDriven = true;
                switch (result)
                {
                    case StepResult.Running:
                        if (step.OverWallCap() is { } cap)
                            Finish(1, step.Line.Number, string.Create(CultureInfo.InvariantCulture,
                                $"still waiting after {cap:0.###} s of real time (its time-out is {step.GameTimeout:0.###} s of game time)"));
                        return;
                    case StepResult.Failed:
                        Finish(1, step.Line.Number, step.Failure ?? "failed");
                        return;
                    case StepResult.EndScript:
                        Finish(0, step.Line.Number, null);
                        return;
                }
                index++;
                // A finished step hands over at once; a step that needs frames returns above.
            }
            if (steps.Count > 0) Finish(0, 0, null);
        }

        /// <summary>
        /// The real length of each frame the script runs through, leaving out the frames of a scene load and of a
        /// screenshot's encoding, which are not what a player sees as the game's pace.
        /// </summary>
        private void TimeFrame()
        {
            long now = Stopwatch.GetTimestamp();
            var scene = Scenes.Active.Name;
            if (scene != lastScene) uncounted = Math.Max(uncounted, 2);
            if (started && lastFrameTicks != 0 && uncounted == 0) frameMs.Add(Stopwatch.GetElapsedTime(lastFrameTicks, now).TotalMilliseconds);
            if (uncounted > 0) uncounted--;
            lastFrameTicks = now;
            lastScene = scene;
        }

        /// <summary>Leaves the next frames out of the frame times (a screenshot is being saved in them).</summary>
        public void SkipFrameTimes(int frames) => uncounted = Math.Max(uncounted, frames);

        /// <summary>Median and worst five real frame times of the run so far, in milliseconds; none before two frames.</summary>
        public (double Median, double[] Worst, int Frames)? FrameTimes()
        {
            if (frameMs.Count < 2) return null;
            return (frameMs.Median, frameMs.Worst, frameMs.Count);
        }

        private bool ReachedStart()
        {
            if (start == ScriptStart.Now) return true;
            KeepToRealTime();
            bool inMenu = GameMain.stateManager?.curState is MainState;
            if (start == ScriptStart.AfterLogin && inMenu) return true;
            if (start == ScriptStart.Battle)
            {
                if (inMenu && !askedForBattle)
                {
                    askedForBattle = true;
                    Log.Info("entering the battle");
                    GameMain.stateManager!.ChangeState(new FightState());
                }
                if (GameMgr.Inst is { RoundIndex: > 0 } g && EngineObject.IsAlive(g)) return true;
            }
            if (waited.Elapsed.TotalSeconds > StartupTimeout)
            {
                Finish(1, 0, (start == ScriptStart.Battle && askedForBattle
                    ? string.Create(CultureInfo.InvariantCulture, $"the battle did not start within {StartupTimeout} s")
                    : string.Create(CultureInfo.InvariantCulture, $"the start-up did not reach the main menu within {StartupTimeout} s")) + " (" + Standing() + ")");
            }
            return false;
        }

        /// <summary>Where the start-up stands: the application state and the step the game's start-up sequence is at.</summary>
        private static string Standing()
        {
            var state = GameMain.stateManager?.curState?.GetType().Name ?? "none";
            var sequence = Orvix.Game.OrvixGameManager.IsHaveInstance ? Orvix.Game.OrvixGameManager.Instance.gameInit.Standing() : "the game logic is not built";
            return $"application state {state}; {sequence}";
        }

        /// <summary>
        /// The start-up waits on real servers with game-time time-outs: a fixed step run as fast as the machine allows
        /// would time it out before a reply can come, so until the start point its frames keep to real time.
        /// </summary>
        private void KeepToRealTime()
        {
            startUnscaled ??= Time.UnscaledTime;
            double ahead = Time.UnscaledTime - startUnscaled.Value - waited.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        }

        private void Finish(int code, int line, string? reason)
        {
            ExitCode = code;
            if (PointerHeld) ReleasePointer();
            foreach (var key in keysHeld.ToList()) ReleaseKey(key);
            if (reason is not null)
            {
                var text = line > 0 ? $"script line {line}: {reason}" : "script: " + reason;
                errors.WriteLine(text);
                Log.Warning(text);
            }
            else
            {
                Log.Info("script: done");
            }
            Input.ScriptDriven = false;
            // Only a window's frames keep to real time; a fixed step headless runs as fast as it can.
            if (Screenshots.CanTake && FrameTimes() is { } times)
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"script: frame times over {times.Frames} frames outside scene loads: median {times.Median:0.0} ms, worst five {string.Join(", ", times.Worst.Select(w => w.ToString("0.0", CultureInfo.InvariantCulture)))} ms"));
            if (QuitAtEnd) App.Quit();
        }

        /// <summary>The next numbered screenshot file: NN-name.png in the screens folder.</summary>
        public string NextScreenshotPath(string name)
        {
            shots++;
            return Path.Combine(screensFolder, shots.ToString("00", CultureInfo.InvariantCulture) + "-" + name + ".png");
        }

        public void MovePointer(Vector2 at)
        {
            pointer = at;
            Input.FeedMousePosition(at);
        }

        public void PressPointer(Vector2 at)
        {
            MovePointer(at);
            Input.FeedMouseButton(0, true);
            PointerHeld = true;
        }

        public void ReleasePointer()
        {
            Input.FeedMousePosition(pointer);
            Input.FeedMouseButton(0, false);
            PointerHeld = false;
        }

        public void HoldKey(KeyCode key)
        {
            Input.FeedKey(key, true);
            keysHeld.Add(key);
        }

        public void ReleaseKey(KeyCode key)
        {
            Input.FeedKey(key, false);
            keysHeld.Remove(key);
        }
    }
}

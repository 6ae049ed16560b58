using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace Game.Script
{
    /// <summary>
    /// Script steps that play the menus as a player does: drag, type, hold a key, check a text, and show a hidden node.
    /// Pointer and keys go through the input model, so raycast blocking and the wait mask count.
    /// </summary>
    public static class UiSteps
    {
        /// <summary>Every key a script can hold, for the message that refuses another.</summary>
        public static readonly string KeyNames = string.Join(", ", Enum.GetNames<KeyCode>().Where(n => n != nameof(KeyCode.None)));

        /// <summary>Seconds a drag takes unless its line gives another.</summary>
        public const float DefaultDragSeconds = 0.3f;

        /// <summary>A held key's first repeat comes after this many seconds, then one every interval.</summary>
        public const double RepeatDelay = 0.5, RepeatInterval = 1.0 / 30;

        public static void Register()
        {
            ScriptSteps.Register("drag", line =>
            {
                line.NoMoreThan(4);
                if (line.Args.Length < 3) throw line.Fail("'drag' needs a node path and the DX DY pixels to move");
                var by = new Vector2(line.Float(1, "the x pixels"), line.Float(2, "the y pixels"));
                float seconds = line.Args.Length > 3 ? line.Float(3, "the seconds") : DefaultDragSeconds;
                if (!(seconds > 0f)) throw line.Fail("a drag takes more than 0 seconds");
                return new DragStep(line.Args[0], by, seconds);
            });
            ScriptSteps.Register("type", line =>
            {
                if (line.Args.Length == 0) throw line.Fail("'type' needs the text to type");
                return new TypeStep(string.Join(' ', line.Args));
            });
            ScriptSteps.Register("key", line =>
            {
                line.NoMoreThan(2);
                if (line.Args.Length == 0 || !Enum.TryParse<KeyCode>(line.Args[0], true, out var key) || key == KeyCode.None
                    || !Enum.IsDefined(key) || int.TryParse(line.Args[0], out _))
                    throw line.Fail("'key' needs a key name (any case); the names are " + KeyNames);
                float seconds = line.Float(1, "the seconds to hold");
                if (seconds < 0f) throw line.Fail("the hold cannot be negative");
                return new KeyStep(key, seconds);
            });
            ScriptSteps.Register("check", line =>
            {
                if (line.Args.Length >= 1 && line.Args[0] == "value")
                {
                    if (line.Args.Length != 3) throw line.Fail("'check value' needs: value PATH NUMBER");
                    return new CheckValueStep(line.Args[1], line.Float(2, "the slider's value"));
                }
                if (line.Args.Length < 3 || line.Args[0] != "text") throw line.Fail("'check' needs: text PATH TEXT or value PATH NUMBER");
                return new CheckTextStep(line.Args[1], string.Join(' ', line.Args[2..]));
            });
            // The window's drawing: at rest it shows the last picture and draws nothing; anything moving draws every frame.
            ScriptSteps.Register("rest", line =>
            {
                line.NoMoreThan(1);
                float seconds = line.Float(0, "the seconds");
                if (!(seconds > 0f)) throw line.Fail("a rest lasts more than 0 seconds");
                return new RestStep(seconds);
            });
            ScriptSteps.Register("drawing", line =>
            {
                line.NoMoreThan(1);
                float seconds = line.Float(0, "the seconds");
                if (!(seconds > 0f)) throw line.Fail("'drawing' lasts more than 0 seconds");
                return new DrawingStep(seconds);
            });
            ScriptSteps.Register("activate", line =>
            {
                if (line.Args.Length != 1) throw line.Fail("'activate' needs one node path");
                return new ActivateStep(line.Args[0]);
            });
            ScriptSteps.Register("deactivate", line =>
            {
                if (line.Args.Length != 1) throw line.Fail("'deactivate' needs one node path");
                return new DeactivateStep(line.Args[0]);
            });
        }

        /// <summary>Presses the node's centre, moves the pointer by the offset over the seconds, then lets go.</summary>
        private sealed class DragStep(string path, Vector2 by, float seconds) : NodePressStep(path)
        {
            private bool moved;

            public override StepResult Update(ScriptRunner runner)
            {
                if (Press(runner) is { } pressing)
                {
                    if (frame == 2) Elapsed(scaled: false);
                    return pressing;
                }
                if (moved)
                {
                    if (!runner.PointerHeld) return StepResult.Done;
                    runner.ReleasePointer();
                    return StepResult.Running;
                }
                // Unscaled, so a drag on a paused screen ends too.
                double t = Math.Min(1.0, Elapsed(scaled: false) / seconds);
                runner.MovePointer(at + by * (float)t);
                moved = t >= 1.0 - Slack;
                return StepResult.Running;
            }
        }

        /// <summary>Types into the selected input field as keyboard text for one frame.</summary>
        private sealed class TypeStep(string text) : ScriptStep
        {
            private bool fed;

            public override bool DrivesInput => true;

            public override StepResult Update(ScriptRunner runner)
            {
                if (fed) return StepResult.Done;
                if (EventSystem.Current.CurrentSelected?.GetComponent<InputField>() is not { IsFocused: true })
                    return Fail("no input field is selected to type into");
                Input.FeedText(text);
                fed = true;
                return StepResult.Running;
            }
        }

        /// <summary>
        /// Holds a key down for the given seconds, then lets it go. A held key repeats as a keyboard's does, so holding
        /// Backspace in a field clears it. Unscaled, so a key held on a paused screen (a choice panel) is let go too.
        /// </summary>
        private sealed class KeyStep(KeyCode key, float seconds) : ScriptStep
        {
            private int frame;
            private double nextRepeat = RepeatDelay;

            public override bool DrivesInput => true;

            public override StepResult Update(ScriptRunner runner)
            {
                switch (frame++)
                {
                    case 0:
                        runner.HoldKey(key);
                        Elapsed(scaled: false);
                        return StepResult.Running;
                }
                if (!Input.GetKey(key)) return StepResult.Done;
                double held = Elapsed(scaled: false);
                if (held < seconds - Slack)
                {
                    if (held >= nextRepeat - Slack)
                    {
                        Input.FeedKey(key, true, repeat: true);
                        nextRepeat += RepeatInterval;
                    }
                    return StepResult.Running;
                }
                runner.ReleaseKey(key);
                return StepResult.Running;
            }
        }

        private sealed class CheckTextStep(string path, string expected) : ScriptStep
        {
            public override StepResult Update(ScriptRunner runner)
            {
                var node = ScriptSteps.FindActive(path);
                if (node is null) return Fail($"no active node at '{path}'");
                if (node.GetComponent<Text>() is not { } text) return Fail($"'{path}' has no text");
                return text.Value == expected ? StepResult.Done : Fail($"'{path}' shows '{text.Value}', not '{expected}'");
            }
        }

        /// <summary>A slider's value, to the thousandth: a drag lands on whole pixels.</summary>
        private sealed class CheckValueStep(string path, float expected) : ScriptStep
        {
            public override StepResult Update(ScriptRunner runner)
            {
                var node = ScriptSteps.FindActive(path);
                if (node is null) return Fail($"no active node at '{path}'");
                if (node.GetComponent<Slider>() is not { } slider) return Fail($"'{path}' is not a slider");
                return Math.Abs(slider.Value - expected) <= 0.001f
                    ? StepResult.Done
                    : Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"'{path}' is at {slider.Value:0.###}, not {expected:0.###}"));
            }
        }

        /// <summary>
        /// Waits for the window to come to rest: the seconds in which frames run and none is drawn. A drawn frame starts
        /// the count again; still drawing after the time-out fails it.
        /// </summary>
        private sealed class RestStep(float seconds) : ScriptStep
        {
            /// <summary>Game seconds the window may take to come to rest.</summary>
            private const double Timeout = 15;

            private long last = -1;
            private double waited, rested;
            private int frames;

            public override StepResult Update(ScriptRunner runner)
            {
                long presented = Screen.FramesPresented;
                if (last >= 0) waited += Time.UnscaledDeltaTime;
                if (presented != last)
                {
                    last = presented;
                    rested = 0;
                    frames = 0;
                }
                else
                {
                    frames++;
                    rested += Time.UnscaledDeltaTime;
                    if (rested >= seconds - Slack)
                    {
                        Log.Info($"rested {frames} frames, none drawn");
                        return StepResult.Done;
                    }
                }
                return waited >= Timeout
                    ? Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the window was still drawing after {Timeout} s (rested {rested:0.###} s of {seconds} s at the end)"))
                    : StepResult.Running;
            }
        }

        /// <summary>For the seconds, every frame that runs is drawn (in a window; headless it is done at once).</summary>
        private sealed class DrawingStep(float seconds) : ScriptStep
        {
            private long last = -1;
            private double elapsed;
            private int frames;

            public override StepResult Update(ScriptRunner runner)
            {
                // Headless nothing is drawn, and nothing is missed.
                if (!Screenshots.CanTake) return StepResult.Done;
                long presented = Screen.FramesPresented;
                if (last >= 0 && presented != last + 1)
                    return Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a frame {elapsed:0.###} s in was not drawn"));
                last = presented;
                if (frames++ > 0) elapsed += Time.UnscaledDeltaTime;
                return elapsed >= seconds - Slack ? StepResult.Done : StepResult.Running;
            }
        }

        private sealed class ActivateStep(string path) : ScriptStep
        {
            public override StepResult Update(ScriptRunner runner)
            {
                var node = ScriptSteps.FindAny(path);
                if (node is null) return Fail($"no node at '{path}'");
                node.SetActive(true);
                return node.ActiveInHierarchy ? StepResult.Done : Fail($"'{path}' stays hidden: a node above it is hidden");
            }
        }

        /// <summary>Hides a node (a scene piece switched off to see the picture without it).</summary>
        private sealed class DeactivateStep(string path) : ScriptStep
        {
            public override StepResult Update(ScriptRunner runner)
            {
                var node = ScriptSteps.FindAny(path);
                if (node is null) return Fail($"no node at '{path}'");
                node.SetActive(false);
                return StepResult.Done;
            }
        }
    }
}

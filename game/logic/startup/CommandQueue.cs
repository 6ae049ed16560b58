/*
 * Keeps steps in a first-in, first-out queue and advances the head by one state per update.
 * AddStep creates the scheduler on first use; Finish is called after the other steps are added,
 * because its own step drops the scheduler again. A step goes from NOT_STARTED to RUNNING in
 * Update, then waits until Finish or Retry is called on it, and the next update acts on the new
 * state. A reply that never comes holds back every later step, since the time-out only reports.
 */
namespace Orvix.Game;

/// <summary>Runs steps strictly one after another inside the tree walk; a failing step runs again on the next frame.</summary>
public class CommandQueue : LiteBehaviour
{
    /// <summary>Seconds one attempt may wait before the single time-out report.</summary>
    public const float TimeoutSeconds = 30.0f;

    public StepScheduler? scheduler;

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        scheduler?.Update(deltaTime);
    }

    public void AddStep(Step step)
    {
        scheduler ??= new StepScheduler();
        scheduler.AddStep(step);
    }

    /// <summary>Appends the final step and arms the one time-out report.</summary>
    public void Finish(Action? finishCallback, Action? timeoutCallback)
    {
        // The callback runs while the scheduler is still set, so IsBusy is true inside it and
        // turns false only afterwards.
        AddStep(new StepFinish(() =>
        {
            finishCallback?.Invoke();
            scheduler = null;
        }));
        scheduler!.Init(timeoutCallback);
    }

    public bool IsBusy() => scheduler != null;

    /// <summary>Where the queue stands, for the report of a stalled start-up: its first unfinished step and its sends.</summary>
    public string Describe()
    {
        if (scheduler is null) return "no steps queued";
        // A finished step stays in the queue until the next Update, so the head itself may have to
        // be skipped here.
        var head = scheduler.steps.FirstOrDefault(s => !s.hasFinished());
        if (head is null) return "every step finished";
        return head.state == Step.State.RUNNING
            ? $"step {head.GetType().Name}, sent {head.runs} times, waiting for its reply"
            : $"step {head.GetType().Name}, sent {head.runs} times, to be sent next frame";
    }

    public sealed class StepScheduler
    {
        public readonly Queue<Step> steps = new();
        public Action? timeoutCallback;
        public bool timeoutEnabled;

        public void AddStep(Step step)
        {
            steps.Enqueue(step);
            step.SetScheduler(this);
        }

        public void Init(Action? callback)
        {
            timeoutCallback = callback;
            timeoutEnabled = true;
        }

        public void TimeOut()
        {
            // The flag makes the report one-shot: it is false until Init arms it and false again
            // after the first report, until ResetTimeout.
            if (!timeoutEnabled) return;
            timeoutEnabled = false;
            timeoutCallback?.Invoke();
        }

        public void ResetTimeout() => timeoutEnabled = true;

        public void Update(float deltaTime)
        {
            while (steps.Count > 0)
            {
                var head = steps.Peek();
                if (head.hasFinished())
                {
                    // The loop goes on after a removal, so the next step starts in the same frame.
                    // A step that finishes inside its own Run is removed one update later.
                    steps.Dequeue();
                    continue;
                }
                head.Update(deltaTime);
                return;
            }
        }
    }

    public abstract class Step
    {
        public enum State
        {
            NOT_STARTED = 0,
            RUNNING = 1,
            FINISHED = 2,
        }

        public State state = State.NOT_STARTED;
        public float timeCounter;
        /// <summary>How many times the step has been run (sent), retries included.</summary>
        public int runs;
        public StepScheduler? scheduler;
        public Action? finishCallback;

        protected Step(Action? finishCallback) => this.finishCallback = finishCallback;

        public abstract void Run();

        public void Update(float deltaTime)
        {
            switch (state)
            {
                case State.FINISHED:
                    return;
                case State.NOT_STARTED:
                    // The state must change before Run, because a step may call Finish or Retry
                    // inside it; setting RUNNING afterwards would overwrite that result and leave
                    // the step waiting.
                    state = State.RUNNING;
                    timeCounter = 0;
                    runs++;
                    Run();
                    return;
                default:
                    timeCounter += deltaTime;
                    // Reaching the limit neither resends nor fails the step. With frames of 0.5 s,
                    // the 60th update after the start reaches 30 s, reports and counts again from
                    // zero.
                    if (timeCounter >= TimeoutSeconds)
                    {
                        scheduler?.TimeOut();
                        timeCounter = 0;
                    }
                    return;
            }
        }

        public void Finish()
        {
            state = State.FINISHED;
            finishCallback?.Invoke();
        }

        /// <summary>
        /// The step keeps its place at the head, and the next Update runs it with the wait counted
        /// from zero. Nothing here limits the number of retries.
        /// </summary>
        public void Retry() => state = State.NOT_STARTED;

        public bool hasFinished() => state == State.FINISHED;

        public void SetScheduler(StepScheduler owner) => scheduler = owner;

        public static void LogStep(string step, int code, string? data, string? msg) =>
            OrvixLog.LogFormat("OrvixGameInit", "step={0}, code={1}, data={2}, msg={3}", step, code, data, msg);
    }

    /// <summary>The last step: finishes at once with its callback.</summary>
    public sealed class StepFinish(Action? finishCallback) : Step(finishCallback)
    {
        public override void Run() => Finish();
    }
}

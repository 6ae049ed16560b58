/*
 * Queues the start-up requests and turns each reply into progress or another attempt. InitGame
 * starts the services first, then adds four steps and the final one to the command queue, which
 * runs them as the behaviour tree is updated. Each step sends its request in Run, and its reply
 * callback calls Finish, which reports a stage, or Retry, which sends again on a later update. The
 * profile handler has to be set before the user data arrives, because the last request fills it.
 */
using Newtonsoft.Json;
using Orvix.Account;
using Orvix.Game.Model;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Game;

/// <summary>Brings the client from nothing to a loaded profile: system start-up, then LOGIN, FLUSH, SYNCTIME and SYNC.</summary>
public class OrvixGameInit : LiteBehaviour
{
    /// <summary>A reply slower than this many seconds fails its step even with code 0.</summary>
    public const double MaxReplySeconds = 10.0;

    /// <summary>
    /// Values 0 to 4 follow the order of the sequence, each reported once its step is marked
    /// finished. TIMEOUT lies outside that order: it can come between two stages, and the sequence
    /// still goes on to COUNT.
    /// </summary>
    public enum InitStage
    {
        LOGIN = 0,
        FLUSH = 1,
        LOGIN_GAME = 2,
        FETCH_DATA = 3,
        COUNT = 4,
        TIMEOUT = 1000,
    }

    public delegate void InitCallback(InitStage stage);

    private static readonly JsonSerializerSettings StepJson = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
    };

    /// <summary>The device's local clock that times the replies (tests replace it).</summary>
    internal static Func<DateTime> LocalClock = () => DateTime.Now;

    public readonly CommandQueue queue = new();
    public readonly OrvixSystemInit system = new();
    public OrvixGameProfile? gameProfile;
    public bool initialized;
    public bool initCalled;

    protected override void OnInit()
    {
        base.OnInit();
        // Adding the queue to the tree is what gets it updated; outside the tree no step would
        // run. The system part also receives the driver here, which it needs for its routines.
        AddNew(queue);
        AddNew(system);
    }

    /// <summary>Starts the sequence once per process; false (and nothing else) on any later call.</summary>
    public bool InitGame(InitCallback? callback)
    {
        if (initCalled) return false;
        initCalled = true;
        // The result is ignored, so an earlier direct call to InitSystem does not stop the
        // sequence.
        system.InitSystem();
        void Report(InitStage stage) => callback?.Invoke(stage);
        queue.AddStep(new InitStepLogin(() => Report(InitStage.LOGIN)));
        queue.AddStep(new InitStepFlushActions(() => Report(InitStage.FLUSH)));
        queue.AddStep(new InitStepSyncTime(() => Report(InitStage.LOGIN_GAME)));
        // The data is not null here, since the step checks it first. The profile is filled before
        // the stage is reported, and an exception from either call makes the step run again.
        queue.AddStep(new InitStepFetchUserData(data =>
        {
            gameProfile?.ParseUserData(data!);
            Report(InitStage.FETCH_DATA);
        }));
        // COUNT is reported before the flag is set, so a listener handling COUNT still reads
        // initialized as false.
        queue.Finish(() =>
        {
            Report(InitStage.COUNT);
            initialized = true;
        }, () => Report(InitStage.TIMEOUT));
        return true;
    }

    public bool InitSystem() => system.InitSystem();

    /// <summary>Where the sequence stands, in words: not begun, at which step, or done.</summary>
    public string Standing() =>
        !initCalled ? "the start-up has not begun"
        : initialized ? "the start-up has finished"
        : "the start-up is at " + queue.Describe();

    public void SetProfileHandler(OrvixGameProfile profile) => gameProfile = profile;

    /// <summary>
    /// Null properties are left out, while a null argument gives the text "null".
    /// </summary>
    public static string JsonSerialize(object? o) => JsonConvert.SerializeObject(o, StepJson);

    /// <summary>
    /// The limit itself is too late: a reply after 9.9 s passes, one after exactly 10 s does not.
    /// </summary>
    private static bool InTime(DateTime start) => (LocalClock() - start).TotalSeconds < MaxReplySeconds;

    public sealed class InitStepLogin(Action? finishCallback) : CommandQueue.Step(finishCallback)
    {
        /// <summary>
        /// Any code other than 0 sends the login again, with no limit on attempts.
        /// </summary>
        public override void Run() => OrvixAccountManager.Login((code, error) =>
        {
            if (code == 0) Finish();
            else Retry();
            LogStep("LOGIN", code, null, JsonSerialize(error));
        });
    }

    public sealed class InitStepFlushActions(Action? finishCallback) : CommandQueue.Step(finishCallback)
    {
        /// <summary>
        /// Code 0 and the fatal range both move the queue on; other codes keep the local data and
        /// resend it. For example, 250000 clears the journal and finishes, while 500 retries.
        /// </summary>
        public override void Run() => OrvixMetaGame.SendAllAction((code, data, msg) =>
        {
            if (code == 0)
            {
                Finish();
            }
            else if (OrvixGameManager.IsFatal(code))
            {
                // The server refuses this journal for good: drop it and go on.
                OrvixMetaGame.ClearLocalData();
                Finish();
            }
            else
            {
                Retry();
            }
            LogStep("FLUSH", code, JsonSerialize(data), msg);
        });
    }

    /// <summary>A step whose reply must also come within <see cref="MaxReplySeconds"/> of its start.</summary>
    public abstract class TimedStep<T>(Action? finishCallback, string name) : CommandQueue.Step(finishCallback)
    {
        /// <summary>
        /// The implementation must hand on the reply callback, since only that callback ends the
        /// attempt. It can be called again after a success that came too late.
        /// </summary>
        protected abstract void Send(MetaGameEvent<T> reply);

        public override void Run()
        {
            // Each attempt captures its own start, so a retry gets a full 10 s again.
            var start = LocalClock();
            Send((code, data, msg) =>
            {
                if (code == 0 && InTime(start)) Finish();
                else Retry();
                LogStep(name, code, JsonSerialize(data), msg);
            });
        }
    }

    public sealed class InitStepSyncTime(Action? finishCallback) : TimedStep<SyncTimeData>(finishCallback, "SYNCTIME")
    {
        protected override void Send(MetaGameEvent<SyncTimeData> reply) => OrvixMetaGame.SyncTime(reply);
    }

    /// <summary>
    /// The base callback is null because completion has to carry the data; Finish therefore only
    /// sets the state here.
    /// </summary>
    public sealed class InitStepFetchUserData(Action<Dictionary<string, object?>>? completeCallback) : CommandQueue.Step(null)
    {
        public readonly Action<Dictionary<string, object?>>? completeCallback = completeCallback;

        public override void Run() => OrvixMetaGame.GetUserInfo((code, data, msg) =>
        {
            string? problem = null;
            if (code == 0 && Readable(data, out problem))
            {
                // Finish comes before the callback so that the Retry in the catch block has the
                // last word. No update runs in between, so the step is still at the head of the
                // queue.
                Finish();
                try
                {
                    // The callback gets a new dictionary, but its values are the same objects as
                    // in the reply.
                    completeCallback?.Invoke(data!.ToDictionary(p => p.Key, p => (object?)p.Value));
                }
                catch (Exception ex)
                {
                    // A profile that could not be built is no success: the step runs again.
                    Log.Exception(ex);
                    Retry();
                }
            }
            else
            {
                Retry();
                // With code 0 the local check failed, so its reason replaces the reply's message
                // in the log. For other codes the message is kept.
                if (code == 0) msg = problem;
            }
            LogStep("SYNC", code, JsonSerialize(data), msg);
        });

        /// <summary>Reads the user data into a scratch profile first, so a bad reply never replaces the profile.</summary>
        private static bool Readable(Dictionary<string, object>? data, out string? problem)
        {
            problem = null;
            if (data == null)
            {
                problem = "no user data";
                return false;
            }
            try
            {
                // Only whether this throws matters; the scratch object is dropped.
                new UserGameProfileInternal(null).Deserialize(data);
                return true;
            }
            catch (Exception ex)
            {
                problem = "unreadable user data: " + ex.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Logs under the same name as InitStepLogin, but also treats a late reply as a failure.
    /// </summary>
    public sealed class InitStepUserLogin(Action? finishCallback) : TimedStep<Dictionary<string, object>>(finishCallback, "LOGIN")
    {
        protected override void Send(MetaGameEvent<Dictionary<string, object>> reply) => OrvixMetaGame.UserLogin(reply);
    }

    public sealed class InitStepUserRollback(Action? finishCallback) : TimedStep<Dictionary<string, object>>(finishCallback, "ROLLBACK")
    {
        protected override void Send(MetaGameEvent<Dictionary<string, object>> reply) => OrvixMetaGame.UserDataRollBack(reply);
    }

    public sealed class InitStepUploadUserData : CommandQueue.Step
    {
        public readonly Dictionary<string, object>? userData;

        /// <summary>
        /// Parsing once here lets every retry send the same dictionary. Empty, unreadable or
        /// literal "null" JSON leaves userData null.
        /// </summary>
        public InitStepUploadUserData(Action? finishCallback, string? json) : base(finishCallback)
        {
            if (string.IsNullOrEmpty(json)) return;
            try
            {
                userData = JsonConvert.DeserializeObject<Dictionary<string, object>>(json);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        public override void Run()
        {
            if (userData == null)
            {
                // With nothing to upload the step counts as done, so the queue is not held up.
                Finish();
                return;
            }
            OrvixMetaGame.GetCompareUserProfile(userData, (code, data, msg) =>
            {
                if (code == 0) Finish();
                else Retry();
                LogStep("UPLOAD", code, JsonSerialize(data), msg);
            });
        }
    }
}

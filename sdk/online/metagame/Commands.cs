/*
 * Queues the requests made for the player to the meta-game server and runs them one after another.
 * CommandManager.Add merges a request into the last waiting command or appends a new one, and
 * Update, called once per frame, starts the next command when the current one is done. A command
 * runs from DoCommand through OnStart and Send to OnDone, and ends in OnCommandComplete, which the
 * queue notices through IsDone. Other commands get the latest push as their front command and fail
 * if it did not succeed, so they never read server data that lacks the player's journaled actions.
 * Pushes share the user's ActionGroup with the code that journals.
 */
using Orvix.MetaGame.Action;
using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Orvix.MetaGame.Command
{
    public enum CommandType
    {
        none = 0,
        push = 1,
        singleAction = 2,
        getUserInfo = 3,
        getUserBuildings = 4,
        getTreasureBoxes = 5,
        getResidents = 6,
        getUserAllInfo = 7,
        compareCurrentUserProfile = 8,
        customRequest = 9,
    }

    public delegate void CommandDoneEvent(ICommand sender, int code, object? data, string? error);

    public interface ICommand
    {
        /// <summary>
        /// Number given at creation, rising by one per command. The queue uses it to tell whether
        /// the command that finished is the latest push.
        /// </summary>
        int CmdIndex { get; }

        string Key { get; }

        CommandType commandType { get; }

        /// <summary>
        /// Also false while the command is still waiting or running, so it tells of a failure only
        /// together with IsDone.
        /// </summary>
        bool IsSuccess { get; }

        bool IsDone { get; }

        void DoCommand();

        void CancelCommand();

        /// <summary>
        /// Must be called before DoCommand, which looks at the front command once, when it starts.
        /// </summary>
        void SetFront(ICommand? front);

        /// <summary>Adds a completion callback; it must be a <see cref="MetaGameEvent{T}"/> of the command's data type.</summary>
        void AddEvent(Delegate? callback);
    }

    public abstract class CommandBase
    {
        private static int cmdCounter = 1;

        protected CommandBase()
        {
            CmdIndex = cmdCounter++;
        }

        public virtual int CmdIndex { get; }

        public event CommandDoneEvent? OnCommandDone;

        /// <summary>
        /// Keeps a handler's exception away from the completing command, whose own callbacks still
        /// have to run. The handlers are invoked as one chain, so one that throws stops those
        /// behind it.
        /// </summary>
        protected void RaiseCommandDone(ICommand sender, int code, object? data, string? error)
        {
            try
            {
                OnCommandDone?.Invoke(sender, code, data, error);
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
            }
        }
    }

    /// <summary>A queued request for the current user; completes once, with code 0 for success.</summary>
    public abstract class UserCommandBase<T> : CommandBase, ICommand
    {
        public const string PreCommandFailed = "The pre-command has failed.";

        public const string UserCancel = "user cancel.";

        protected UserCommandBase(string key, CommandType type, MetaGameEvent<T>? onComplete)
        {
            Key = key;
            commandType = type;
            // Taken at creation, so a push or a single action queued before a user switch still
            // goes out for the user who made it. The data commands read the current user at their
            // start instead.
            UserId = OrvixMetaGame.UserId;
            OnComplete = onComplete;
        }

        public virtual string Key { get; }

        public CommandType commandType { get; }

        public string? UserId { get; }

        public virtual bool IsDone { get; protected set; }

        public virtual bool IsSuccess { get; protected set; }

        public ICommand? FrontCmd { get; private set; }

        public MetaGameEvent<T>? OnComplete { get; private set; }

        public bool IsStart { get; private set; }

        /// <summary>
        /// Has to be called before the command completes: the callbacks are taken and run once, and
        /// one added later is not called.
        /// </summary>
        public virtual void AddEvent(MetaGameEvent<T>? callback)
        {
            if (callback is not null) OnComplete += callback;
        }

        void ICommand.AddEvent(Delegate? callback)
        {
            if (callback is null) return;
            // A callback of another data type is logged and dropped; the command still runs.
            if (callback is MetaGameEvent<T> typed) AddEvent(typed);
            else MetaGameLog.LogErrorFormat("AddEvent: callback type = {0} does not fit command {1}", callback.GetType().Name, Key);
        }

        /// <summary>Sends the request.</summary>
        protected virtual void OnStart()
        {
        }

        /// <summary>The reply of an ordinary request: the envelope's code, data and message, or the error code and text.</summary>
        protected virtual void OnDone(MetaGameResponse<T>? response, string? error, int code)
        {
            // With transport code 0 the envelope decides: an envelope code of 7 completes the
            // command with 7 and leaves IsSuccess false.
            if (code == 0 && response is not null) OnCommandComplete(response.code, response.data, response.message);
            else OnCommandComplete(code, default, error);
        }

        public virtual void DoCommand()
        {
            // A second call does nothing until Rest has been called.
            if (IsStart) return;
            IsStart = true;
            try
            {
                // The queue runs in order, so a push set as front has finished by the time its
                // dependants start. If it failed or was cancelled, they end with -2 and send
                // nothing.
                if (FrontCmd is null || FrontCmd.IsSuccess) OnStart();
                else OnCommandComplete(-2, default, ErrorText(PreCommandFailed));
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
                // Completing here keeps the queue moving when a request could not even be built.
                // If the command had completed before the exception, this call has no effect.
                OnCommandComplete(4, default, ErrorText(ex.Message));
            }
        }

        /// <summary>
        /// Completes the command with -1 but does not abort a request already sent; when its reply
        /// arrives, OnCommandComplete ignores it.
        /// </summary>
        public virtual void CancelCommand() => OnCommandComplete(-1, default, ErrorText(UserCancel));

        public virtual void SetFront(ICommand? front) => FrontCmd = front;

        /// <summary>Lets <see cref="DoCommand"/> start the command again.</summary>
        public void Rest() => IsStart = false;

        /// <summary>
        /// The one way a command ends. The first call wins, so a late reply after a cancel, or a
        /// cancel from inside a callback, cannot complete it twice. The OnCommandDone handlers run
        /// first, then the callbacks.
        /// </summary>
        public void OnCommandComplete(int code, T? data, string? message)
        {
            if (IsDone) return;
            IsDone = true;
            IsSuccess = code == 0;
            RaiseCommandDone(this, code, data, message);
            var callbacks = OnComplete;
            // Released before the calls, so that the command no longer holds its callers once it
            // is done.
            OnComplete = null;
            if (callbacks is null) return;
            // Called one by one because merged requests share this command: an exception in one
            // caller's callback must not keep the result from the others.
            foreach (var cb in callbacks.GetInvocationList())
            {
                try
                {
                    ((MetaGameEvent<T>)cb)(code, data, message);
                }
                catch (Exception ex)
                {
                    MetaGameLog.LogError(ex);
                }
            }
        }

        /// <summary>
        /// Gives failures that arise here, such as a cancel or a failed front command, one common
        /// text form.
        /// </summary>
        public static string ErrorText(string message) =>
            new HttpErrorObject { errorStatus = 4, requestCode = 3, errorMessage = message }.ToString();

        /// <summary>
        /// The id is escaped so that it stays a single path segment. User "42" with the tail
        /// "/buildings" gives "v1/users/42/buildings".
        /// </summary>
        protected static string UserPath(string? userId, string tail = "") =>
            "v1/users/" + HttpManagerBase.EscapeURL(userId ?? "") + tail;

        /// <summary>
        /// Hands the reply to OnDone, so a command with special handling overrides that and leaves
        /// the sending alone.
        /// </summary>
        protected HttpObject Send(HTTPMethodType method, string url, object? body) =>
            MetaGameHttpManager.Instance.StartRequest_Token<MetaGameResponse<T>>(url, method, body, OnDone, OrvixMetaGame.RequestTimeOut, false);

        protected HttpObject Send(HTTPMethodType method, RequestPathObjectBase path, object? body) => Send(method, path.GetRequestUrl(), body);
    }

    /// <summary>Sends the journaled actions of one version map in one PATCH and removes what the server confirms.</summary>
    public class UserCommandPush : UserCommandBase<Dictionary<string, object>>
    {
        /// <summary>
        /// The actions picked so far. While the push waits in the queue, UpdateSending fills the
        /// list anew.
        /// </summary>
        public readonly List<IAction> sendList = new();

        /// <summary>
        /// The actions that really went out, which may be fewer than sendList. A reply with code 0
        /// confirms these and no others.
        /// </summary>
        private List<IAction>? sent;

        // The journal of the user this push is for. Its reply confirms transaction ids of that journal only, so it
        // must not touch the journal of a user switched to meanwhile, whose ids start over.
        private readonly ActionGroup? journal;

        public UserCommandPush(MetaGameEvent<Dictionary<string, object>>? onComplete)
            : base("pushAction", CommandType.push, onComplete)
        {
            journal = OrvixMetaGame.Instance.actionGroup;
            // Picks at creation, so the actions are marked as sending while the push still waits
            // in the queue.
            UpdateSending();
        }

        /// <summary>Whether this push takes its actions from the journal now current.</summary>
        internal bool IsForCurrentJournal => ReferenceEquals(journal, OrvixMetaGame.Instance.actionGroup);

        /// <summary>Picks the journal's actions again: those journaled under the version of the first one listed.</summary>
        public void UpdateSending()
        {
            sendList.Clear();
            if (journal is null) return;
            var actions = journal.GetValues();
            string? reference = actions.Count > 0 ? actions[0].GetVersion() : null;
            foreach (var action in actions)
            {
                var version = action.GetVersion();
                // While the actions looked at so far have no version, the first one that has it
                // sets the reference. Versions "", "1", "2", "1" pick the first, second and fourth
                // action; the third stays in the journal for a later push.
                if (string.IsNullOrEmpty(reference)) reference = version;
                if (!string.IsNullOrEmpty(reference) && reference != version) continue;
                // An action already marked by an earlier push is listed again all the same. That
                // is how actions left over from a failed push are resent.
                journal.AddSending(action);
                sendList.Add(action);
            }
        }

        protected override void OnStart()
        {
            // Drops actions whose mark has gone since they were picked. With push A, a data
            // request and push B in the queue, A and B may both list action 5; once A has it
            // confirmed, B no longer sends it. The rest goes out in order of transaction id.
            var list = journal is null ? new List<IAction>() : sendList.Where(journal.ContainsSending).OrderBy(a => a.transId).ToList();
            if (list.Count == 0)
            {
                // Nothing to send counts as success, so the commands that wait on this push can
                // run.
                OnCommandComplete(0, null, null);
                return;
            }
            sent = list;
            var body = new Dictionary<string, object?>
            {
                ["userId"] = OrvixMetaGame.ConvertUserId(UserId),
                ["versionInfo"] = new MetaGameVersion(list[0].GetVersion()).versionMap,
                ["actions"] = list,
            };
            var request = Send(HTTPMethodType.PATCH, new MetaRequestPath(UserPath(UserId, "/actions")), body);
            // A push that may have reached the server is never sent again blindly; the next push resends what is left.
            request.IsReTry = false;
        }

        protected override void OnDone(MetaGameResponse<Dictionary<string, object>>? response, string? error, int code)
        {
            // A cancelled push must not touch the journal. Its actions stay there and go out with
            // a later push.
            if (IsDone) return;
            // The transport failed, so it is unknown what the server took: rows and marks stay,
            // and the next push picks the actions again.
            if (code != 0 || response is null)
            {
                OnCommandComplete(code, null, error);
                return;
            }
            var list = sent ?? new List<IAction>();
            if (response.code == 0)
            {
                Confirm(() => journal?.RemoveList(list));
            }
            else
            {
                if (response.data is { } data)
                {
                    // On an error only the ids the server names as done or skipped leave the
                    // journal. If 5, 6 and 7 were sent and the reply lists 5 as success and 6 as
                    // skipped, 7 stays for the next push.
                    var done = ReadIds(data, "successTransIds").Concat(ReadIds(data, "skipTransIds")).ToArray();
                    Confirm(() => journal?.RemoveList(done));
                }
                OrvixMetaGame.RaisePushActionError(response.code, response.data, list);
            }
            // After a flush the journal's file holds it whole, not its write-ahead log.
            Confirm(() => MetaGameDataMap<ActionData>.Checkpoint());
            OnCommandComplete(response.code, response.data, error);
        }

        /// <summary>
        /// A failing database call is only logged. If it escaped, the push would never complete and
        /// the queue would wait on it.
        /// </summary>
        private static void Confirm(System.Action remove)
        {
            try
            {
                remove();
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
            }
        }

        /// <summary>
        /// A missing key or a value that converts to null gives an empty array, so OnDone can join
        /// the two lists without checks.
        /// </summary>
        private static long[] ReadIds(Dictionary<string, object> data, string key) =>
            data.TryGetValue(key, out var node) ? DataConvert.ConvertToArray<long>(node) ?? Array.Empty<long>() : Array.Empty<long>();
    }

    /// <summary>One action sent at once with "action=sync", not journaled.</summary>
    public class UserCommandSingleAction : UserCommandBase<Dictionary<string, object>>
    {
        public readonly IAction actionData;

        public UserCommandSingleAction(IAction action, MetaGameEvent<Dictionary<string, object>>? onComplete)
            : base("singleAction", CommandType.singleAction, onComplete)
        {
            actionData = action;
        }

        /// <summary>
        /// The journal is not involved, so a failure is reported to the callbacks and no push
        /// repeats the action on account of it.
        /// </summary>
        protected override void OnStart()
        {
            var body = new Dictionary<string, object?>
            {
                ["userId"] = OrvixMetaGame.ConvertUserId(UserId),
                ["actions"] = new[] { actionData },
            };
            // Without a journaled version to go by, the body gets its version from
            // OrvixMetaGame.Versions.
            OrvixMetaGame.Versions.FillVersionToBody(body);
            var path = new MetaRequestPath(UserPath(UserId, "/actions"));
            path.AddKeyword("action", "sync");
            Send(HTTPMethodType.PATCH, path, body);
        }
    }

    /// <summary>GET of one part of the user data, for the user current when the request starts.</summary>
    public class UserDataCommand<T> : UserCommandBase<T>
    {
        private readonly string tail;

        protected UserDataCommand(string key, CommandType type, string tail, MetaGameEvent<T>? onComplete)
            : base(key, type, onComplete)
        {
            this.tail = tail;
        }

        protected override void OnStart() => Send(HTTPMethodType.GET, new MetaRequestPath(UserPath(OrvixMetaGame.UserId, tail)), null);
    }

    public class UserCommandGetUserInfo : UserDataCommand<Dictionary<string, object>>
    {
        public UserCommandGetUserInfo(MetaGameEvent<Dictionary<string, object>>? onComplete)
            : base("base", CommandType.getUserInfo, "", onComplete)
        {
        }

        protected override void OnDone(MetaGameResponse<Dictionary<string, object>>? response, string? error, int code)
        {
            // Runs before the base call, so the stored user info has been offered the new data by
            // the time callbacks run.
            if (code == 0 && response is not null) OrvixMetaGame.TryUpdateUserInfo(response.data);
            base.OnDone(response, error, code);
        }
    }

    public class UserCommandGetUserBuildings : UserDataCommand<List<Dictionary<string, object>>>
    {
        public UserCommandGetUserBuildings(MetaGameEvent<List<Dictionary<string, object>>>? onComplete)
            : base("buildings", CommandType.getUserBuildings, "/buildings", onComplete)
        {
        }
    }

    public class UserCommandGetUserResidents : UserDataCommand<List<Dictionary<string, object>>>
    {
        public UserCommandGetUserResidents(MetaGameEvent<List<Dictionary<string, object>>>? onComplete)
            : base("residents", CommandType.getResidents, "/residents", onComplete)
        {
        }
    }

    public class UserCommandGetUserTreasureBoxes : UserDataCommand<List<Dictionary<string, object>>>
    {
        public UserCommandGetUserTreasureBoxes(MetaGameEvent<List<Dictionary<string, object>>>? onComplete)
            : base("treasureBoxes", CommandType.getTreasureBoxes, "/treasureBoxes", onComplete)
        {
        }
    }

    /// <summary>User info, buildings and residents at once; the parts that succeeded are delivered even when one failed.</summary>
    public class UserCommandUserAllInfo : UserCommandBase<Dictionary<string, object>>
    {
        /// <summary>
        /// These parts never enter the queue and have no front command. The wait for the latest
        /// push is done by this command for all of them.
        /// </summary>
        public readonly List<ICommand> cmdList = new();

        public readonly Dictionary<string, object> allInfoData = new();

        public int completeCount;

        /// <summary>
        /// Holds the code of the last part that failed, or 0 when none did; errorMsg collects the
        /// text of each failure.
        /// </summary>
        public int allCode;

        public string errorMsg = "";

        public UserCommandUserAllInfo(MetaGameEvent<Dictionary<string, object>>? onComplete)
            : base("userAllInfo", CommandType.getUserAllInfo, onComplete)
        {
            var parts = new CommandBase[]
            {
                new UserCommandGetUserInfo(null),
                new UserCommandGetUserBuildings(null),
                new UserCommandGetUserResidents(null),
            };
            foreach (var part in parts)
            {
                // Attached before any part starts, and the list is full by then, so even a part
                // that fails at once inside DoCommand is counted against the right total.
                part.OnCommandDone += OnPartDone;
                cmdList.Add((ICommand)part);
            }
        }

        protected override void OnStart()
        {
            foreach (var cmd in cmdList) cmd.DoCommand();
        }

        private void OnPartDone(ICommand sender, int code, object? data, string? error)
        {
            completeCount++;
            if (code != 0)
            {
                allCode = code;
                errorMsg += string.Format("[cmd={0}, code={1}, msg={2}]", sender.commandType, code, error);
            }
            else if (data is not null)
            {
                // Stored under the part's key, which gives the entries "base", "buildings" and
                // "residents".
                allInfoData[sender.Key] = data;
            }
            else
            {
                MetaGameLog.LogError("Cant Add null info.");
            }
            // Completes when the last part reports, whatever the results. If only the buildings
            // fail with code 5, the command ends with 5 and still delivers the user info and the
            // residents.
            if (completeCount >= cmdList.Count) OnCommandComplete(allCode, allInfoData, errorMsg);
        }
    }

    /// <summary>POST of the caller's profile for comparison with the stored one.</summary>
    public class UserCommandCompareProfile : UserCommandBase<Dictionary<string, object>>
    {
        public readonly object? bodyData;

        public UserCommandCompareProfile(object? body, MetaGameEvent<Dictionary<string, object>>? onComplete)
            : base("compareUserProfile", CommandType.compareCurrentUserProfile, onComplete)
        {
            bodyData = body;
        }

        /// <summary>
        /// Uses the user current at the start, not the one the command was created for.
        /// </summary>
        protected override void OnStart() => Send(HTTPMethodType.POST, new MetaRequestPath(UserPath(OrvixMetaGame.UserId, "/profile")), bodyData);
    }

    /// <summary>A caller-defined request: method, path under the server address, query and body.</summary>
    public class UserCustomRequestCommand<T> : UserCommandBase<T>
    {
        /// <summary>
        /// This and the fields below are read when the command starts, so they have to be set
        /// before it is queued.
        /// </summary>
        public HTTPMethodType methodType = HTTPMethodType.POST;

        public string? url;

        public Dictionary<string, string?>? queryParams;

        public Dictionary<string, object?>? body;

        public UserCustomRequestCommand(MetaGameEvent<T>? onComplete)
            : base("CustomRequest", CommandType.customRequest, onComplete)
        {
        }

        protected override void OnStart()
        {
            var path = new MetaRequestPath(url);
            if (queryParams is not null)
                foreach (var (k, v) in queryParams) path.AddKeyword(k, v);
            switch (methodType)
            {
                case HTTPMethodType.GET:
                case HTTPMethodType.POST:
                case HTTPMethodType.PUT:
                case HTTPMethodType.DELETE:
                case HTTPMethodType.PATCH:
                    Send(methodType, path, body);
                    break;
                default:
                    // The queue must not stall on a request that cannot be made.
                    OnCommandComplete(4, default, ErrorText("unsupported method = " + methodType));
                    break;
            }
        }
    }

    /// <summary>The queue of commands: one command starts per frame; later commands depend on the latest push.</summary>
    public class CommandManager
    {
        /// <summary>
        /// The waiting commands only. The running one has been taken out, so a new request is never
        /// merged into a command that already started.
        /// </summary>
        public readonly LinkedList<ICommand> cmdQue = new();

        public ICommand? curCommand;

        /// <summary>
        /// The push that commands added from now on depend on; null once it has finished.
        /// </summary>
        public ICommand? lastPushCommand;

        /// <summary>
        /// Merging looks only at the last waiting command. With a push and then a user info request
        /// waiting, another user info request joins the second, but another push is appended as a
        /// new command. Requests with a body are not merged.
        /// </summary>
        public void Add(CommandType type, Delegate? onComplete, object? body)
        {
            try
            {
                var last = cmdQue.Last?.Value;
                // A waiting push of the user before a switch keeps to that user's journal; the new user gets a push of its own.
                if (body is null && last is not null && last.commandType == type && last is not UserCommandPush { IsForCurrentJournal: false })
                {
                    // Actions may have been journaled since the waiting push picked its list, and
                    // the new caller expects them to go out too.
                    if (last is UserCommandPush push) push.UpdateSending();
                    last.AddEvent(onComplete);
                    return;
                }
                // A custom request has no entry, since its data type is known only to the caller:
                // it is created there and passed to AddCommand. A single action needs an IAction
                // as its body.
                ICommand? cmd = type switch
                {
                    CommandType.push => new UserCommandPush(null),
                    CommandType.singleAction when body is IAction action => new UserCommandSingleAction(action, null),
                    CommandType.getUserInfo => new UserCommandGetUserInfo(null),
                    CommandType.getUserBuildings => new UserCommandGetUserBuildings(null),
                    CommandType.getTreasureBoxes => new UserCommandGetUserTreasureBoxes(null),
                    CommandType.getResidents => new UserCommandGetUserResidents(null),
                    CommandType.getUserAllInfo => new UserCommandUserAllInfo(null),
                    CommandType.compareCurrentUserProfile => new UserCommandCompareProfile(body, null),
                    _ => null,
                };
                if (cmd is null)
                {
                    MetaGameLog.LogErrorFormat("PushCommand : error type. = {0}", type);
                    return;
                }
                cmd.AddEvent(onComplete);
                AddCommand(cmd);
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
            }
        }

        public void AddCommand(ICommand? command)
        {
            if (command is null || command.IsDone || command.IsSuccess) return;
            // A push gets no front command itself, so a failed push does not hold back the next
            // one.
            if (command.commandType == CommandType.push) lastPushCommand = command;
            else command.SetFront(lastPushCommand);
            cmdQue.AddLast(command);
        }

        /// <summary>
        /// Starts at most one command per call. One that completes at once is cleared in the same
        /// call, and the next starts with the following call.
        /// </summary>
        public void Update()
        {
            if (curCommand is null)
            {
                curCommand = Dequeue();
                if (curCommand is null) return;
                curCommand.DoCommand();
            }
            if (curCommand.IsDone)
            {
                // Compared by number because a newer push may already be waiting, and later
                // commands must keep depending on that one. Commands queued behind the finished
                // push hold their own reference and still see whether it succeeded.
                if (lastPushCommand is not null && lastPushCommand.CmdIndex == curCommand.CmdIndex) lastPushCommand = null;
                curCommand = null;
            }
        }

        public ICommand? Dequeue()
        {
            var first = cmdQue.First;
            if (first is null) return null;
            cmdQue.RemoveFirst();
            return first.Value;
        }

        /// <summary>
        /// Cancels the running and the waiting commands, so each caller still gets an answer, with
        /// code -1.
        /// </summary>
        public void Clear()
        {
            lastPushCommand = null;
            var running = curCommand;
            // Released before the cancel, whose callbacks may use the queue again. A command they
            // add here is cancelled below with the rest.
            curCommand = null;
            if (running is { IsDone: false }) running.CancelCommand();
            var queued = cmdQue.ToList();
            // Emptied before the waiting commands are cancelled, so a command added by one of
            // their callbacks stays queued.
            cmdQue.Clear();
            foreach (var cmd in queued) cmd.CancelCommand();
        }
    }
}

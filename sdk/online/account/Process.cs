using Orvix.Account.Data;
using Orvix.Tool;
using Orvix.Tool.Http;

namespace Orvix.Account.Process;

public enum ProcessState
{
    none = 0,
    start = 1,
    end = 2,
}

/// <summary>One asynchronous step of an account chain.</summary>
public interface IProcess
{
    ProcessState state { get; }

    void Start(Action<IProcess>? onEnd);

    void Start();

    void SetBypass(bool bypass);

    event Action<IProcess>? onComplete;

    event Action? onStart;

    bool Bypass { get; }

    int code { get; }

    string? errorMsg { get; }

    object? data { get; }
}

/// <summary>
/// A step: started once per run, ends once per run with a code (0 success) and an error text, then tells its
/// done listeners, its one-shot end callbacks and its complete listeners, each group guarded on its own.
/// A step that throws while starting, or that has a time limit and outlives it, ends with a failure code, so the
/// chain it belongs to always reports. Completions of an earlier run are ignored.
/// </summary>
public abstract class ProcessBase<T> : IProcess where T : class
{
    public event Action<IProcess>? onComplete;

    public event Action? onStart;

    public bool Bypass { get; private set; }

    public int code { get; protected set; } = -1;

    public string? errorMsg { get; protected set; }

    public object? data { get; protected set; }

    public ProcessState state { get; private set; }

    public event OrvixAccountEvent<T>? OnDoneEvent;

    private Action<IProcess>? onProcessEndEvent;

    /// <summary>Unscaled seconds a run may take before it ends with <see cref="AccountHelper.StepTimeOutCode"/>; 0 for no limit.</summary>
    public float timeLimit;

    /// <summary>Counts the runs; completions carry the run they belong to.</summary>
    protected int runId;

    public void Start(Action<IProcess>? onEnd)
    {
        if (onEnd is not null) onProcessEndEvent += onEnd;
        Start();
    }

    public void Start()
    {
        if (state == ProcessState.start) return;
        AccountLog.Log("Process " + GetType().Name + " Start.");
        state = ProcessState.start;
        int run = ++runId;
        Guard(() => onStart?.Invoke(), "onStart");
        Reset();
        if (timeLimit > 0) OrvixUpdateManager.RunAction(() => Fail(run, AccountHelper.StepTimeOutCode, "step time out."), timeLimit);
        try
        {
            OnStart();
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("Process {0} start error = {1}", GetType().Name, ex);
            Fail(run, AccountHelper.StepExceptionCode, ex.Message);
        }
    }

    public void SetBypass(bool bypass)
    {
        if (state == ProcessState.start)
        {
            AccountLog.LogError("SetBypass cannot be set after startup");
            return;
        }
        Bypass = bypass;
    }

    protected virtual void OnStart() { }

    public virtual void Reset()
    {
        code = -1;
        errorMsg = null;
        data = null;
    }

    /// <summary>Ends run <paramref name="run"/> with the outcome; nothing when that run is over.</summary>
    protected void Finish(int run, int pCode, object? pData, string? pError)
    {
        if (run != runId || state != ProcessState.start) return;
        code = pCode;
        data = pData;
        errorMsg = pError;
        OnEnd();
    }

    /// <summary>Ends run <paramref name="run"/> with a failure the client found itself.</summary>
    protected void Fail(int run, int pCode, string message) => Finish(run, pCode, null, AccountHelper.ClientError(pCode, message));

    public virtual void OnEnd()
    {
        AccountLog.LogFormat("Process {0} end. code={1},errormsg={2}", GetType().Name, code, SensitiveText.Redact(errorMsg));
        state = ProcessState.end;
        Guard(OnDone, "OnDone");
        Guard(OnProcessEnd, "OnProcessEnd");
        Guard(() => onComplete?.Invoke(this), "onComplete");
    }

    private void OnDone() => OnDoneEvent?.Invoke(code, data as T, errorMsg);

    private void OnProcessEnd()
    {
        var callbacks = onProcessEndEvent;
        onProcessEndEvent = null;
        callbacks?.Invoke(this);
    }

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("Process {0} {1} error = {2}", GetType().Name, what, ex);
        }
    }
}

/// <summary>Runs its steps in order, skipping bypassed ones; stops at the first failure with its code and text.</summary>
public class ProcessSequen : ProcessBase<object>
{
    public int Index;
    public readonly List<IProcess> processList = new(5);

    public IProcess Add(IProcess process)
    {
        if (ReferenceEquals(process, this)) return process;
        processList.Add(process);
        process.onComplete += OnOneComplete;
        return process;
    }

    protected override void OnStart()
    {
        if (processList.Count == 0)
        {
            Finish(runId, 0, null, null);
            return;
        }
        Index = -1;
        if (GoNextProcess() is null) Finish(runId, 0, null, null);
    }

    public IProcess? GoNextProcess()
    {
        Index++;
        while (Index < processList.Count && processList[Index].Bypass) Index++;
        if (Index >= processList.Count) return null;
        var next = processList[Index];
        next.Start();
        return next;
    }

    private void OnOneComplete(IProcess step)
    {
        if (state != ProcessState.start || Index < 0 || Index >= processList.Count || !ReferenceEquals(processList[Index], step)) return;
        int run = runId;
        try
        {
            if (step.code != 0)
            {
                Finish(run, step.code, null, step.errorMsg);
                return;
            }
            if (GoNextProcess() is null) Finish(run, 0, null, null);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("ProcessSequen OnOneComplete error = {0}", ex);
            Fail(run, AccountHelper.StepExceptionCode, ex.Message);
        }
    }
}

/// <summary>Unscaled seconds a step may take before its chain gives up on it.</summary>
public static class ProcessLimits
{
    /// <summary>The channel's own sign-in or signature.</summary>
    public const float ChannelStepSeconds = 60f;

    /// <summary>A request to the account server; well beyond what its transfer time-outs and resends can take.</summary>
    public const float ServerStepSeconds = 600f;
}

/// <summary>A step that waits for the channel's own sign-in side; a failure keeps the reply in its error record.</summary>
public abstract class ChannelProcessBase<T> : ProcessBase<T> where T : class
{
    protected ChannelProcessBase() => timeLimit = ProcessLimits.ChannelStepSeconds;

    protected void EndChannel(int run, int c, T? reply, string? error)
        => Finish(run, c, reply, c == 0 ? null : new HttpErrorObject
        {
            errorMessage = error,
            responseCode = c,
            responseJson = reply is null ? null : DataConvert.ToJson(reply),
        }.ToString());
}

/// <summary>The channel's own sign-in.</summary>
public class ProcessLogin : ChannelProcessBase<AccountDataBase>
{
    public readonly ILogin account;

    public ProcessLogin(ILogin account) => this.account = account;

    protected override void OnStart()
    {
        int run = runId;
        account.StartLogin((c, reply, error) =>
        {
            if (run != runId || state != ProcessState.start) return;
            account.channelData.statusCode = c;
            EndChannel(run, c, reply, error);
        });
    }
}

/// <summary>The channel's identity signature.</summary>
public class ProcessGetToken : ChannelProcessBase<AccountDataToken>
{
    public readonly IGetToken account;

    public ProcessGetToken(IGetToken account) => this.account = account;

    protected override void OnStart()
    {
        int run = runId;
        account.GetToken((c, reply, error) => EndChannel(run, c, reply, error));
    }
}

/// <summary>A pause in unscaled seconds.</summary>
public class ProcessWaitSeconds : ProcessBase<object>
{
    public float stepTime;

    public ProcessWaitSeconds(float seconds) => stepTime = seconds;

    protected override void OnStart()
    {
        int run = runId;
        OrvixUpdateManager.RunAction(() => Finish(run, 0, null, null), stepTime);
    }
}

/// <summary>A step that is one request to the account server answering token data.</summary>
public abstract class AccountServerProcessBase<T> : ProcessBase<T> where T : class
{
    protected AccountServerProcessBase() => timeLimit = ProcessLimits.ServerStepSeconds;

    /// <summary>Whether the last run ended because the server answered with a failure code (not a lost transfer).</summary>
    internal bool refusedByServer { get; private set; }

    public override void Reset()
    {
        base.Reset();
        refusedByServer = false;
    }

    /// <summary>
    /// Posts <paramref name="body"/> to the path with the query key "action", then ends this run with the reply read
    /// as token data: the envelope's code, else the transport's. A success must name the user and an access token,
    /// and, when <paramref name="expectedUser"/> is given, that user; <paramref name="onSuccess"/> sees it first.
    /// </summary>
    protected void PostForTokens<D>(string path, string action, object body, string? expectedUser, Action<D>? onSuccess, bool messageOnSuccess)
        where D : TokenData
    {
        int run = runId;
        var url = new AccountRequestPath(path);
        url.AddKeyword("action", action);
        AccountHttpManager.Instance.StartPost<Response<D>>(url.GetRequestUrl(), body, (reply, error, errorCode) =>
        {
            if (run != runId || state != ProcessState.start) return;
            var (c, tokens, text) = ReadTokenReply(reply, error, errorCode, expectedUser);
            refusedByServer = reply is not null && reply.code != 0;
            if (c == 0 && onSuccess is not null)
            {
                try
                {
                    onSuccess(tokens!);
                }
                catch (Exception ex)
                {
                    AccountLog.LogErrorFormat("SetTokenData error = {0}", ex);
                }
            }
            Finish(run, c, tokens, c == 0 && messageOnSuccess ? reply?.message : text);
        }, 60);
    }

    private static (int Code, D? Data, string? Error) ReadTokenReply<D>(Response<D>? reply, string? error, int errorCode, string? expectedUser)
        where D : TokenData
    {
        if (reply is null) return (errorCode, null, error);
        int c = reply.code;
        // An envelope saying 0 on a failed transfer is no success.
        if (c == 0 && errorCode != 0) c = errorCode;
        if (c != 0) return (c, null, error);
        var d = reply.data;
        if (d is null || !d.IsComplete)
            return (AccountHelper.IncompleteReplyCode, null, AccountHelper.ClientError(AccountHelper.IncompleteReplyCode, "reply without user id or access token."));
        if (!string.IsNullOrEmpty(expectedUser) && d.userId != expectedUser)
            return (AccountHelper.UserMismatchCode, null, AccountHelper.ClientError(AccountHelper.UserMismatchCode, "refresh answered another user."));
        return (0, d, null);
    }
}

/// <summary>The login request to the account server; a success stores the tokens in the account.</summary>
public class ProcessSigToServer : AccountServerProcessBase<LoginToServerResponse>
{
    public readonly ILogin account;

    public ProcessSigToServer(ILogin account) => this.account = account;

    protected override void OnStart()
        => PostForTokens<LoginToServerResponse>("v1/identityProviders/" + account.channelName, "login", account.GetRequest(), null, account.SetTokenData, false);
}

/// <summary>The token refresh request; the reply must be for the account's own user.</summary>
public class ProcessRefreshToken : AccountServerProcessBase<TokenData>
{
    public readonly OrvixAccountBase account;

    public ProcessRefreshToken(OrvixAccountBase account) => this.account = account;

    protected override void OnStart()
        => PostForTokens<RefreshAccessTokenResponse>("v1/tokens", "refresh", new RefreshAccessTokenRequest { refreshToken = account.accountData.refreshToken },
            account.accountData.userId, null, true);
}

/// <summary>Succeeds at once.</summary>
public class ProcessCallEvent<T> : ProcessBase<T> where T : class
{
    protected override void OnStart() => Finish(runId, 0, null, null);
}

/// <summary>Has no start behaviour of its own; its time limit ends it.</summary>
public class GameCenterLoginProcess : ProcessBase<object>
{
    public readonly OrvixAccount_GameCenter account;

    public GameCenterLoginProcess(OrvixAccount_GameCenter account)
    {
        this.account = account;
        timeLimit = ProcessLimits.ChannelStepSeconds;
    }
}

using Zarvo;
using KDataConvert = Kelvarine.Tool.DataConvert;

namespace OrvixGame.LoginProcess;

/// <summary>A login step: started once, it completes with a code (0 success).</summary>
public interface ILoginProcess
{
    event Action<int>? onComplete;

    int code { get; }

    bool IsDone { get; }

    void Start();
}

/// <summary>The completion bookkeeping shared by every step.</summary>
public abstract class LoginProcessBase : ILoginProcess
{
    public event Action<int>? onComplete;

    public int code { get; private set; }

    public bool IsDone { get; private set; }

    public abstract void Start();

    protected virtual void OnOnComplete(int pCode)
    {
        code = pCode;
        IsDone = true;
        onComplete?.Invoke(pCode);
    }

    /// <summary>Without the client it needs, a step fails with -1 instead of never completing.</summary>
    protected bool IsMissing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] object? client, string clientName)
    {
        if (client is not null) return false;
        Log.Error(GetType().Name + ": the " + clientName + " client is not available.");
        OnOnComplete(-1);
        return true;
    }
}

/// <summary>Runs its steps one after the other and stops at the first non-zero code. A sequence is a step itself.</summary>
public class ProcessSequeue : LoginProcessBase
{
    /// <summary>True when every step completed with 0.</summary>
    public event Action<bool>? onDone;

    public readonly List<ILoginProcess> que = new();
    public int index;
    public ILoginProcess? cur;
    public bool isStart;

    public void Add(ILoginProcess process) => que.Add(process);

    public override void Start()
    {
        if (isStart || que.Count == 0) return;
        isStart = true;
        index = 0;
        RunIndex();
    }

    protected override void OnOnComplete(int pCode)
    {
        base.OnOnComplete(pCode);
        onDone?.Invoke(pCode == 0);
    }

    private void RunIndex()
    {
        if (index >= que.Count)
        {
            OnOnComplete(0);
            return;
        }
        cur = que[index];
        index++;
        cur.onComplete += OnStepComplete;
        cur.Start();
    }

    private void OnStepComplete(int stepCode)
    {
        // A step that reports twice must not move the sequence on twice.
        if (cur is not null) cur.onComplete -= OnStepComplete;
        if (stepCode != 0) OnOnComplete(stepCode);
        else RunIndex();
    }
}

/// <summary>Signs the account in.</summary>
public class LoginAccountProcess : LoginProcessBase
{
    public override void Start()
    {
        var account = ClientLinks.Account;
        if (IsMissing(account, "account")) return;
        account.Login(OnOnComplete);
    }
}

/// <summary>Logs in to the meta game, then uploads the journaled actions.</summary>
public class LoginMetaGame : LoginProcessBase
{
    public override void Start()
    {
        var client = ClientLinks.MetaGame;
        if (IsMissing(client, "meta-game")) return;
        client.UserLogin((loginCode, _) =>
        {
            if (loginCode != 0) OnOnComplete(loginCode);
            else client.SendAllAction((sendCode, _) => OnOnComplete(sendCode));
        });
    }
}

/// <summary>Fetches all user info and stores it as the user's custom-info text.</summary>
public class GetMetaGameUseInfo : LoginProcessBase
{
    public override void Start()
    {
        var client = ClientLinks.MetaGame;
        if (IsMissing(client, "meta-game")) return;
        client.GetUserAllInfo((replyCode, data, _) =>
        {
            if (replyCode == 0) client.SetCustomInfoString(KDataConvert.ToJson(data));
            OnOnComplete(replyCode);
        });
    }
}

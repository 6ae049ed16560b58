using Orvix.Tool.Http;
using Orvix.Account.Data;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Account.Sender;

/// <summary>A native request waiting for its reply.</summary>
public interface ISender
{
    int seqId { get; }

    float WaitTimer { get; }

    bool IsTimeOut { get; }

    bool IsDone { get; }

    void CallEvent();

    void LoadDataFromJson(string? json);

    void Update();
}

/// <summary>
/// A native request: completes once, with the reply's code, the reply and its error text, or with code 7 "time out."
/// when no reply came within <see cref="waitMaxTime"/> seconds of game time.
/// </summary>
public abstract class SenderBase<T> : ISender where T : DataBase
{
    public const int TimeOutCode = 7;

    public bool IsTimeOut { get; private set; }

    public bool IsDone { get; private set; }

    public int seqId { get; }

    public float WaitTimer { get; private set; }

    public T? data;

    public readonly OrvixAccountEvent<T>? onComplete;

    public float waitMaxTime = 20f;

    protected SenderBase(int seqId, OrvixAccountEvent<T>? onComplete)
    {
        this.seqId = seqId;
        this.onComplete = onComplete;
    }

    public abstract void CallEvent();

    /// <summary>Reads the reply; an unreadable one is logged with its secrets masked and leaves no record.</summary>
    public void LoadDataFromJson(string? json)
    {
        data = DataConvert.FromJsonNoLog<T>(json);
        if (data is null) AccountLog.LogError("FromJson:error, json=" + SensitiveText.Redact(json));
    }

    public void OnSenderResponse(int code, T? reply, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        try
        {
            onComplete?.Invoke(code, reply, error);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("OnSenderResponse error = {0}", ex);
        }
    }

    public void Update()
    {
        if (IsTimeOut || IsDone) return;
        WaitTimer += Time.DeltaTime;
        if (WaitTimer > waitMaxTime)
        {
            IsTimeOut = true;
            OnSenderResponse(TimeOutCode, null, "time out.");
        }
    }

    /// <summary>Completes with the reply read; an unreadable reply completes with code 1 and nothing.</summary>
    protected void CallWithData()
    {
        if (data is not null) OnSenderResponse(data.code, data, data.error);
        else OnSenderResponse(1, null, null);
    }
}

public sealed class SenderLogin_GameCenter : SenderBase<AccountDataBase>
{
    public SenderLogin_GameCenter(int seqId, OrvixAccountEvent<AccountDataBase>? onComplete) : base(seqId, onComplete)
    {
    }

    public override void CallEvent() => CallWithData();
}

public sealed class SenderSignature_GameCenter : SenderBase<AccountDataToken>
{
    public SenderSignature_GameCenter(int seqId, OrvixAccountEvent<AccountDataToken>? onComplete) : base(seqId, onComplete)
    {
    }

    public override void CallEvent() => CallWithData();
}

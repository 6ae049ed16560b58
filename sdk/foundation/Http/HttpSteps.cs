namespace Orvix.Tool.Http;

/// <summary>What the shared request state machine needs of a request object.</summary>
public interface IHttpSteps : IDisposable
{
    /// <summary>The request's identity in its client's maps.</summary>
    int Key { get; }

    void SetHeader(string pKey, string pValue);

    /// <summary>The request's state as its number; read and written atomically.</summary>
    ref int StateCell { get; }

    bool disposed { get; }

    /// <summary>Milliseconds after which a sending request counts as slow; negative: no watch.</summary>
    long slowTimeBoundaries { get; }

    /// <summary>Local clock, in ticks, when sending began.</summary>
    long SendTicks { get; }

    /// <summary>Joins the owning client's live requests.</summary>
    void Join();

    /// <summary>Leaves the owning client's live requests.</summary>
    void Leave();

    /// <summary>Joins the client's slow set.</summary>
    void JoinSlow();

    void WaitSendUpdate();

    void UpdateSending();

    void UpdateFinish();

    void UpdatePamarsInvailid();

    void LogStepError(Exception ex);
}

/// <summary>
/// The request state machine of both HTTP clients, on the states' numbers (none 0, waitSend 1, sending 2, finish 3,
/// timeTooLong 4, done 5, pamarsInvalid 6). The slow mark is taken only from sending, in one compare-and-set, and the
/// end of a transfer moves sending or timeTooLong to finish, so the end is never lost.
/// </summary>
public static class HttpSteps
{
    public const int None = 0;
    public const int WaitSend = 1;
    public const int Sending = 2;
    public const int Finish = 3;
    public const int TimeTooLong = 4;
    public const int Done = 5;
    public const int PamarsInvalid = 6;

    /// <summary>none to the given state and into the client; false (nothing changes) for a released or started request.</summary>
    public static bool Begin(IHttpSteps request, int state)
    {
        ref int cell = ref request.StateCell;
        if (request.disposed || Volatile.Read(ref cell) != None) return false;
        Volatile.Write(ref cell, state);
        request.Join();
        return true;
    }

    /// <summary>The per-frame step the client's pump calls; a failure is logged and never reaches the pump.</summary>
    public static void Update(IHttpSteps request)
    {
        try
        {
            ref int cell = ref request.StateCell;
            switch (Volatile.Read(ref cell))
            {
                case WaitSend:
                    // Released after the pump took its copy (by an earlier request's report): never send it.
                    if (request.disposed)
                    {
                        Volatile.Write(ref cell, Done);
                        request.Leave();
                    }
                    else
                    {
                        request.WaitSendUpdate();
                    }
                    break;
                case Sending:
                    WatchSlow(request);
                    request.UpdateSending();
                    break;
                case Finish:
                    request.UpdateFinish();
                    break;
                case PamarsInvalid:
                    request.UpdatePamarsInvailid();
                    break;
            }
        }
        catch (Exception ex)
        {
            request.LogStepError(ex);
        }
    }

    private static void WatchSlow(IHttpSteps request)
    {
        long bound = request.slowTimeBoundaries;
        if (bound < 0) return;
        long elapsed = (DateTime.Now.Ticks - request.SendTicks) / TimeSpan.TicksPerMillisecond;
        if (elapsed <= bound) return;
        if (Interlocked.CompareExchange(ref request.StateCell, TimeTooLong, Sending) == Sending) request.JoinSlow();
    }

    /// <summary>The end of a transfer: finish from sending or from the slow mark; a request already gone stays so.</summary>
    public static void EndTransfer(ref int cell)
    {
        if (Interlocked.CompareExchange(ref cell, Finish, Sending) != Sending)
            Interlocked.CompareExchange(ref cell, Finish, TimeTooLong);
    }
}

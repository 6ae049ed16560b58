/*
 * Gives the module tests a fresh headless runtime, a captured log and client doubles that record
 * calls and answer with values the test sets. ModuleTestBase swaps the doubles into the static
 * ClientLinks and puts the earlier links back on Dispose. As that state is static, derived classes
 * share one test collection. The doubles call back before they return, so login steps finish
 * inside their Start.
 */
using Game.Tests.Logic;
using OrvixGame;
using Zarvo;

namespace Game.Tests.Modules;

/// <summary>What the game-data library asked of the meta-game client, with answers the test decides.</summary>
internal sealed class RecordingMetaGameClient : IMetaGameClient
{
    public readonly List<string> Calls = new();
    public CustomUserInfo? CustomInfo;
    /// <summary>
    /// A starting text that is not null tells "never written" apart from "written as null".
    /// </summary>
    public string? CustomInfoText = "untouched";
    public float? SendingInterval;
    public int LoginCode;
    public int SendAllCode;
    public int FetchCode;
    public Dictionary<string, object>? FetchData;

    public void SaveInfo() => Calls.Add("SaveInfo");

    public void SaveInfoImmediate() => Calls.Add("SaveInfoImmediate");

    public void SetCustomInfoObject(CustomUserInfo info)
    {
        Calls.Add("SetCustomInfoObject");
        CustomInfo = info;
    }

    public void SetCustomInfoString(string? text)
    {
        Calls.Add("SetCustomInfoString");
        CustomInfoText = text;
    }

    public void SetSendingInterval(float seconds) => SendingInterval = seconds;

    public void UserLogin(Action<int, string?> onComplete)
    {
        Calls.Add("UserLogin");
        onComplete(LoginCode, null);
    }

    public void SendAllAction(Action<int, string?> onComplete)
    {
        Calls.Add("SendAllAction");
        onComplete(SendAllCode, null);
    }

    public void GetUserAllInfo(Action<int, Dictionary<string, object>?, string?> onComplete)
    {
        Calls.Add("GetUserAllInfo");
        // Code 0 passes on FetchData without an error text; any other code passes null and an
        // error, even if FetchData was set.
        onComplete(FetchCode, FetchCode == 0 ? FetchData : null, FetchCode == 0 ? null : "fetch failed");
    }

    public int Saves => Calls.Count(c => c == "SaveInfo");
}

internal sealed class RecordingAccountClient : IAccountClient
{
    public int Code;
    public int Logins;

    public void Login(Action<int> onComplete)
    {
        Logins++;
        onComplete(Code);
    }
}

/// <summary>A fresh headless runtime with recording clients in place of the real ones, and the log captured.</summary>
[Collection(MetaStaticsCollection.Name)]
public abstract class ModuleTestBase : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the links as they were
    /// before the doubles go in.
    /// </summary>
    private readonly IMetaGameClient? savedMetaGame = ClientLinks.MetaGame;
    private readonly IAccountClient? savedAccount = ClientLinks.Account;
    internal readonly RecordingMetaGameClient MetaGame = new();
    internal readonly RecordingAccountClient Account = new();
    protected readonly HeadlessHost Host;
    protected readonly TestLog Cap;

    protected ModuleTestBase()
    {
        Log.SetSinks();
        Host = new HeadlessHost(1f / 60f);
        // The capture gets a way to run frames, which lets its waiting helper drive the host.
        Cap = new TestLog(() => Host.RunFrame());
        ClientLinks.MetaGame = MetaGame;
        ClientLinks.Account = Account;
    }

    protected void ExpectError(string text) => Cap.ExpectError(text);

    protected IEnumerable<string> Errors => Cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public virtual void Dispose()
    {
        // Links are restored first and the log capture is released last, so it is still in place
        // while the runtime resets.
        ClientLinks.MetaGame = savedMetaGame;
        ClientLinks.Account = savedAccount;
        Runtime.Reset();
        Cap.Dispose();
    }
}

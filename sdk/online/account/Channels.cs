/*
 * Implements three ways to prove a player's identity to the account server: by device id, by
 * games-services sign-in and by Game Center signature. The OrvixAccountBase constructor asks each
 * account for its channel steps and puts the server step after them in the login chain. Those
 * steps lead to StartLogin and, for Game Center, GetToken, which fill the account's private data
 * record; GetRequest then turns that record into the login body. After a successful chain
 * CopyChannelIdentity publishes the identity to accountData.
 */
using Orvix.Account.Data;
using Orvix.Account.Process;
using Orvix.Account.Sender;
using Orvix.Account.ThirdPartInterface;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Account;

/// <summary>The device account: the device id is the identity; the login chain is the server step alone.</summary>
public class OrvixAccount_Default : OrvixAccountBase, ILogin, IGetToken
{
    public ChannelDataBase channelData { get; } = new() { accountType = AccountType.deviceId };

    public string channelName => "device";

    public override void InitChannel() { }

    /// <summary>
    /// Follows the last login: false before the first one, true after a success, false again once
    /// the server step fails.
    /// </summary>
    public override bool IsAuthenticate() => statuCode == LoginResult.OK;

    public override string? GetChannelPlayerId() => accountData.playerId;

    public override string? GetChannelJsonToken() => DataConvert.ToJson(GetRequest());

    // Never reached: the device chains hold no channel steps.
    public void StartLogin(Action<int, AccountDataBase?, string?> onComplete) => AccountLog.Log("default can Not StartLogin.");

    public void GetToken(Action<int, AccountDataToken?, string?> onComplete) => AccountLog.Log("default can Not GetToken.");

    public LoginToServerRequest GetRequest() => new()
    {
        clientData = BuildClientData(),
        deviceId = GetDeviceId(),
    };
}

/// <summary>The games-services account: the platform's sign-in, then the server step with its auth code.</summary>
public class OrvixAccount_GooglePlay : OrvixAccountBase, ILogin, IGetToken
{
    private readonly AccountDataGooglePlay data = new();

    public ChannelDataBase channelData => data;

    public string channelName => "gms";

    public override void InitChannel() => GMSInterface.InitGMS();

    /// <summary>
    /// Called from the base constructor, before a constructor body of this class could run; data is
    /// already set, since C# runs field initialisers first.
    /// </summary>
    public override IProcess? GetChannelLoginProcess() => Sequence(new ProcessLogin(this));

    /// <summary>
    /// Signs in through a step of its own, which reads the auth code anew before GetSignatureString
    /// serialises the request.
    /// </summary>
    public override IProcess? GetSigStringProcess() => Sequence(new ProcessLogin(this));

    private static ProcessSequen Sequence(IProcess step)
    {
        var s = new ProcessSequen();
        s.Add(step);
        return s;
    }

    public override bool IsAuthenticate() => GMSInterface.IsAuthenticate();

    public override string? GetChannelPlayerId() => IsAuthenticate() ? GMSInterface.GetUserId() : null;

    public override string? GetChannelJsonToken() => DataConvert.ToJson(GetRequest());

    /// <summary>
    /// Runs only after the whole chain ended with 0 and before the caller is told, so a failed
    /// login leaves the earlier identity in accountData.
    /// </summary>
    protected override void CopyChannelIdentity()
    {
        accountData.playerId = data.playerID;
        accountData.nickName = data.displayName;
        accountData.email = data.email;
    }

    protected override void OnLoginProcessEnd(int code) => AccountLog.Log("Login end.code =" + code);

    public void StartLogin(Action<int, AccountDataBase?, string?> onComplete)
    {
        AccountLog.Log(GetType().Name + ":StartLogin");
        // A player who is already signed in skips the platform call, and onComplete then runs
        // before StartLogin returns.
        if (IsAuthenticate())
        {
            CompleteSignedIn(onComplete, "Authenticate Login error = {0}");
            return;
        }
        GMSInterface.Authenticate(status =>
        {
            if (status == GMSInterface.StatusSuccess)
            {
                CompleteSignedIn(onComplete, "Login error = {0}");
                return;
            }
            var text = "Login failed. result = " + status;
            AccountLog.Log(text);
            onComplete(status, null, text);
        });
    }

    /// <summary>Reads the signed-in player; a result that cannot be built ends the sign-in as a failure.</summary>
    private void CompleteSignedIn(Action<int, AccountDataBase?, string?> onComplete, string errorFormat)
    {
        AccountDataBase reply;
        try
        {
            SetAccountData();
            reply = new AccountDataBase { playerID = data.playerID, displayName = data.displayName, email = data.email };
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat(errorFormat, ex);
            onComplete(AccountHelper.StepExceptionCode, null, ex.Message);
            return;
        }
        // Kept outside the try: an exception thrown by the callback would otherwise be caught
        // above and answer the same sign-in a second time, with 903.
        onComplete(0, reply, null);
    }

    private void SetAccountData()
    {
        data.playerID = GMSInterface.GetUserId();
        data.displayName = GMSInterface.GetUserName();
        data.authCode = GMSInterface.GetAuthCode();
        AccountLog.LogFormat("Login success. userName:{0}, id={1}, email:{2}", data.displayName, data.playerID, data.email);
    }

    /// <summary>
    /// Succeeds at once, as this channel's proof is the auth code that SetAccountData reads during
    /// sign-in.
    /// </summary>
    public void GetToken(Action<int, AccountDataToken?, string?> onComplete) => onComplete(0, null, null);

    public LoginToServerRequest GetRequest() => new()
    {
        clientData = BuildClientData(),
        verification = data.GetToken(),
        nickName = data.displayName,
        deviceId = GetDeviceId(),
        playerId = data.playerID,
    };
}

/// <summary>The Game Center account: native sign-in, a short pause, the identity signature, then the server step.</summary>
public class OrvixAccount_GameCenter : OrvixAccountBase, ILogin, IGetToken
{
    private readonly AccountDataGameCenter data = new();

    public ChannelDataBase channelData => data;

    public string channelName => "gamecenter";

    public override void InitChannel() { }

    /// <summary>
    /// The order matters: the sign-in fills the player ids and the last step the signature, and the
    /// body of the server step needs both.
    /// </summary>
    public override IProcess? GetChannelLoginProcess()
    {
        var s = new ProcessSequen();
        s.Add(new ProcessLogin(this));
        s.Add(new ProcessWaitSeconds(0.2f));
        s.Add(new ProcessGetToken(this));
        return s;
    }

    public override IProcess? GetSigStringProcess()
    {
        var s = new ProcessSequen();
        var token = new ProcessGetToken(this);
        // No sign-in runs in this chain, so the identity is read from the local player once the
        // signature succeeds; without a readable player the fields from the last login stay.
        token.OnDoneEvent += (code, _, _) =>
        {
            if (code == 0 && GetLocalPlayerData() is { } local) CopyReply(local);
        };
        s.Add(token);
        return s;
    }

    public override bool IsAuthenticate() => GCInterface.IsAuthenticate();

    public override string? GetChannelPlayerId() => IsAuthenticate() ? GetLocalPlayerData()?.playerID : null;

    public override string? GetChannelJsonToken() => DataConvert.ToJson(GetRequest());

    /// <summary>
    /// A provider in deviceIdDelgate wins, even when it returns null. clientData.deviceId keeps the
    /// device's own id, so the two can differ within one body.
    /// </summary>
    public override string? GetDeviceId() => deviceIdDelgate is { } d ? d() : GCInterface.GetUUID(Device.UniqueIdentifier);

    public AccountDataBase? GetLocalPlayerData() => DataConvert.FromJson<AccountDataBase>(GCInterface.GetLocalPlayerData());

    protected override void CopyChannelIdentity()
    {
        accountData.playerId = data.playerID;
        accountData.teamPlayerId = data.teamPlayerID;
        accountData.nickName = data.displayName;
        accountData.email = data.email;
    }

    private void CopyReply(AccountDataBase reply)
    {
        data.playerID = reply.playerID;
        data.teamPlayerID = reply.teamPlayerID;
        data.gamePlayerID = reply.gamePlayerID;
        data.displayName = reply.displayName;
        data.email = reply.email;
    }

    public void StartLogin(Action<int, AccountDataBase?, string?> onComplete)
    {
        AccountLog.Log(GetType().Name + ":StartLogin");
        // Read once into a local, as each read of SeqId takes a new number and the sender and the
        // native call must share one.
        int seq = SeqId;
        // Queued before the native call, so that even a reply during that call finds its sender;
        // DequeueSender logs and drops a reply whose id is not waiting.
        EnqueueSender(new SenderLogin_GameCenter(seq, (code, reply, error) =>
        {
            if (code == 0 && reply is not null) CopyReply(reply);
            onComplete(code, reply, error);
        }));
        GCInterface.LoginGameCenter(seq);
    }

    public void GetToken(Action<int, AccountDataToken?, string?> onComplete)
    {
        AccountLog.Log(GetType().Name + ":GetToken");
        int seq = SeqId;
        EnqueueSender(new SenderSignature_GameCenter(seq, (code, reply, error) =>
        {
            // A failed request leaves the earlier signature fields untouched, and its code still
            // goes on to onComplete.
            if (code == 0 && reply is not null)
            {
                data.publicKeyURL = reply.publicKeyURL;
                data.signature = reply.signature;
                data.salt = reply.salt;
                data.timestamp = reply.timestamp;
                data.methodTag = reply.methodTag;
            }
            onComplete(code, reply, error);
        }));
        GCInterface.GetIdentityVerificationSignature(seq);
    }

    /// <summary>
    /// Reads data as it stands: the signature fields come from GetToken, the player ids and name
    /// from CopyReply.
    /// </summary>
    public LoginToServerRequest GetRequest() => new()
    {
        clientData = BuildClientData(),
        verification = data.GetToken(),
        nickName = data.displayName,
        deviceId = GetDeviceId(),
        playerId = data.playerID,
        teamPlayerId = data.teamPlayerID,
        gamePlayerId = data.gamePlayerID,
    };
}

using Orvix.Account;
using Orvix.MetaGame;

namespace OrvixGame;

/// <summary>What the plain record, the data-module hub and the login steps ask of the meta-game client.</summary>
internal interface IMetaGameClient
{
    void SaveInfo();

    void SaveInfoImmediate();

    void SetCustomInfoObject(CustomUserInfo info);

    void SetCustomInfoString(string? text);

    void SetSendingInterval(float seconds);

    void UserLogin(Action<int, string?> onComplete);

    void SendAllAction(Action<int, string?> onComplete);

    void GetUserAllInfo(Action<int, Dictionary<string, object>?, string?> onComplete);
}

/// <summary>What the account-login step asks of the account client: a login answering its result code.</summary>
internal interface IAccountClient
{
    void Login(Action<int> onComplete);
}

/// <summary>The clients the game-data library talks to. Tests put their own in place and restore these afterwards.</summary>
internal static class ClientLinks
{
    internal static IMetaGameClient? MetaGame { get; set; } = new OrvixMetaGameClient();

    internal static IAccountClient? Account { get; set; } = new OrvixAccountClient();
}

/// <summary>The kit's meta-game client.</summary>
internal sealed class OrvixMetaGameClient : IMetaGameClient
{
    public void SaveInfo() => OrvixMetaGame.SaveInfo();

    public void SaveInfoImmediate() => OrvixMetaGame.SaveInfoImmediate();

    public void SetCustomInfoObject(CustomUserInfo info) => OrvixMetaGame.SetCustomInfoObject(info);

    public void SetCustomInfoString(string? text) => OrvixMetaGame.SetCustomInfoString(text);

    public void SetSendingInterval(float seconds) => OrvixMetaGame.Instance.SendingIntervalTime = seconds;

    public void UserLogin(Action<int, string?> onComplete) => OrvixMetaGame.UserLogin((code, _, error) => onComplete(code, error));

    public void SendAllAction(Action<int, string?> onComplete) => OrvixMetaGame.SendAllAction((code, _, error) => onComplete(code, error));

    public void GetUserAllInfo(Action<int, Dictionary<string, object>?, string?> onComplete) =>
        OrvixMetaGame.GetUserAllInfo((code, data, error) => onComplete(code, data, error));
}

/// <summary>The kit's account client.</summary>
internal sealed class OrvixAccountClient : IAccountClient
{
    public void Login(Action<int> onComplete) => OrvixAccountManager.Login((code, _) => onComplete(code));
}

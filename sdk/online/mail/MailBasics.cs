using Orvix.CustomEvent;
using Orvix.Tool.Http.Tool;

namespace Orvix.Mail
{
    /// <summary>The mail client's settings; <see cref="storeChannel"/> is carried but not sent.</summary>
    public class MailSetting
    {
        public string? serverUrl;
        public string? userId;
        public string? appLanguage;
        public string? netVersion;
        public string? storeChannel;

        public void Copy(MailSetting? other)
        {
            if (other is null) return;
            serverUrl = other.serverUrl;
            userId = other.userId;
            appLanguage = other.appLanguage;
            netVersion = other.netVersion;
            storeChannel = other.storeChannel;
        }
    }

    /// <summary>Store channel names a settings resource may give.</summary>
    public static class StoreChannel
    {
        public const string AppStore = "AppStore";
        public const string GooglePlay = "GooglePlay";
        public const string OneStore = "OneStore";
        public const string HuaWei = "HuaWei";
        public const string CloudGame = "CloudGame";
    }

    public static class OrvixMailNoticeType
    {
        public const string orvixmail_init = "orvixmail_init";
    }

    /// <summary>The mail client's view of the SDK event bus.</summary>
    public static class OrvixMailEventDispatch
    {
        public static void Send(string key, object? data) => OrvixEventDispatch.Send(key, data);

        public static void Register(string key, System.Action<string, object?>? callback, bool once) => OrvixEventDispatch.Register(key, callback, once);

        public static void WaitSignal(string key, System.Action<bool>? callback) => OrvixEventDispatch.WaitingSignal(key, callback);

        /// <summary>Waits until the game server has every journaled player action (true), or the flush failed (false).</summary>
        public static void WaitMetaGameClear(System.Action<bool>? callback) => WaitSignal(OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, callback);
    }

    /// <summary>A URL builder over the mail server's address.</summary>
    public class MailRequestPath : RequestPathObjectBase
    {
        public MailRequestPath(string? path) : base(MailManager.Setting.serverUrl, path)
        {
        }
    }
}

/*
 * Builds the mail client's settings at start-up and writes later changes straight into
 * MailManager.Setting. ReceiveEventMessage is the entry point: the start event runs InitMail, and
 * the other events each replace one field of the shared settings. No copy of the settings is held
 * here.
 */
using Orvix.Tool;

namespace Orvix.Mail;

/// <summary>Configures the mail client inside the SDK start-up and keeps its user id, language and protocol version current.</summary>
public class OrvixMailInitializer : OrvixSDKInitializer
{
    public const string ConfigName = "OrvixMailConfig";

    private static readonly string[] keys =
    {
        OrvixSDKEventKey.orvixSDK_SetAppLanguage,
        OrvixSDKEventKey.orvixSDK_SetNetVersion,
        OrvixSDKEventKey.orvixSDK_SetUserId,
    };

    /// <summary>The settings resource: the mail server's address, the protocol version and the store channel.</summary>
    public class OrvixMailConfig
    {
        public string? url;
        public string? netVersion;
        public string? storeChannel;
    }

    public override string[] eventList => keys;

    public override void ReceiveEventMessage(string key, object? data)
    {
        try
        {
            switch (key)
            {
                case OrvixSDKEventKey.OrvixInitializerStartInit:
                    InitMail();
                    break;
                case OrvixSDKEventKey.orvixSDK_SetUserId:
                    // An empty user id is ignored and the previous one stays, whereas the language
                    // and version cases below accept an empty string.
                    if (data is string { Length: > 0 } userId) MailManager.Setting.userId = userId;
                    break;
                case OrvixSDKEventKey.orvixSDK_SetAppLanguage:
                    if (data is string language) MailManager.Setting.appLanguage = language;
                    break;
                case OrvixSDKEventKey.orvixSDK_SetNetVersion:
                    if (data is string version) MailManager.Setting.netVersion = version;
                    break;
            }
        }
        catch (Exception ex)
        {
            // A failure in any case is logged and goes no further, so the event's sender carries
            // on.
            OrvixLog.LogError(MailManager.LogTag, ex);
        }
    }

    public void InitMail()
    {
        var text = OrvixSDKManager.GetConfig(ConfigName);
        // With no usable settings text, the start still goes on, with all three values null.
        var config = (string.IsNullOrEmpty(text) ? null : DataConvert.FromJson<OrvixMailConfig>(text)) ?? new OrvixMailConfig();
        // The user id and language are left null here; they come only from their events.
        MailManager.Init(new MailSetting { serverUrl = config.url, netVersion = config.netVersion, storeChannel = config.storeChannel });
    }
}

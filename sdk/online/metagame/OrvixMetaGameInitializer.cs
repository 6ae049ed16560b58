/*
 * Connects SDK start-up events to the meta-game client. The start event loads the JSON settings
 * and initialises the client, and later events hand over the user id and the token getter.
 * Initialisation has to come before the user id, because SetUserId only logs an error until then.
 * Exceptions raised while handling an event are logged here and do not reach the sender.
 */
using Orvix.Tool;

namespace Orvix.MetaGame;

/// <summary>Starts the meta-game client inside the SDK start-up and relays the account's user id and token getter.</summary>
public class OrvixMetaGameInitializer : OrvixSDKInitializer
{
    public const string ConfigName = "OrvixMetaGameConfig";

    private static readonly string[] keys =
    {
        OrvixSDKEventKey.orvixSDK_SetAppLanguage,
        OrvixSDKEventKey.orvixSDK_SetNetVersion,
        OrvixSDKEventKey.orvixSDK_SetUserId,
        OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate,
    };

    /// <summary>The settings resource: the game server's base address.</summary>
    public class OrvixMetaGameConfig
    {
        /// <summary>
        /// Stays null when the settings resource is absent or empty.
        /// </summary>
        public string? url;
    }

    public override string[] eventList => keys;

    public override void ReceiveEventMessage(string key, object? data)
    {
        try
        {
            switch (key)
            {
                case OrvixSDKEventKey.OrvixInitializerStartInit:
                    InitMetaGame();
                    break;
                case OrvixSDKEventKey.orvixSDK_SetUserId:
                    // Anything but a non-empty string is ignored, so the current user stays.
                    if (data is string { Length: > 0 } userId) OrvixMetaGame.SetUserId(userId);
                    break;
                case OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate:
                    // A value of the wrong shape leaves the getter already in place.
                    if (ToTokenGetter(data) is { } getter) OrvixMetaGame.tokenDelgate = getter;
                    break;
            }
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    public void InitMetaGame()
    {
        var text = OrvixSDKManager.GetConfig(ConfigName);
        // Missing settings give an empty config, so the client still starts, with a null url.
        var config = (string.IsNullOrEmpty(text) ? null : DataConvert.FromJson<OrvixMetaGameConfig>(text)) ?? new OrvixMetaGameConfig();
        // Init ignores a null getter, so one that was set earlier survives. It also returns at
        // once on a repeated start.
        OrvixMetaGame.Init(new MetaGameSetting { url = config.url }, null);
    }

    /// <summary>
    /// The account's getter as the client's: any callable that takes one completion of (code, token, error text);
    /// what it answers is passed on unchanged.
    /// </summary>
    internal static System.Action<System.Action<int, string?, string?>>? ToTokenGetter(object? data)
    {
        switch (data)
        {
            case System.Action<System.Action<int, string?, string?>> same:
                return done => same(done);
            // Matches by shape, because delegate types with equal signatures are still unrelated
            // types. A getter with one parameter passes if that parameter is a delegate taking
            // (int, string, string).
            case Delegate d when d.Method.GetParameters() is [{ ParameterType: var completionType }]
                                 && typeof(Delegate).IsAssignableFrom(completionType)
                                 && completionType.GetMethod("Invoke")?.GetParameters() is [{ ParameterType: var c }, { ParameterType: var t }, { ParameterType: var e }]
                                 && c == typeof(int) && t == typeof(string) && e == typeof(string):
                return done =>
                {
                    System.Action<int, string?, string?> forward = (code, token, error) => done(code, token, error);
                    // The completion is rebuilt as the getter's own delegate type from the same
                    // target and method, since the Action itself would not be accepted as that
                    // argument.
                    d.DynamicInvoke(Delegate.CreateDelegate(completionType, forward.Target, forward.Method));
                };
            default:
                return null;
        }
    }
}

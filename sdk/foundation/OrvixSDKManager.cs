/*
 * Starts the SDK's modules and passes SDK-wide values to them over the event bus.
 * RegisterInitializer keeps one initializer per type and subscribes it; StartInit then picks the
 * settings folder and broadcasts the start and end keys, each of which an initializer hears once
 * per subscription. Modules must therefore be registered before StartInit to take part in it.
 * GetConfig reads from the chosen folder with a fallback to the default one, and the setters only
 * forward values as events.
 */
using System.Reflection;
using Orvix.CustomEvent;
using Zarvo;

namespace Orvix;

/// <summary>The SDK-wide event keys; each constant's name is its value.</summary>
public static class OrvixSDKEventKey
{
    public const string OrvixInitializerStartInit = "OrvixInitializerStartInit";
    public const string OrvixInitializerInitEnd = "OrvixInitializerInitEnd";
    public const string orvixSDK_SetUserId = "orvixSDK_SetUserId";
    public const string orvixSDK_LoginSuccess = "orvixSDK_LoginSuccess";
    public const string orvixSDK_SetGetTokenDelgate = "orvixSDK_SetGetTokenDelgate";
    public const string orvixSDK_SetAppLanguage = "orvixSDK_SetAppLanguage";
    public const string orvixSDK_SetNetVersion = "orvixSDK_SetNetVersion";
}

public static class OrvixSDKSignalKey
{
    public const string orvixSignal_MetaGameActionClear = "orvixSignal_MetaGameActionClear";
}

/// <summary>Base of the per-module initializers: they hear the start-up keys once and their own keys for good.</summary>
public abstract class OrvixSDKInitializer
{
    /// <summary>Whether this initializer is currently subscribed to the bus.</summary>
    public bool isRegEvent { get; protected set; }

    /// <summary>The keys this module listens to besides the two start-up keys.</summary>
    public abstract string[] eventList { get; }

    /// <summary>
    /// Handles start-up and module keys alike, so implementations branch on key. The bus logs an
    /// exception thrown here and goes on to the next listener.
    /// </summary>
    public abstract void ReceiveEventMessage(string key, object? data);

    public void RegEvent()
    {
        // The flag stays true after the start-up keys have used up their once-only subscriptions,
        // so hearing a second StartInit takes ClearEvent followed by RegEvent.
        if (isRegEvent) return;
        Action<string, object?> listener = ReceiveEventMessage;
        OrvixEventDispatch.Register(OrvixSDKEventKey.OrvixInitializerStartInit, listener, true);
        OrvixEventDispatch.Register(OrvixSDKEventKey.OrvixInitializerInitEnd, listener, true);
        foreach (var key in eventList ?? Array.Empty<string>()) OrvixEventDispatch.Register(key, listener, false);
        isRegEvent = true;
    }

    public void ClearEvent()
    {
        if (!isRegEvent) return;
        Action<string, object?> listener = ReceiveEventMessage;
        OrvixEventDispatch.UnRegister(OrvixSDKEventKey.OrvixInitializerStartInit, listener);
        OrvixEventDispatch.UnRegister(OrvixSDKEventKey.OrvixInitializerInitEnd, listener);
        // Reads eventList afresh, so it must still return the keys RegEvent saw; a key missing now
        // would stay subscribed.
        foreach (var key in eventList ?? Array.Empty<string>()) OrvixEventDispatch.UnRegister(key, listener);
        isRegEvent = false;
    }
}

/// <summary>
/// The SDK start-up registry: one initializer per module type, the settings folder, the start-up broadcast and the
/// SDK-wide values, all over the string-keyed event bus.
/// </summary>
public sealed class OrvixSDKManager : OrvixMonoManager<OrvixSDKManager>
{
    public const string defaultFolder = "default";

    private const string InitTag = "Initializer";

    private readonly Dictionary<Type, OrvixSDKInitializer> sdkInitializerMap = new();

    public string configFolder { get; set; } = defaultFolder;

    public override void Init()
    {
        base.Init();
        // Also creates the bus if it does not exist yet, which gives Send its thread id and queue.
        OrvixEventDispatch.Register(OrvixSDKEventKey.OrvixInitializerStartInit, ReciveEventMessage, false);
    }

    private void ReciveEventMessage(string key, object? data)
    {
    }

    public static void RegisterInitializer(OrvixSDKInitializer? initializer)
    {
        if (initializer is null) return;
        var map = Instance.sdkInitializerMap;
        // Keyed by exact runtime type, and the first one wins: a second instance of the same class
        // is dropped without being subscribed.
        if (!map.TryAdd(initializer.GetType(), initializer)) return;
        initializer.RegEvent();
    }

    /// <summary>
    /// Needs the namespace-qualified class name and a public parameterless constructor. A
    /// constructor that throws or a class that is not an OrvixSDKInitializer ends in the catch, so
    /// one bad module does not stop the caller.
    /// </summary>
    public static void RegisterInitializer(Assembly? assembly, string? fullClassName)
    {
        if (assembly is null || string.IsNullOrEmpty(fullClassName)) return;
        try
        {
            var type = assembly.GetType(fullClassName);
            if (type is null)
            {
                OrvixLog.Log("Cant found type = " + fullClassName);
                return;
            }
            var made = Activator.CreateInstance(type);
            if (made is null)
            {
                OrvixLog.Log("Cant creat type = " + fullClassName);
                return;
            }
            RegisterInitializer((OrvixSDKInitializer)made);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat("RegisterInitializer failed. Assembly = {0}, FullClassName = {1}, erro = {2}", assembly, fullClassName, ex.Message);
        }
    }

    /// <summary>Selects the settings folder, then sends the two start-up keys at once, in order.</summary>
    public static void StartInit(string? configFolder)
    {
        // Set before the broadcast so that modules calling GetConfig while handling the start key
        // read from the chosen folder.
        Instance.configFolder = string.IsNullOrEmpty(configFolder) ? defaultFolder : configFolder;
        // SendImmediate returns after the listeners have run, so the start key is fully handled
        // before the end key goes out.
        OrvixEventDispatch.SendImmediate(OrvixSDKEventKey.OrvixInitializerStartInit, null);
        OrvixEventDispatch.SendImmediate(OrvixSDKEventKey.OrvixInitializerInitEnd, null);
    }

    /// <summary>The packaged settings text at folder/name, else at default/name; none when neither exists.</summary>
    public static string? GetConfig(string fileName)
    {
        // With folder "a" and file "b", "a/b" is tried first and then "default/b"; callers must
        // handle null when both are absent.
        var path = Instance.configFolder + "/" + fileName;
        var asset = Packaged.Load<TextAsset>(path);
        if (asset is null)
        {
            OrvixLog.LogWarning(InitTag, "cant found " + path + ". try to use default");
            asset = Packaged.Load<TextAsset>(defaultFolder + "/" + fileName);
        }
        if (asset is null)
        {
            OrvixLog.LogError(InitTag, "cant found config " + fileName + ".");
            return null;
        }
        return asset.Text;
    }

    public static void SetAppLanguage(string? language)
    {
        // The value is not stored, so a module subscribed later does not receive it. Null or empty
        // is ignored and leaves listeners with what they last heard.
        if (!string.IsNullOrEmpty(language)) OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetAppLanguage, language);
    }

    public static void SetNetVersion(string? version)
    {
        if (!string.IsNullOrEmpty(version)) OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetNetVersion, version);
    }
}

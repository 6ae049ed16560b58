namespace Zarvo.Kit;

/// <summary>
/// The social platform's app-event reporter. A desktop has no such platform: initialising completes at once and each
/// call is a log line.
/// </summary>
public static class SocialReporter
{
    static SocialReporter() => Runtime.Resetting += () =>
    {
        IsInitialized = false;
        AdvertiserTrackingEnabled = false;
        AdvertiserIDCollectionEnabled = false;
        Activations = 0;
    };

    public static bool IsInitialized { get; private set; }

    public static bool AdvertiserTrackingEnabled { get; private set; }

    public static bool AdvertiserIDCollectionEnabled { get; private set; }

    /// <summary>App activations reported so far.</summary>
    public static int Activations { get; private set; }

    /// <summary>Initialises the reporter and then calls back (once, at once here).</summary>
    public static void Init(Action? onInitComplete)
    {
        Log.Info("social: init");
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public static void ActivateApp()
    {
        Activations++;
        Log.Info("social: app activated");
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        Log.Info("social: advertiser tracking " + (enabled ? "on" : "off"));
    }

    public static void SetAdvertiserIDCollectionEnabled(bool enabled)
    {
        AdvertiserIDCollectionEnabled = enabled;
        Log.Info("social: advertiser id collection " + (enabled ? "on" : "off"));
    }
}

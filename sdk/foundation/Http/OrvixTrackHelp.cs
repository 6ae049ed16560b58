/*
 * Keeps one handler in a lazily created shared instance; SetTrackEvent replaces the previous one,
 * and null makes Track a no-op.
 */
namespace Orvix.Tool.Track;

public delegate void OrvixTrackEvent(string? pModuleType, string? pAction, string? pCode, string? pMessage);

/// <summary>The kit's module-level tracking hook: forwards records to one installed handler, if any.</summary>
public class OrvixTrackHelp
{
    private static OrvixTrackHelp? sInstance;

    private OrvixTrackEvent? OnTrackEvent;

    public static OrvixTrackHelp Instance => sInstance ??= new OrvixTrackHelp();

    public static bool CanTrack => Instance.OnTrackEvent is not null;

    public static void SetTrackEvent(OrvixTrackEvent? pTrackEvent) => Instance.OnTrackEvent = pTrackEvent;

    public static void Track(string? pModuleType, string? pAction, string? pCode, string? pMessage)
    {
        // Read once, so the null test and the call use the same delegate even if SetTrackEvent
        // swaps it in between.
        var handler = Instance.OnTrackEvent;
        if (handler is null) return;
        // An exception from the handler is logged rather than passed to Track's caller.
        try
        {
            handler(pModuleType, pAction, pCode, pMessage);
        }
        catch (Exception ex)
        {
            OrvixLog.LogError("Track", ex);
        }
    }
}

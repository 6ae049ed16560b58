namespace Zarvo;

/// <summary>A host that can save a drawn frame.</summary>
public interface IScreenshotTaker
{
    /// <summary>Saves the next drawn frame to the path (PNG).</summary>
    void RequestScreenshot(string path);
}

/// <summary>Screenshots asked for by game code: the window saves the next drawn frame; without one nothing is drawn to save.</summary>
public static class Screenshots
{
    /// <summary>Whether the host draws frames that a screenshot can save.</summary>
    public static bool CanTake => Runtime.Current.Platform is IScreenshotTaker;

    /// <summary>True when a host will save the next frame to <paramref name="path"/>; false (logged) without a window.</summary>
    public static bool Request(string path)
    {
        if (Runtime.Current.Platform is IScreenshotTaker taker)
        {
            taker.RequestScreenshot(path);
            return true;
        }
        Log.Info("screenshot " + path + " skipped: nothing is drawn without a window");
        return false;
    }
}

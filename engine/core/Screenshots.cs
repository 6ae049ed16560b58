namespace Zarvo;

/// <summary>A host that can save a drawn frame.</summary>
public interface IScreenshotTaker
{
    /// <summary>Saves the next drawn frame to the path (PNG).</summary>
    void RequestScreenshot(string path);

    /// <summary>Saves the picture on screen now, as last shown, without drawing a frame; false where that cannot be read.</summary>
    bool SaveShown(string path) => false;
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

    /// <summary>Saves what the window shows at this moment (a resting window's last picture) to <paramref name="path"/>.</summary>
    public static bool SaveShown(string path)
    {
        if (Runtime.Current.Platform is IScreenshotTaker taker) return taker.SaveShown(path);
        Log.Info("shown picture " + path + " skipped: nothing is shown without a window");
        return false;
    }
}

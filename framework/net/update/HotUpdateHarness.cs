using System.Diagnostics;
using System.Globalization;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;
using UpdateType = Kelvarine.UpdateTool.UpdateAssetManager.UpdateType;

namespace Kelvarine.UpdateTool;

/// <summary>Runs the update-check tool headless to its end, writing the states and the progress as they change.</summary>
public static class HotUpdateHarness
{
    /// <summary>0 when every resource is up to date at the end; 1 after a failure or when the time ran out.</summary>
    public static int Run(Action runFrame, TextWriter output, double timeoutSeconds, CancellationToken stop)
    {
        var manager = UpdateCheckTool.Manager!;
        UpdateCheckTool.CheckUpdate();
        var clock = Stopwatch.StartNew();
        string lastState = "";
        int lastPercent = -1;
        while (!stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            runFrame();
            var state = "check " + manager.checkType + ", update " + manager.updateType;
            if (state != lastState)
            {
                output.WriteLine("hot update: " + state);
                lastState = state;
            }
            if (manager.updateType == UpdateType.updateing)
            {
                // The manager's own progress counts files; the line names bytes, so its share is of bytes too.
                int percent = manager.ContentLength > 0 ? (int)(manager.DownLoadLength * 100 / manager.ContentLength) : 0;
                if (percent != lastPercent)
                {
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "hot update: {0}/{1} bytes, {2}%",
                        manager.DownLoadLength, manager.ContentLength, percent));
                    lastPercent = percent;
                }
            }
            if (manager.checkType == CheckType.AllGood && manager.updateType != UpdateType.updateing)
            {
                output.WriteLine("hot update: all good");
                return 0;
            }
            if (manager.checkType == CheckType.fail || manager.updateType == UpdateType.fail)
            {
                output.WriteLine("hot update: failed");
                return 1;
            }
        }
        output.WriteLine(stop.IsCancellationRequested ? "hot update: stopped" : "hot update: timed out");
        return 1;
    }
}

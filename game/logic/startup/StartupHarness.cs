using Zarvo;

namespace Orvix.Game;

/// <summary>
/// Runs the game's real start-up without a screen: the system start-up and the four steps, each stage logged; the
/// headless app uses it in place of the loading screen.
/// </summary>
public static class StartupHarness
{
    /// <summary>Starts the sequence once; the stages are logged as they are reported.</summary>
    public static bool Begin(Action<OrvixGameInit.InitStage>? onStage = null) =>
        OrvixGameManager.Instance.gameInit.InitGame(stage =>
        {
            Log.Info("start-up stage " + stage);
            onStage?.Invoke(stage);
        });

    /// <summary>
    /// Starts the sequence and runs frames until the profile is loaded. 0 when it is; 1 when the sequence was already
    /// started, or did not finish within <paramref name="timeoutSeconds"/> of real time.
    /// </summary>
    public static int RunUntilProfile(Action runFrame, TextWriter output, double timeoutSeconds, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        ArgumentNullException.ThrowIfNull(output);
        var done = false;
        if (!Begin(stage => done |= stage == OrvixGameInit.InitStage.COUNT))
        {
            output.WriteLine("start-up: already started");
            return 1;
        }
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done && DateTime.UtcNow < until && !cancel.IsCancellationRequested)
        {
            runFrame();
            Thread.Sleep(1);
        }
        var profile = OrvixGameManager.Instance.Profile;
        if (!done || profile == null)
        {
            output.WriteLine($"start-up: the profile was not loaded within {timeoutSeconds:0.#} s");
            return 1;
        }
        output.WriteLine($"profile loaded: user {profile.userId}, level {profile.level}, energy {profile.EnergyValue}");
        return 0;
    }
}

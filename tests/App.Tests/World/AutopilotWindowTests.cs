/*
 * Writes a play script into a temporary folder, runs the app on it as a child process, and judges
 * the run from its exit code, its screenshots and its log. The exit code is checked first, so a
 * failed run is reported with its log before any picture is looked at.
 */
namespace App.Tests;

/// <summary>The autopilot plays a battle in a real window, against the embedded server, and the script saves its moments.</summary>
[Collection("app")]
public sealed class AutopilotWindowTests
{
    /// <summary>
    /// The same names, in the same order, as the script's screenshot steps; a shot added or renamed
    /// there must be changed here too.
    /// </summary>
    private static readonly string[] Shots = ["first-dig", "weapon-panel", "warning-3", "wave", "result"];

    [WindowFact]
    public void The_autopilot_plays_a_round_in_the_window_and_each_moment_is_a_distinct_picture()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-autopilot-window-");
        try
        {
            var script = Path.Combine(temp.FullName, "play.txt");
            File.WriteAllText(script, """
                autopilot until ore          # the first mine that pays: its ore flies to the counter
                wait seconds 0.15
                screenshot first-dig
                autopilot until weapons      # the first delivery upgrades the base
                screenshot weapon-panel
                autopilot until warning
                wait seconds 0.2
                screenshot warning-3
                autopilot until hit          # shots, damage numbers and life bars
                wait seconds 0.3             # the miner stands and fires; the numbers rise
                screenshot wave
                autopilot until round 2
                wait screen UIFightResult
                screenshot result
                end
                """);
            var data = Path.Combine(temp.FullName, "data");
            // The temporary folder is the working directory, so relative output lands in it. Past
            // four minutes the process tree is killed and the code is -1, which fails the next
            // assert.
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(4), temp.FullName, launcher, data,
                "--battle", "--seed", "1", "--script", script, "--fixed-step", "0.0166667");
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");

            ShotSeries.Check(temp.FullName, Shots, log);
            Assert.Contains("autopilot weapon build 001", log);
            Assert.Contains("autopilot done in round 2", log);
        }
        finally
        {
            temp.Delete(true);
        }
    }
}

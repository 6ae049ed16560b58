namespace App.Tests;

/// <summary>
/// A window test of a whole battle: skipped, with the reason, where neither a display nor xvfb-run exists, or while the
/// battle scene is built without its base, zones and panels.
/// </summary>
public sealed class WholeBattleWindowFactAttribute : FactAttribute
{
    public WholeBattleWindowFactAttribute()
    {
        var have = typeof(MineScene).Assembly.GetTypes().Select(t => t.Name).ToHashSet();
        var missing = new[] { "BaseField", "PropField", "HudField" }.Where(f => !have.Contains(f)).ToList();
        if (WindowSmokeTests.FindDisplayLauncher() is null) Skip = "no display and no xvfb-run on this machine";
        else if (missing.Count > 0) Skip = "the battle scene is built without " + string.Join(", ", missing) + ": the base, zones and panels are not in it yet";
    }
}

/// <summary>The autopilot plays a battle in a real window, against the embedded server, and the script saves its moments.</summary>
[Collection("app")]
public sealed class AutopilotWindowTests
{
    private static readonly string[] Shots = ["first-dig", "weapon-panel", "warning-3", "wave", "result"];

    [WholeBattleWindowFact]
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
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(4), temp.FullName, launcher, data,
                "--battle", "--seed", "1", "--script", script, "--fixed-step", "0.0166667");
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");

            PngImage? before = null;
            for (int i = 0; i < Shots.Length; i++)
            {
                var file = Path.Combine(temp.FullName, "artifacts", "screens", $"{i + 1:00}-{Shots[i]}.png");
                Assert.True(File.Exists(file), $"no screenshot {file}:\n{log}");
                var shot = PngImage.Read(file);
                Assert.Equal((540, 960), (shot.Width, shot.Height));
                Assert.True(shot.DistinctColours() >= 8, $"{Shots[i]} looks blank ({shot.DistinctColours()} colours)");
                if (before is not null) Assert.False(before.Pixels.AsSpan().SequenceEqual(shot.Pixels), $"{Shots[i]} is the same picture as the one before");
                before = shot;
            }
            Assert.Contains("autopilot weapon build 001", log);
            Assert.Contains("autopilot done in round 2", log);
        }
        finally
        {
            temp.Delete(true);
        }
    }
}

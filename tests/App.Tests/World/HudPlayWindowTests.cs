/*
 * Plays one scripted battle in a separate run of the app and judges it only by what that run
 * leaves behind: its exit code, its log and its saved pictures. The test writes the script into a
 * temporary directory, starts the app with a fixed seed and time step, then looks for the battle's
 * trace entries in order and hands the pictures to ShotSeries.Check. The script's screenshot steps
 * and the Shots array must agree in names and order, since file names are built from both index
 * and name.
 */
namespace App.Tests;

/// <summary>
/// A battle played through the HUD in a real window, against the embedded server: every click is a real press on the
/// named button (a click step fails when another graphic takes it), and each moment is saved as a named picture.
/// </summary>
[Collection("app")]
public sealed class HudPlayWindowTests
{
    /// <summary>
    /// Put into the script's text below; the pause screen's button is spelled out there instead,
    /// because its path starts at UIRoot and not at BattleCanvas.
    /// </summary>
    private const string Ui = "BattleCanvas/UIRoot/";
    private const string Slot = Ui + "Hud/PropPanel/Slot_";

    /// <summary>
    /// In the order of the script's screenshot steps. The check numbers them from 1, so "prop-bar"
    /// is read from 01-prop-bar.png and "result" from 13-result.png; a step added in the middle
    /// must be added at the same place here. Neighbours must also differ as pictures.
    /// </summary>
    private static readonly string[] Shots =
    [
        "prop-bar", "recover-repair", "dug-out", "portal-placed", "portal-home", "portal-back", "bomb-fuse", "bomb-blast",
        "rogue-panel", "rank", "pause", "debug", "result",
    ];

    [WindowFact]
    public void A_battle_is_played_by_clicks_on_the_hud_through_every_prop_a_portal_trip_a_choice_the_rank_and_a_pause_to_the_result()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-hud-play-");
        try
        {
            var script = Path.Combine(temp.FullName, "play.txt");
            // The props go on the bar in this order, so the slots are 0 Recover, 1 Repair, 2 Portal, 3 Bomb.
            File.WriteAllText(script, $"""
                wait battle
                wait seconds 0.5
                prop gain Recover
                prop gain Repair
                prop gain Portal
                prop gain Bomb
                wait seconds 0.1
                screenshot prop-bar
                click {Slot}0                 # heals the miner
                wait seconds 0.2
                click {Slot}1                 # repairs the base: the miner starts beside it
                wait seconds 0.4
                screenshot recover-repair
                stick 0 1 5                   # digs its way out of the clearing, where a portal may stand
                release
                wait seconds 0.2
                screenshot dug-out
                click {Slot}2
                wait seconds 0.5
                screenshot portal-placed
                wait seconds 2                # standing on the new portal takes the miner home
                screenshot portal-home
                stick 1 0 0.6                 # off the base portal, past the rest after a jump, and back on
                release
                wait seconds 1.5
                stick -1 0 0.6
                release
                wait seconds 2
                screenshot portal-back
                stick 0 -1 0.4                # off the field portal's cell, which a bomb cannot share
                release
                click {Slot}3
                wait seconds 0.2
                stick 0 -1 0.4                # away from the bomb, so that its fuse shows
                release
                wait seconds 0.4
                screenshot bomb-fuse
                wait seconds 1.2
                screenshot bomb-blast
                rogueitem
                wait active {Ui}MinerRoguePanel
                wait paused
                screenshot rogue-panel
                click {Ui}MinerRoguePanel/Slots/Slot_1
                wait seconds 0.2              # game time: only once the choice has closed the panel
                click {Ui}Hud/RankButton
                wait active {Ui}RankPanel
                wait text {Ui}RankPanel/Me/Text_Name Player10001 timeout 20
                screenshot rank
                click {Ui}RankPanel/CloseButton
                click {Ui}Hud/PauseButton
                wait screen UIPause
                screenshot pause
                click UIRoot/UIPause/Body/ContinueButton
                wait seconds 0.3
                key F9 0.1
                wait active {Ui}DebugPanel
                screenshot debug
                click {Ui}DebugPanel/Buttons/GameEnd
                wait screen UIFightResult
                screenshot result
                end
                """);
            // The data goes into a subdirectory, while the script and the pictures are found
            // directly under the temporary directory.
            var data = Path.Combine(temp.FullName, "data");
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(3), temp.FullName, launcher, data,
                "--battle", "--seed", "1", "--script", script, "--fixed-step", "0.0166667");
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");

            // What each click did, in the battle's own trace.
            string[] happened =
            [
                "tip key TIP_HP_INCREASED", "prop Recover", "prop Repair", "prop Portal", "portal to base", "portal to field",
                "prop Bomb", "stage pass 1",
            ];
            // Each search starts where the entry before it was found, so the entries must come in
            // this order, not merely be present. No entry is the beginning of another, so starting
            // at the match itself cannot count one place twice.
            int at = 0;
            foreach (var what in happened)
            {
                int found = log.IndexOf(what, at, StringComparison.Ordinal);
                Assert.True(found >= 0, $"no '{what}' after the steps before it:\n{log}");
                at = found;
            }
            // Matched by pattern because the time and the number may vary: "trace 41.5 r1 rogue 2
            // " would do, but the same entry under r2 would not.
            Assert.Matches(@"trace [\d.]+ r1 rogue \d+ ", log);
            Assert.Contains("\"leaderboard\":{\"myInfo\"", log);
            // Either of these tips fails the test, even when all the entries above were found.
            Assert.DoesNotContain("TIP_TOO_FAR_FROM_BASE", log);
            Assert.DoesNotContain("TIP_TOO_CLOSE_TO_BASE", log);

            ShotSeries.Check(temp.FullName, Shots, log);
        }
        finally
        {
            // Runs after a failure too and takes the pictures with it, which is why the messages
            // above carry the whole log.
            temp.Delete(true);
        }
    }
}

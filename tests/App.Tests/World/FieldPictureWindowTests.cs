namespace App.Tests;

/// <summary>
/// The battle's ground and mine field, drawn as one picture that is redrawn when a cell changes, against the same
/// battle with that picture switched off (every cell drawn one by one each frame): after a dig and after a bomb's
/// crash both show the same thing.
/// </summary>
[Collection("app")]
public sealed class FieldPictureWindowTests
{
    private const string Play = """
        wait battle
        wait seconds 0.3
        autopilot until ore
        release
        wait seconds 1
        screenshot dug
        prop Bomb
        wait seconds 2.5
        screenshot bombed
        end
        """;

    [WindowFact]
    public void The_field_picture_shows_the_dug_and_the_bombed_cells_as_drawing_each_cell_does()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-field-picture-");
        try
        {
            // The same seed and steps: with the picture, and with its node hidden from the first frame of the battle.
            var runs = new[] { ("picture", Play), ("cells", Play.Replace("wait battle\n", "wait battle\ndeactivate FieldPicture\n")) }
                .Select(run => Task.Run(() =>
                {
                    var dir = Directory.CreateDirectory(Path.Combine(temp.FullName, run.Item1)).FullName;
                    var script = Path.Combine(dir, "play.txt");
                    File.WriteAllText(script, run.Item2);
                    var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromSeconds(240), dir, launcher, dir, "--battle", "--seed", "5", "--fixed-step", "0.0166667", "--script", script);
                    Assert.True(code == 0, $"the {run.Item1} run exited with {code}:\n{log}");
                    return dir;
                }))
                .ToArray();
            var dirs = Task.WhenAll(runs).GetAwaiter().GetResult();

            PngImage Shot(int run, string name) => PngImage.Read(Path.Combine(dirs[run], "artifacts", "screens", name));
            foreach (var name in new[] { "01-dug.png", "02-bombed.png" })
            {
                var picture = Shot(0, name);
                var cells = Shot(1, name);
                Assert.Equal((cells.Width, cells.Height, cells.Channels), (picture.Width, picture.Height, picture.Channels));
                int differ = 0, worst = 0;
                for (int i = 0; i < cells.Pixels.Length; i++)
                {
                    int d = Math.Abs(cells.Pixels[i] - picture.Pixels[i]);
                    if (d > 0) differ++;
                    worst = Math.Max(worst, d);
                }
                // Rounding alone (where two rocks' soft rims overlap, the order of equals may differ): a rock left
                // standing on a dug cell, or a cell missing, differs by far more, and over thousands of pixels.
                Assert.True(worst <= 3 && differ <= cells.Pixels.Length / 100, $"{name}: {differ} values differ, by up to {worst}");
            }
            // The bomb crashed cells in view: the two moments are not the same picture.
            Assert.NotEqual(Shot(0, "01-dug.png").Pixels, Shot(0, "02-bombed.png").Pixels);
        }
        finally
        {
            temp.Delete(true);
        }
    }
}

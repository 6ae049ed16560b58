namespace App.Tests;

/// <summary>The named screenshots of a scripted battle: each a non-blank PNG of the window's size, unlike the one before.</summary>
internal static class ShotSeries
{
    public static void Check(string root, string[] shots, string log)
    {
        PngImage? before = null;
        for (int i = 0; i < shots.Length; i++)
        {
            var file = Path.Combine(root, "artifacts", "screens", $"{i + 1:00}-{shots[i]}.png");
            Assert.True(File.Exists(file), $"no screenshot {file}:\n{log}");
            var shot = PngImage.Read(file);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() >= 8, $"{shots[i]} looks blank ({shot.DistinctColours()} colours)");
            if (before is not null) Assert.False(before.Pixels.AsSpan().SequenceEqual(shot.Pixels), $"{shots[i]} is the same picture as the one before");
            before = shot;
        }
    }
}

using SoundGen;
using Zarvo.Audio;

namespace Tools.Tests;

public sealed class SoundGenTests
{
    private static readonly ScoreSet Sound = ScoreSet.Load(Repo.Content);

    [Fact]
    public void Every_committed_clip_matches_its_score()
        => Assert.Empty(Sound.Check());

    [Theory]
    [InlineData("Audio/UIAudio/uibg", true, 30.0, 60.0)]
    [InlineData("Audio/SceneAudio/BGM_finght1", true, 20.0, 90.0)]
    [InlineData("Audio/UIAudio/Button_Click_Small", false, 0.01, 0.08)]
    public void A_clip_loads_in_the_engine_with_its_length_headroom_and_seamless_loop(string path, bool loop, double minSeconds, double maxSeconds)
    {
        var score = Sound.Find(path)!;
        Assert.Equal(loop, score.Loop);
        var file = Sound.WavPath(score);
        var clip = AudioClip.FromFile(file);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.Equal(1, clip.Channels);

        var (samples, _) = ScoreSet.ReadWav(File.ReadAllBytes(file));
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(20 * Math.Log10(peak / 32768.0) <= -1.0, $"{path} peaks at {peak}");
        Assert.True(peak > 32768 / 4, $"{path} is too quiet ({peak})");
        if (loop)
        {
            // Round the seam the wave keeps its slope: the step from the last sample to the first is the step before it.
            int seam = Math.Abs((samples[0] - samples[^1]) - (samples[^1] - samples[^2]));
            Assert.True(seam < 32768 / 100, $"{path}: the loop seam steps by {seam} beyond the wave's own slope");
        }
    }

    [Theory]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {"wave": "buzz"}}, "tracks": []}""", "wave 'buzz' is not")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {"wave": "sine", "gian": 1}}, "tracks": []}""", "unknown key 'gian'")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {}}, "tracks": [{"instrument": "a", "notes": "H4/1"}]}""", "'H4' is not a note")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {}}, "tracks": [{"instrument": "b", "notes": "C4/1"}]}""", "no instrument 'b'")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {}}, "tracks": [{"instrument": "a", "steps": "x-x"}]}""", "steps are 'x'")]
    [InlineData("""{"path": "A/x", "seconds": 500, "instruments": {}, "tracks": []}""", "from 0 to 120 seconds")]
    public void A_bad_score_fails_with_a_message_naming_it(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("soundgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "audio"));
            File.WriteAllText(Path.Combine(dir.FullName, "audio", "bad.json"), json);
            var ex = Assert.Throws<InvalidDataException>(() => ScoreSet.Load(dir.FullName).WriteAll());
            Assert.Contains(message, ex.Message);
            Assert.Contains("bad.json", ex.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_changed_clip_fails_the_check_and_a_render_mends_it()
    {
        var dir = Directory.CreateTempSubdirectory("soundgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "audio"));
            File.WriteAllText(Path.Combine(dir.FullName, "audio", "beep.json"), """
                {"path": "A/beep", "loop": true, "tempo": 120, "beats": 2, "delay": {"beats": 0.5, "feedback": 0.5, "mix": 0.5},
                 "instruments": {"a": {"wave": "square", "release": 0.8, "send": 0.5}}, "tracks": [{"instrument": "a", "notes": "A4/0.5 r/1 E5/0.5"}]}
                """);
            var set = ScoreSet.Load(dir.FullName);
            Assert.Single(set.Check(), p => p.Contains("no clip"));
            set.WriteAll();
            Assert.Empty(set.Check());
            var wav = Path.Combine(dir.FullName, "resources", "A", "beep.wav");
            var (samples, rate) = ScoreSet.ReadWav(File.ReadAllBytes(wav));
            Assert.True(Math.Abs((samples[0] - samples[^1]) - (samples[^1] - samples[^2])) < 32768 / 100);
            samples[100] += 2;
            File.WriteAllBytes(wav, ScoreSet.Wav(samples, rate));
            Assert.Single(set.Check(), p => p.Contains("A/beep: differs from its score by up to 2"));
        }
        finally { dir.Delete(true); }
    }
}

/*
 * Checks the sound tool against the committed clips and against small scores written to temporary
 * folders. ScoreSet.Load reads the scores, Render turns one into samples, WriteAll saves the
 * clips, and Check returns a message for each difference, so an empty result means that clips and
 * scores agree. The engine's AudioClip opens the committed clips, while peaks, loop seams and
 * pitch are measured on the 16-bit samples themselves.
 */
using SoundGen;
using Zarvo.Audio;

namespace Tools.Tests;

public sealed class SoundGenTests
{
    /// <summary>
    /// Loaded once and shared. A committed score that cannot be loaded fails the tests that use
    /// this field with a type initializer error.
    /// </summary>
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
        // The cast to int matters: Math.Abs throws on the short -32768, which has no positive
        // counterpart.
        int peak = samples.Max(s => Math.Abs((int)s));
        // A limit of -1 dB allows peaks up to about 29204 of 32768.
        Assert.True(20 * Math.Log10(peak / 32768.0) <= -1.0, $"{path} peaks at {peak}");
        // A quarter of full scale is 8192, about -12 dB, so the peak has to lie between the two
        // limits.
        Assert.True(peak > 32768 / 4, $"{path} is too quiet ({peak})");
        // If a clip ends on 100 and 110 and starts on 121, the steps are 10 and 11 and the seam is
        // 1. The limit below is 327, as the division is between integers.
        if (loop)
        {
            // Round the seam the wave keeps its slope: the step from the last sample to the first is the step before it.
            int seam = Math.Abs((samples[0] - samples[^1]) - (samples[^1] - samples[^2]));
            Assert.True(seam < 32768 / 100, $"{path}: the loop seam steps by {seam} beyond the wave's own slope");
        }
    }

    [Theory]
    [InlineData("Footstep", 0.03, 0.15)]
    [InlineData("Dig", 0.1, 0.5)]
    [InlineData("Crash", 0.3, 1.2)]
    [InlineData("Revolver", 0.1, 0.5)]
    [InlineData("MachineGun", 0.03, 0.15)]
    [InlineData("Arrow", 0.1, 0.5)]
    [InlineData("Missile", 0.3, 1.0)]
    [InlineData("Cannon", 0.3, 1.0)]
    [InlineData("Hit", 0.05, 0.25)]
    [InlineData("MinerHit", 0.1, 0.4)]
    [InlineData("BaseHit", 0.3, 1.0)]
    [InlineData("Portal", 1.0, 4.0)]
    [InlineData("TimeBomb", 0.03, 0.2)]
    [InlineData("Explosion", 0.6, 2.0)]
    [InlineData("Warning", 1.0, 1.5)]
    [InlineData("Recover", 0.4, 1.2)]
    [InlineData("GainItem", 0.2, 0.8)]
    [InlineData("GainCoin", 0.2, 0.6)]
    public void A_battle_clip_has_its_length_a_peak_from_minus_20_to_minus_1_dBFS_and_ends_in_silence_or_loops_smoothly(string name, double minSeconds, double maxSeconds)
    {
        // The cases give just the last part of the path, as these clips share one folder.
        var score = Sound.Find("Audio/SceneAudio/Sfx/" + name);
        Assert.NotNull(score);
        var file = Sound.WavPath(score);
        Assert.InRange(AudioClip.FromFile(file).Length, minSeconds, maxSeconds);
        var (samples, _) = ScoreSet.ReadWav(File.ReadAllBytes(file));
        // A clip of pure silence gives minus infinity here and so fails the range, with no check
        // of its own.
        double peakDb = 20 * Math.Log10(samples.Max(v => Math.Abs((int)v)) / 32768.0);
        Assert.InRange(peakDb, -20.0, -1.0);
        // Portal is the one looping clip in this list. The others leave the test after the check
        // of their last sample.
        Assert.Equal(name == "Portal", score.Loop);
        if (!score.Loop)
        {
            // A one-shot fades out, so stopping or restarting it never clicks.
            Assert.True(Math.Abs((int)samples[^1]) < 64, $"{name} ends on {samples[^1]}");
            return;
        }
        // Round the seam the wave bends no more sharply than it does anywhere inside the clip.
        static int Bend(short a, short b, short c) => Math.Abs(a - 2 * b + c);
        // Bend is zero on a straight line and grows with a kink: 10, 20, 30 gives 0, and 10, 20,
        // 25 gives 5. The largest bend inside the clip becomes the limit for the seam, so a noisy
        // clip is allowed a rougher seam than a smooth one.
        int inside = 0;
        for (int i = 2; i < samples.Length; i++) inside = Math.Max(inside, Bend(samples[i - 2], samples[i - 1], samples[i]));
        // Two groups of three neighbours cross the seam: the last two samples with the first, and
        // the last with the first two.
        int seam = Math.Max(Bend(samples[^2], samples[^1], samples[0]), Bend(samples[^1], samples[0], samples[1]));
        Assert.True(seam <= inside, $"{name}: the seam bends by {seam}, the clip at most by {inside}");
        // And the loud part carries on through it: the last and first tenths are about as loud.
        int tenth = samples.Length / 10;
        double Rms(IEnumerable<short> xs) => Math.Sqrt(xs.Average(v => (double)v * v));
        // A smooth seam alone would let a loop fade out and in again; comparing the loudness of
        // both ends catches that.
        double head = Rms(samples.Take(tenth)), tail = Rms(samples.Skip(samples.Length - tenth));
        Assert.InRange(head / tail, 0.7, 1.4);
    }

    /// <summary>
    /// Each case is a whole score file with one mistake, and a part of the message it must cause.
    /// Misspelt keys such as "gian" are in the list because they must be refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "level": -30, "instruments": {}, "tracks": []}""", "level must be from −20 to −1 dBFS")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {"lowPassTo": 300}}, "tracks": []}""", "lowPassTo sweeps a lowPass")]
    [InlineData("""{"path": "A/x", "seconds": 0.1, "instruments": {"a": {"tremolo": [4]}}, "tracks": []}""", "tremolo is [rate, depth]")]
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
            // Reading and rendering both run inside the lambda, so either step may find the
            // mistake.
            var ex = Assert.Throws<InvalidDataException>(() => ScoreSet.Load(dir.FullName).WriteAll());
            Assert.Contains(message, ex.Message);
            Assert.Contains("bad.json", ex.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Twelve semitones are an octave, so the ratio is 2 to the power of semitones / 12: 2 going up
    /// and 0.5 going down.
    /// </summary>
    [Theory]
    [InlineData(12.0, 2.0)]
    [InlineData(-12.0, 0.5)]
    public void A_glide_moves_the_pitch_by_its_semitones_and_a_level_sets_the_peak(double semitones, double ratio)
    {
        var dir = Directory.CreateTempSubdirectory("soundgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "audio"));
            // Three dollar signs make the triple braces the hole, because the JSON itself contains
            // a double closing brace.
            File.WriteAllText(Path.Combine(dir.FullName, "audio", "glide.json"), $$$"""
                {"path": "A/glide", "tempo": 60, "seconds": 1, "level": -12, "sampleRate": 22050,
                 "instruments": {"a": {"wave": "square", "attack": 0.001, "sustain": 1, "decay": 0.001, "glide": {{{semitones}}}, "glideTime": 0.2}},
                 "tracks": [{"instrument": "a", "notes": "A4/0.9"}]}
                """);
            var samples = ScoreSet.Render(ScoreSet.Load(dir.FullName).Find("A/glide")!);
            // The level is compared to one decimal. At -12 dB the peak is about 8231 of 32767.
            Assert.Equal(-12.0, 20 * Math.Log10(samples.Max(v => Math.Abs((int)v)) / 32767.0), 1);
            // Rising edges per second: 440 Hz over the first 10 ms, 440 × ratio once the glide is done.
            int Crossings(int from, int count) => Enumerable.Range(from + 1, count - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0);
            // 2205 samples at 22050 a second are a tenth of a second, so the count is multiplied
            // by 10 to get hertz.
            Assert.InRange(Crossings(0, 2205) * 10, 440 - 110, 440 + 110);
            // Starts at 0.5 s, after the glide of 0.2 s and before the note ends. The 4410 samples
            // are 0.2 s, hence the factor 5, and the result should be near 880 Hz going up or 220
            // Hz going down.
            Assert.InRange(Crossings(11025, 4410) * 5, 440 * ratio - 20, 440 * ratio + 20);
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
            // Nothing has been rendered yet, so the missing clip is reported once.
            Assert.Single(set.Check(), p => p.Contains("no clip"));
            set.WriteAll();
            Assert.Empty(set.Check());
            var wav = Path.Combine(dir.FullName, "resources", "A", "beep.wav");
            var (samples, rate) = ScoreSet.ReadWav(File.ReadAllBytes(wav));
            Assert.True(Math.Abs((samples[0] - samples[^1]) - (samples[^1] - samples[^2])) < 32768 / 100);
            // A change of 2 in a single sample must be reported, so whatever tolerance Check has
            // must stay below that.
            samples[100] += 2;
            // The clip is written back with the rate it was read with, so the changed sample is
            // the difference to be found.
            File.WriteAllBytes(wav, ScoreSet.Wav(samples, rate));
            Assert.Single(set.Check(), p => p.Contains("A/beep: differs from its score by up to 2"));
        }
        finally { dir.Delete(true); }
    }
}

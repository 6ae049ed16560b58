/*
 * Checks playback time, volume and clip loading by stepping a headless host in frames of 0.125 s
 * and reading the state of an AudioSource after each. Host and Source give a test its engine and a
 * speaker with a clip, and PlayingOver records IsPlaying frame by frame for comparison with a
 * table. Silent clips of known length make the expected values plain arithmetic. The loading tests
 * write small WAV and Ogg files, made by Wav and Ogg at the end of the class, into temporary
 * folders that are deleted afterwards.
 */
using System.Numerics;
using System.Text;
using Zarvo.Audio;
using Zarvo.Tweening;

namespace Zarvo.Tests.Audio;

public sealed class AudioSourceTimingTests
{
    /// <summary>
    /// A power of two, so sums of steps are exact in floating point and some times can be compared
    /// without a tolerance.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// One frame is run before the host is handed out, so a test counts its own frames from the
    /// moment it starts a sound.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(Step);
        host.RunFrame();
        return host;
    }

    private static AudioSource Source(AudioClip clip)
    {
        var s = new Node("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Steps first and reads after, so seen[0] is the state 0.125 s after the call and not the
    /// state at the call itself.
    /// </summary>
    private static bool[] PlayingOver(HeadlessHost host, AudioSource s, int frames)
    {
        var seen = new bool[frames];
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            seen[i] = s.IsPlaying;
        }
        return seen;
    }

    /// <summary>
    /// The plain clip ends on step 4 (4 × 0.125 = 0.5). The delayed one ends on step 6 (0.25 + 0.5
    /// = 0.75), and counts as playing while it still waits. Pitch 2 halves the length to two steps.
    /// A paused source reads as not playing.
    /// </summary>
    public static TheoryData<string, bool[]> Plays => new()
    {
        // A 0.5 s clip, read every 0.125 s after the call.
        { "plain", new[] { true, true, true, false, false, false } },
        { "delayed 0.25 s", new[] { true, true, true, true, true, false } },
        { "pitch 2", new[] { true, false, false, false, false, false } },
        { "looping", new[] { true, true, true, true, true, true } },
        { "paused after one frame", new[] { false, false, false, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void ClipOfKnownLengthPlaysForItsLength(string kind, bool[] expected)
    {
        var host = Host();
        var s = Source(AudioClip.Silent("half", 0.5f));
        switch (kind)
        {
            case "delayed 0.25 s": s.PlayDelayed(0.25f); break;
            case "pitch 2": s.Pitch = 2f; s.Play(); break;
            case "looping": s.Loop = true; s.Play(); break;
            // The frame before the pause is run here, so the recorded states all lie after the
            // pause.
            case "paused after one frame": s.Play(); host.RunFrame(); s.Pause(); break;
            default: s.Play(); break;
        }
        Assert.Equal(expected, PlayingOver(host, s, expected.Length));
    }

    [Fact]
    public void TimeRunsOnRealTimeAndWrapsWhenLooping()
    {
        var host = Host();
        var s = Source(AudioClip.Silent("half", 0.5f));
        s.Loop = true;
        s.Play();
        Time.TimeScale = 0f;
        // Five steps make 0.625 s, and taking off one pass of 0.5 s leaves 0.125. TimeScale 0 must
        // not hold the clip back.
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(0.125f, s.Time, 4);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
    }

    [Fact]
    public void VolumeFadesOnRealTimeWhileTheGameIsPaused()
    {
        var host = Host();
        var s = Source(AudioClip.Silent("music", 60f));
        s.Play();
        // The fade goes from 1 to 0 in four steps, so two steps leave 0.5. SetUnscaled is needed
        // because TimeScale is 0, and it is OnComplete that stops the clip, which at 60 s would
        // not end by itself here.
        s.TweenVolume(0f, 0.5f).SetEase(Ease.Linear).SetUnscaled().OnComplete(s.Stop);
        Time.TimeScale = 0f;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0.5f, s.Volume, 4);
        Assert.Equal(0.5f, s.CurrentGain, 4);
        host.RunFrame();
        host.RunFrame();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PausedSourceResumesWhereItWas()
    {
        var host = Host();
        var s = Source(AudioClip.Silent("one", 1f));
        s.Play();
        host.RunFrame();
        host.RunFrame();
        s.Pause();
        // This frame passes while paused and must add nothing: the time stays at 0.25, and the
        // frame after UnPause brings it to 0.375.
        host.RunFrame();
        Assert.Equal(0.25f, s.Time);
        Assert.False(s.IsPlaying);
        s.UnPause();
        host.RunFrame();
        Assert.Equal(0.375f, s.Time);
    }

    [Fact]
    public void OneShotsOverlapAndEndByThemselves()
    {
        var host = Host();
        var s = Source(AudioClip.Silent("long", 2f));
        var shot = AudioClip.Silent("tick", 0.25f);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Assert.Equal(2, s.OneShotCount);
        // IsPlaying speaks for the source's own clip, which was not started; one-shots are counted
        // apart.
        Assert.False(s.IsPlaying);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0, AudioSystem.ActiveSources);
    }

    [Fact]
    public void DisablingStopsAndPlayOnWakeStartsAgain()
    {
        var host = Host();
        var node = new Node("n");
        // The node is inactive before the component is added, so the clip is in place when
        // activation wakes the source and starts it without a Play call.
        node.SetActive(false);
        var s = node.AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("c", 1f);
        node.SetActive(true);
        Assert.True(s.IsPlaying);
        host.RunFrame();
        node.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// With distances from 1 to 100, linear gives 1 - (50.5 - 1) / 99 = 0.5. Logarithmic gives 1 /
    /// 4 = 0.25, held at 1 below the minimum and at 1 / 100 beyond the maximum. The test sets no
    /// curve for the custom rows, which expect 1 - 25 / 100 = 0.75.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Rolloffs => new()
    {
        { AudioRolloffMode.Linear, 1f, 1f }, { AudioRolloffMode.Linear, 50.5f, 0.5f }, { AudioRolloffMode.Linear, 200f, 0f },
        { AudioRolloffMode.Logarithmic, 0.5f, 1f }, { AudioRolloffMode.Logarithmic, 4f, 0.25f }, { AudioRolloffMode.Logarithmic, 1000f, 0.01f },
        { AudioRolloffMode.Custom, 25f, 0.75f }, { AudioRolloffMode.Custom, 100f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void ThreeDimensionalSoundsFadeWithDistance(AudioRolloffMode mode, float distance, float gain)
    {
        _ = Host();
        new Node("ears").AddComponent<AudioListener>();
        var s = Source(AudioClip.Silent("c", 1f));
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = 1f;
        s.MaxDistance = 100f;
        s.Transform.Position = new Vector3(distance, 0f, 0f);
        Assert.Equal(gain, s.CurrentGain, 3);
        // At blend 0 the distance no longer counts, so the gain is 1 wherever the source stands.
        s.SpatialBlend = 0f;
        Assert.Equal(1f, s.CurrentGain);
    }

    [Fact]
    public void GainTakesMuteGroupsAndListenerVolume()
    {
        _ = Host();
        var s = Source(AudioClip.Silent("c", 1f));
        var master = new AudioMixerGroup("Master") { Volume = 0.5f };
        s.Output = new AudioMixerGroup("Sfx", master) { Volume = 0.5f };
        s.Volume = 0.8f;
        AudioListener.Volume = 0.5f;
        // 0.8 (source) × 0.5 (Sfx) × 0.5 (Master) × 0.5 (listener) = 0.1.
        Assert.Equal(0.1f, s.CurrentGain, 5);
        master.Mute = true;
        Assert.Equal(0f, s.CurrentGain);
        // Master is unmuted first, so the next zero has to come from the source's own Mute.
        master.Mute = false;
        s.Mute = true;
        Assert.Equal(0f, s.CurrentGain);
    }

    [Fact]
    public void WavAndOggHeadersGiveTheClipsLength()
    {
        var dir = Directory.CreateTempSubdirectory("zarvo-audio-");
        try
        {
            var wav = Path.Combine(dir.FullName, "beep.wav");
            // 11025 frames at 22050 a second are 0.5 s; a frame holds one sample for each channel,
            // so two channels do not change the length.
            File.WriteAllBytes(wav, Wav(22050, 2, 11025));
            var clip = AudioClip.FromFile(wav);
            Assert.Equal((0.5f, 2, 22050, AudioFileFormat.Wav), (clip.Length, clip.Channels, clip.Frequency, clip.Format));

            var ogg = Path.Combine(dir.FullName, "song.ogg");
            File.WriteAllBytes(ogg, Ogg(48000, 48000 * 12));
            var song = AudioClip.FromFile(ogg);
            Assert.Equal((12f, AudioClipLoadType.Streaming), (song.Length, song.LoadType));

            var bad = Path.Combine(dir.FullName, "bad.wav");
            // The first 20 bytes end right after the size field of the fmt chunk, so the format
            // itself is missing.
            File.WriteAllBytes(bad, Wav(22050, 2, 100)[..20]);
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(bad));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ClipsLoadFromTheContentFolder()
    {
        _ = Host();
        var dir = Directory.CreateTempSubdirectory("zarvo-content-");
        // ContentPath is process-wide: the old value is kept here and put back in the finally
        // block even when an assertion fails.
        var old = App.ContentPath;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "resources", "Audio"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "resources", "Audio", "click.wav"), Wav(8000, 1, 800));
            // A RIFF header with no chunk behind it. Loading it has to return null and log the
            // resource name, not throw.
            File.WriteAllBytes(Path.Combine(dir.FullName, "resources", "Audio", "broken.wav"), "RIFFxxxxWAVE"u8.ToArray());
            App.ContentPath = dir.FullName;
            Assert.Equal(0.1f, Packaged.Load<AudioClip>("Audio/click")!.Length, 5);
            using var cap = Log.Capture();
            Assert.Null(Packaged.Load<AudioClip>("Audio/broken"));
            Assert.True(cap.Contains("Audio/broken"));
        }
        finally
        {
            App.ContentPath = old;
            dir.Delete(true);
        }
    }

    /// <summary>A 16-bit PCM WAV of silence.</summary>
    internal static byte[] Wav(int rate, int channels, int frames)
    {
        int data = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own field: 36 header bytes and the samples.
        // BinaryWriter writes little-endian, as WAV requires, and the casts to short select the
        // two-byte fields.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>The pages of an Ogg Vorbis file that its length is read from: the identification header and a last page.</summary>
    private static byte[] Ogg(int rate, long samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void Page(long granule, byte[] packet)
        {
            w.Write("OggS"u8); w.Write((byte)0); w.Write((byte)0); w.Write(granule); w.Write(1); w.Write(0); w.Write(0);
            // The packet length goes into a single segment byte, so a packet must stay below 255
            // bytes; the identification packet has 32. The checksum above is left at 0, so these
            // files load only if the reader does not insist on it.
            w.Write((byte)1); w.Write((byte)packet.Length); w.Write(packet);
        }
        var id = new List<byte> { 1 };
        id.AddRange(Encoding.ASCII.GetBytes("vorbis"));
        id.AddRange(BitConverter.GetBytes(0)); id.Add(2); id.AddRange(BitConverter.GetBytes(rate));
        id.AddRange(new byte[16]);
        Page(0, id.ToArray());
        // The granule position of the last page is the total sample count. Divided by the rate it
        // gives the length: 576000 / 48000 = 12 s.
        Page(samples, new byte[8]);
        return ms.ToArray();
    }
}

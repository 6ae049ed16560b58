using Xunit.Abstractions;
using Zarvo;
using Zarvo.Audio;
using Zarvo.Raylib.Audio;

namespace App.Tests.Audio;

/// <summary>Plays a short sound through the window host's audio device, where this machine has an output.</summary>
[Collection("app")]
public sealed class WindowSoundTests
{
    [AudioFact]
    public void Short_sound_plays_to_its_end_without_error()
    {
        var dir = Directory.CreateTempSubdirectory("zarvo-sound-");
        var host = new HeadlessHost(1f / 60f);
        using var cap = Log.Capture();
        var device = RaylibAudioDevice.Open();
        try
        {
            Assert.True(device is not null, "the machine has a sound card, but no audio output device opened");
            var path = Path.Combine(dir.FullName, "beep.wav");
            File.WriteAllBytes(path, Beep(22050, 0.2f));
            var clip = AudioClip.FromFile(path);
            var source = new Node("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            source.PlayOneShot(clip, 0.5f);
            Assert.Equal(2, device!.LiveVoices);
            // The 0.2 s clip ends on real time; a loaded machine gets a generous deadline, not a fixed wait.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while ((source.IsPlaying || device!.LiveVoices > 0) && DateTime.UtcNow < deadline)
            {
                host.RunFrame();
                Thread.Sleep(16);
            }
            Assert.False(source.IsPlaying);
            Assert.Equal(0, device.LiveVoices);

            // Looping plays go through a stream that is refilled every frame.
            source.Loop = true;
            source.Play();
            for (int i = 0; i < 30; i++)
            {
                host.RunFrame();
                Thread.Sleep(16);
            }
            Assert.True(source.IsPlaying);
            Assert.Equal(1, device.LiveVoices);
            source.Stop();
            Assert.Equal(0, device.LiveVoices);
            Assert.DoesNotContain(cap.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            RaylibAudioDevice.Close();
            dir.Delete(true);
        }
    }

    /// <summary>A 16-bit mono sine beep.</summary>
    private static byte[] Beep(int rate, float seconds)
    {
        int frames = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 2f * MathF.PI * 880f / rate) * 8000f));
        return ms.ToArray();
    }
}

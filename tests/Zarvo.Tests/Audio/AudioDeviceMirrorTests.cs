/*
 * Checks which calls an audio device receives while sources play, loop, pause, finish or are
 * destroyed. The constructor builds a host that steps 0.125 s a frame, runs one frame, and then
 * installs a Recorder as the process-wide AudioSystem.Device; Dispose takes it out again. The
 * tests drive an AudioSource, step the host, and read either the ordered call log or the set of
 * voices still open. Clip lengths are multiples of the step, so the frame on which a voice ends is
 * known.
 */
using Zarvo.Audio;

namespace Zarvo.Tests.Audio;

/// <summary>What the engine tells a sound device, recorded by a device that makes no sound.</summary>
public sealed class AudioDeviceMirrorTests : IDisposable
{
    private sealed class Recorder : IAudioDevice
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Voices started and not yet stopped. Empty means that each Start so far was paired with a
        /// Stop.
        /// </summary>
        public readonly HashSet<AudioVoice> Live = new();

        public bool Start(AudioVoice v)
        {
            Calls.Add($"start {v.Clip.Name} at {v.StartAt} loop {v.Loop}");
            Live.Add(v);
            return true;
        }

        public void Apply(AudioVoice v) { }

        public void Pause(AudioVoice v) => Calls.Add("pause " + v.Clip.Name);

        public void Resume(AudioVoice v) => Calls.Add("resume " + v.Clip.Name);

        public void Stop(AudioVoice v)
        {
            Calls.Add("stop " + v.Clip.Name);
            Live.Remove(v);
        }

        public void Seek(AudioVoice v) => Calls.Add($"seek {v.Clip.Name} to {v.StartAt}");

        public void Update() { }
    }

    private readonly Recorder device = new();
    private readonly HeadlessHost host;

    public AudioDeviceMirrorTests()
    {
        host = new HeadlessHost(0.125f);
        host.RunFrame();
        AudioSystem.Device = device;
    }

    public void Dispose() => AudioSystem.Device = null;

    [Fact]
    public void LoopsSeekBackOneShotsGetTheirOwnVoicesAndEverythingStops()
    {
        var s = new Node("s").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("loop", 0.25f);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(AudioClip.Silent("shot", 0.125f));
        host.RunFrame();
        host.RunFrame();
        // The shot lasts one step and is stopped. The 0.25 s loop reaches its end on the second
        // step and wraps by a seek on its open voice, not by a stop and a new start.
        Assert.Equal(new[] { "start loop at 0 loop True", "start shot at 0 loop False", "stop shot", "seek loop to 0" }, device.Calls);
        s.Pause();
        s.UnPause();
        s.Stop();
        Assert.Equal(new[] { "pause loop", "resume loop", "stop loop" }, device.Calls.Skip(4));
        Assert.Empty(device.Live);
    }

    [Fact]
    public void AFinishedVoiceComesBackCleanForTheNextSound()
    {
        var s = new Node("s").AddComponent<AudioSource>();
        s.PlayOneShot(AudioClip.Silent("first", 0.125f));
        var first = device.Live.Single();
        // Plays the part of data a device keeps on the voice. It must be gone when the next sound
        // starts, whether or not the same AudioVoice object is handed out again.
        first.Handle = "device handle";
        host.RunFrame();
        host.RunFrame();
        Assert.Empty(device.Live);

        s.Clip = AudioClip.Silent("second", 1f);
        s.Loop = true;
        s.Play();
        var second = device.Live.Single();
        Assert.Equal("second", second.Clip.Name);
        Assert.True(second.Loop);
        Assert.Null(second.Handle);
        Assert.Equal(0f, second.StartAt);
    }

    [Fact]
    public void DelayedPlayStartsItsVoiceWhenTheDelayEnds()
    {
        var s = new Node("s").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("late", 1f);
        s.PlayDelayed(0.25f);
        // The 0.25 s delay takes two steps: no call after the first, a start from position 0 after
        // the second.
        host.RunFrame();
        Assert.Empty(device.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "start late at 0 loop False" }, device.Calls);
    }

    [Fact]
    public void DestroyedSourcesAndAResetLeaveNoVoiceBehind()
    {
        var s = new Node("s").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("a", 5f);
        s.Play();
        EngineObject.Destroy(s.Node);
        host.RunFrame();
        Assert.Empty(device.Live);

        var t = new Node("t").AddComponent<AudioSource>();
        t.Clip = AudioClip.Silent("b", 5f);
        t.Play();
        // Building a new host resets the engine. That alone has to close the open voice, as no
        // frame runs before the check.
        _ = new HeadlessHost(0.125f);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void ASourcePlayedOnAnInactiveNodeAndDestroyedLeavesNoVoiceBehind()
    {
        // Never woken, the source gets no destroy callback: the frame pass must close its voices.
        var node = new Node("hidden");
        node.SetActive(false);
        var s = node.AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("held", 5f);
        s.Play();
        s.PlayOneShot(AudioClip.Silent("shot", 5f));
        Assert.Equal(2, device.Live.Count);
        EngineObject.Destroy(node);
        host.RunFrame();
        Assert.Empty(device.Live);
        Assert.Equal(0, AudioSystem.ActiveSources);
    }
}

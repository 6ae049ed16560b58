namespace Zarvo.Audio;

/// <summary>One sounding play of a clip, owned by the engine; the device keeps its own handle in <see cref="Handle"/>.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, bool loop) { Clip = clip; Loop = loop; }

    public AudioClip Clip { get; private set; }

    public bool Loop { get; private set; }

    // Voices come back to the engine once stopped: a battle starts sounds every frame.
    private static readonly Stack<AudioVoice> spare = new();
    private const int SpareLimit = 128;

    internal static AudioVoice Rent(AudioClip clip, bool loop)
    {
        if (!spare.TryPop(out var v)) return new AudioVoice(clip, loop);
        v.Clip = clip;
        v.Loop = loop;
        v.Gain = 0f;
        v.Pitch = 1f;
        v.StartAt = 0f;
        v.Handle = null;
        return v;
    }

    /// <summary>Takes back a voice the device no longer plays; the caller drops its reference.</summary>
    internal static void Return(AudioVoice v)
    {
        v.Handle = null;
        if (spare.Count < SpareLimit) spare.Push(v);
    }

    /// <summary>Linear gain after volume, mute, mixer group, listener and distance.</summary>
    public float Gain { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>Where in the clip (seconds) the device should start or seek to.</summary>
    public float StartAt { get; internal set; }

    public object? Handle { get; set; }
}

/// <summary>
/// What makes sound. The engine times every play itself (so the headless host, which has no device, answers the same
/// is-playing and time as a window); a device only mirrors what the engine tells it.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice from <see cref="AudioVoice.StartAt"/>; false when the clip cannot be played here.</summary>
    bool Start(AudioVoice voice);

    /// <summary>Gain or pitch changed.</summary>
    void Apply(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    void Stop(AudioVoice voice);

    /// <summary>Moves a playing voice to <see cref="AudioVoice.StartAt"/> (a loop coming round, a new time).</summary>
    void Seek(AudioVoice voice);

    /// <summary>Once a frame (streams are refilled here).</summary>
    void Update();
}

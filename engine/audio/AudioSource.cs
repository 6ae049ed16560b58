using System.Numerics;

namespace Zarvo.Audio;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays clips from a node: one main clip (play, delayed play, pause, stop, loop, time) and any number of overlapping
/// one-shots. Sound runs on real time, so a paused game (time scale 0) still plays it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Delayed, Playing, Paused }

    private State state;
    private State pausedFrom;
    private float delayLeft;
    private float time;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private AudioVoice? voice;
    private readonly List<(AudioVoice Voice, float Left)> oneShots = new();
    private int startedFrame = -1;
    private AudioClip? clip;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            // A new clip takes the place of the old: whatever played stops.
            if (state != State.Stopped) Stop();
            clip = value;
            time = 0f;
        }
    }

    /// <summary>0–1.</summary>
    public float Volume { get => volume; set => volume = Clamp(value, 0f, 1f); }

    /// <summary>Playback speed, 0–3 (1 is normal); a clip lasts its length divided by this.</summary>
    public float Pitch { get => pitch; set => pitch = Clamp(value, 0f, 3f); }

    public bool Loop { get; set; }

    /// <summary>Plays silently; time goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D), in between a blend of the two.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Clamp(value, 0f, 1f); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain by distance over maximum distance (x from 0 to 1) for the custom roll-off; none fades linearly to 0.</summary>
    public AnimationCurve? CustomRolloff { get; set; }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(0f, float.IsNaN(value) ? 0f : value);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(0.01f, float.IsNaN(value) ? 0.01f : value);
    }

    /// <summary>Plays the clip each time the source becomes enabled.</summary>
    public bool PlayOnWake { get; set; } = true;

    public AudioMixerGroup? Output { get; set; }

    /// <summary>True from play (delayed plays included) until the clip ends or is stopped; one-shots do not count.</summary>
    public bool IsPlaying => state is State.Playing or State.Delayed;

    public bool IsPaused => state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set
        {
            float length = clip?.Length ?? 0f;
            time = Clamp(value, 0f, length);
            if (voice is not null)
            {
                voice.StartAt = time;
                AudioSystem.Device?.Seek(voice);
            }
        }
    }

    /// <summary>Gain the source plays at now (after mute, groups, listener and distance); what the device is told.</summary>
    public float CurrentGain => ComputeGain(volume);

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    public void Play()
    {
        StopMain();
        if (clip is null) return;
        time = 0f;
        Begin(State.Playing);
        StartVoice();
    }

    /// <summary>Starts after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f)
        {
            Play();
            return;
        }
        StopMain();
        if (clip is null) return;
        time = 0f;
        delayLeft = seconds;
        Begin(State.Delayed);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever else plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        AudioSystem.Register(this);
        var v = AudioVoice.Rent(shot, false);
        v.Gain = ComputeGain(volume * Clamp(volumeScale, 0f, 1f));
        v.Pitch = pitch;
        bool started = AudioSystem.Device?.Start(v) ?? true;
        if (!started)
        {
            AudioVoice.Return(v);
            return;
        }
        startedFrame = CurrentFrame();
        oneShots.Add((v, shot.Length));
    }

    public void Pause()
    {
        if (state is not (State.Playing or State.Delayed)) return;
        pausedFrom = state;
        state = State.Paused;
        if (voice is not null) AudioSystem.Device?.Pause(voice);
        foreach (var s in oneShots) AudioSystem.Device?.Pause(s.Voice);
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = pausedFrom;
        if (voice is not null) AudioSystem.Device?.Resume(voice);
        foreach (var s in oneShots) AudioSystem.Device?.Resume(s.Voice);
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in oneShots)
        {
            AudioSystem.Device?.Stop(s.Voice);
            AudioVoice.Return(s.Voice);
        }
        oneShots.Clear();
    }

    protected internal override void OnEnabled()
    {
        AudioSystem.Register(this);
        if (PlayOnWake && clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    private void Begin(State s)
    {
        state = s;
        startedFrame = CurrentFrame();
        AudioSystem.Register(this);
    }

    private static int CurrentFrame() => Runtime.Current.InFrame ? Zarvo.Time.FrameCount : -1;

    private void StopMain()
    {
        if (voice is not null)
        {
            AudioSystem.Device?.Stop(voice);
            AudioVoice.Return(voice);
        }
        voice = null;
        state = State.Stopped;
        time = 0f;
    }

    private void StartVoice()
    {
        voice = AudioVoice.Rent(clip!, Loop);
        voice.StartAt = time;
        voice.Gain = CurrentGain;
        voice.Pitch = pitch;
        if (AudioSystem.Device is { } device && !device.Start(voice))
        {
            AudioVoice.Return(voice);
            voice = null;
        }
    }

    /// <summary>Advances by <paramref name="dt"/> real seconds; answers false once nothing plays.</summary>
    internal bool Advance(float dt)
    {
        // Started during this frame: the frame's time went by before the play.
        if (startedFrame == Zarvo.Time.FrameCount) dt = 0f;
        var device = AudioSystem.Device;
        if (state == State.Delayed)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            state = State.Playing;
            time = 0f;
            StartVoice();
        }
        if (state == State.Playing && clip is not null)
        {
            time += dt * pitch;
            float length = clip.Length;
            if (time >= length)
            {
                if (Loop && length > 0f)
                {
                    time %= length;
                    if (voice is not null)
                    {
                        voice.StartAt = time;
                        device?.Seek(voice);
                    }
                }
                else
                {
                    StopMain();
                }
            }
            if (voice is not null && device is not null)
            {
                voice.Gain = CurrentGain;
                voice.Pitch = pitch;
                device.Apply(voice);
            }
        }
        if (state != State.Paused)
        {
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var (v, left) = oneShots[i];
                left -= dt * pitch;
                if (left <= 0f)
                {
                    device?.Stop(v);
                    AudioVoice.Return(v);
                    oneShots.RemoveAt(i);
                    continue;
                }
                oneShots[i] = (v, left);
            }
        }
        return state != State.Stopped || oneShots.Count > 0;
    }

    private float ComputeGain(float baseVolume)
    {
        if (Mute) return 0f;
        float g = baseVolume * AudioListener.Volume * (Output?.EffectiveVolume ?? 1f);
        if (spatialBlend > 0f && AudioSystem.Listener is { } listener)
        {
            float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            g *= 1f - spatialBlend + spatialBlend * Attenuation(d);
        }
        return g;
    }

    /// <summary>Gain at distance <paramref name="d"/> for the roll-off in use.</summary>
    public float Attenuation(float d)
    {
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (d <= minDistance) return 1f;
                if (maxDistance <= minDistance) return 0f;
                return Clamp(1f - (d - minDistance) / (maxDistance - minDistance), 0f, 1f);
            case AudioRolloffMode.Custom:
            {
                float x = Clamp(d / maxDistance, 0f, 1f);
                return Clamp(CustomRolloff?.Evaluate(x) ?? 1f - x, 0f, 1f);
            }
            default:
                // Inverse distance past the minimum, held at its value from the maximum on.
                float dist = Math.Min(Math.Max(d, minDistance), maxDistance);
                return dist <= 0f ? 1f : Math.Min(1f, Math.Max(minDistance, 0.0001f) / dist);
        }
    }

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
}

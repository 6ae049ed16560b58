/*
 * Voices move through one cycle here: Start loads or reuses native audio and stores a private
 * Voice in the AudioVoice's Handle, Apply, Pause, Resume and Seek act on it, and Stop gives it
 * back. The live set decides which handles still count, so a call with a stopped or foreign handle
 * does nothing. Update has to run regularly while music plays, because it feeds the streams. Open
 * and Close manage the single Current device and its place in AudioSystem.
 */
using Raylib_cs;
using Zarvo.Audio;

namespace Zarvo.Raylib.Audio;

using R = Raylib_cs.Raylib;

/// <summary>
/// Plays the engine's voices through the native audio layer: short clips as decoded sounds, with an alias per
/// overlapping play; streamed and looping clips as music streams, refilled every frame.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, ClipSounds> sounds = new();
    private readonly HashSet<Voice> live = new();
    /// <summary>
    /// Clips that failed to load stay here for the device's lifetime, so Start refuses them without
    /// touching the file again.
    /// </summary>
    private readonly HashSet<AudioClip> unplayable = new();
    private bool open = true;

    private RaylibAudioDevice()
    {
    }

    private sealed class ClipSounds(Sound sound)
    {
        public readonly Sound Sound = sound;
        /// <summary>
        /// Only Release fills this stack, so a sound that has played to its end keeps its alias
        /// until Stop is called for its voice.
        /// </summary>
        public readonly Stack<Sound> Free = new();
        /// <summary>
        /// Holds each alias made for the clip, playing or free, so that Dispose can unload them
        /// all.
        /// </summary>
        public readonly List<Sound> Aliases = new();
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public ClipSounds? Owner;
    }

    public static RaylibAudioDevice? Current { get; private set; }

    /// <summary>Opens the sound output and makes it the engine's device; none (and a warning) when there is no output.</summary>
    public static RaylibAudioDevice? Open()
    {
        if (Current is not null) return Current;
        AlsaQuiet.Install();
        // The library's own failure line would repeat ours.
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        R.InitAudioDevice();
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (!R.IsAudioDeviceReady())
        {
            Log.Warning("no audio output device: the game runs without sound");
            return null;
        }
        Current = new RaylibAudioDevice();
        AudioSystem.Device = Current;
        return Current;
    }

    /// <summary>Stops everything and closes the output.</summary>
    public static void Close()
    {
        var c = Current;
        if (c is null) return;
        // Detach first, so the engine no longer reaches a closing device; a different device
        // installed meanwhile is left in place.
        if (AudioSystem.Device == c) AudioSystem.Device = null;
        c.Dispose();
        Current = null;
    }

    public int LiveVoices => live.Count;

    public bool Start(AudioVoice voice)
    {
        if (!open || voice.Clip.FilePath is not { } path || unplayable.Contains(voice.Clip)) return false;
        var v = new Voice();
        if (voice.Loop || voice.Clip.LoadType == AudioClipLoadType.Streaming)
        {
            var music = R.LoadMusicStream(path);
            if (!R.IsMusicValid(music)) return Unplayable(voice.Clip);
            music.Looping = voice.Loop;
            v.IsMusic = true;
            v.Music = music;
            R.PlayMusicStream(music);
            if (voice.StartAt > 0f) R.SeekMusicStream(music, voice.StartAt);
        }
        else
        {
            if (!sounds.TryGetValue(voice.Clip, out var cs))
            {
                var s = R.LoadSound(path);
                if (!R.IsSoundValid(s)) return Unplayable(voice.Clip);
                cs = new ClipSounds(s);
                sounds[voice.Clip] = cs;
            }
            Sound alias;
            // Reuse a returned alias before making one: three overlapping plays create three
            // aliases, and after one is stopped a fourth play takes that one.
            if (!cs.Free.TryPop(out alias))
            {
                alias = R.LoadSoundAlias(cs.Sound);
                cs.Aliases.Add(alias);
            }
            v.Owner = cs;
            v.Sound = alias;
            R.PlaySound(alias);
        }
        // Handle and live must both be set before Apply, which ignores a voice missing either and
        // would leave gain and pitch unset.
        voice.Handle = v;
        live.Add(v);
        Apply(voice);
        return true;
    }

    public void Apply(AudioVoice voice)
    {
        if (voice.Handle is not Voice v || !live.Contains(v)) return;
        // Keeps the pitch above zero: 0 or a negative value plays at 0.01.
        float pitch = Math.Max(0.01f, voice.Pitch);
        if (v.IsMusic)
        {
            R.SetMusicVolume(v.Music, voice.Gain);
            R.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            R.SetSoundVolume(v.Sound, voice.Gain);
            R.SetSoundPitch(v.Sound, pitch);
        }
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.Handle is not Voice v || !live.Contains(v)) return;
        if (v.IsMusic) R.PauseMusicStream(v.Music);
        else R.PauseSound(v.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.Handle is not Voice v || !live.Contains(v)) return;
        if (v.IsMusic) R.ResumeMusicStream(v.Music);
        else R.ResumeSound(v.Sound);
    }

    public void Stop(AudioVoice voice)
    {
        // Remove both tests and claims the voice, so a second Stop cannot push the same alias onto
        // Free twice and let two voices share it.
        if (voice.Handle is not Voice v || !live.Remove(v)) return;
        voice.Handle = null;
        Release(v);
    }

    public void Seek(AudioVoice voice)
    {
        if (voice.Handle is not Voice v || !live.Contains(v)) return;
        if (v.IsMusic)
        {
            // A looping stream wraps by itself; only a real jump is worth a seek.
            if (MathF.Abs(R.GetMusicTimePlayed(v.Music) - voice.StartAt) > 0.1f) R.SeekMusicStream(v.Music, voice.StartAt);
        }
        else if (voice.StartAt <= 0.001f)
        {
            // A decoded sound is only restarted from its beginning; any later target leaves it
            // playing as it is.
            R.PlaySound(v.Sound);
        }
    }

    public void Update()
    {
        foreach (var v in live)
            if (v.IsMusic) R.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        // Voices are released first, then aliases, then the sound whose sample data they share,
        // and the output closes last. Release leaves the live set alone, so it may run inside this
        // loop.
        foreach (var v in live) Release(v);
        live.Clear();
        foreach (var cs in sounds.Values)
        {
            foreach (var a in cs.Aliases) R.UnloadSoundAlias(a);
            R.UnloadSound(cs.Sound);
        }
        sounds.Clear();
        R.CloseAudioDevice();
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            R.StopMusicStream(v.Music);
            R.UnloadMusicStream(v.Music);
        }
        else
        {
            R.StopSound(v.Sound);
            v.Owner!.Free.Push(v.Sound);
        }
    }

    private bool Unplayable(AudioClip clip)
    {
        // Reported once per clip, not on every play.
        if (unplayable.Add(clip)) Log.Error("cannot play audio clip " + clip.Name + " (" + clip.FilePath + ")");
        return false;
    }
}

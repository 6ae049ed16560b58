using Zarvo;
using Zarvo.Audio;

namespace Kelvarine;

/// <summary>The master, music and sound volumes of an audio manager and the levels they make; kept across managers.</summary>
public sealed class AudioVolumes
{
    public float Master = 1f, Music = 1f, Sound = 1f, MusicReal = 1f, SoundReal = 1f;

    public void Reset() => Master = Music = Sound = MusicReal = SoundReal = 1f;
}

/// <summary>
/// What an audio manager plays through: one looping music source, a mixer-routed and a plain group of sound sources
/// on child nodes, named groups under a third child and outside sources, with the volume rules over them. Each
/// manager keeps its own static surface and its own mute rules over this.
/// </summary>
public sealed class AudioDeck<TGroup> where TGroup : AudioSourceGroup
{
    public const int MaxSoundCount = 3;

    private readonly Func<Node, bool, TGroup> makeGroup;
    private readonly Node groupHolder;
    private AudioMixerGroup? backMusicMixer;

    /// <param name="makeGroup">the manager's group of <see cref="MaxSoundCount"/> sources on a node, mixer-routed or not</param>
    public AudioDeck(Component owner, Func<Node, bool, TGroup> makeGroup)
    {
        this.makeGroup = makeGroup;
        Music = owner.Node.AddComponent<AudioSource>();
        Music.PlayOnWake = false;
        MixerSounds = makeGroup(Child(owner, "mixerSoundsObject"), true);
        Sounds = makeGroup(Child(owner, "soundsObject"), false);
        groupHolder = Child(owner, "groupAudioSoundObject");
        Book.AddGroup(MixerSounds);
        Book.AddGroup(Sounds);
    }

    public AudioSource Music { get; }

    public TGroup MixerSounds { get; }

    public TGroup Sounds { get; }

    public AudioSourceBook<TGroup> Book { get; } = new();

    public AudioMixerGroup? SoundMixer { get; set; }

    public AudioMixerGroup? BackMusicMixer
    {
        get => backMusicMixer;
        set
        {
            backMusicMixer = value;
            Music.Output = value;
        }
    }

    private static Node Child(Component owner, string name)
    {
        var n = new Node(name);
        n.Transform.SetParent(owner.Transform, false);
        return n;
    }

    /// <summary>The master volume (not clamped); music and sound levels are applied again.</summary>
    public void SetVolume(AudioVolumes v, float value)
    {
        v.Master = value;
        SetMusicVolume(v, v.Music);
        SetSoundVolume(v, v.Sound);
    }

    public void SetMusicVolume(AudioVolumes v, float value)
    {
        v.Music = Math.Clamp(value, 0f, 1f);
        v.MusicReal = v.Music * v.Master;
        Music.Volume = v.MusicReal;
    }

    public void SetSoundVolume(AudioVolumes v, float value)
    {
        v.Sound = Math.Clamp(value, 0f, 1f);
        v.SoundReal = v.Master * v.Sound;
        foreach (var s in Book.audioSources)
            if (EngineObject.IsAlive(s)) s.Volume = v.SoundReal;
    }

    /// <summary>Loops the clip as music; false, and the music left alone, for no clip or the clip already held.</summary>
    public bool PlayMusic(AudioClip? clip)
    {
        if (clip is null || Music.Clip == clip) return false;
        Music.Stop();
        Music.Clip = clip;
        Music.Loop = true;
        Music.Play();
        return true;
    }

    public AudioSource? PlaySoundByGroup(string key, AudioClip? clip)
        => clip is not null && Book.audioGroup.TryGetValue(key, out var g) ? g.Play(clip) : null;

    /// <summary>A named group of <see cref="MaxSoundCount"/> sources starting at the given volume; a known key is ignored.</summary>
    public void AddAudioSoundGroup(string key, bool useMixer, float volume)
        => Book.AddAudioSoundGroup(key, groupHolder.Transform, node =>
        {
            var g = makeGroup(node, useMixer);
            g.Volume = volume;
            return g;
        });

    /// <summary>Pauses (or unpauses) the music and every scene source that <paramref name="isChild"/> does not exempt.</summary>
    public void PauseAllExceptSound(Func<AudioSource, bool> isChild, bool pause)
    {
        AudioSourceBook<TGroup>.EachSceneSource(isChild, pause);
        if (pause) Music.Pause();
        else Music.UnPause();
    }

    /// <summary>Stops every source and lets go of every clip, the music's included.</summary>
    public void Clear()
    {
        Music.Stop();
        Music.Clip = null;
        Book.EachSource(static s =>
        {
            s.Stop();
            s.Clip = null;
        });
    }
}

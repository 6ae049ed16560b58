using Zarvo;
using Zarvo.Audio;

namespace Kelvarine;

/// <summary>
/// A fixed pool of sound sources on one node, played in turn: a new sound past the last cuts off the oldest. Each
/// audio manager's group says which mixer its routed sources go to.
/// </summary>
public abstract class AudioSourceGroup
{
    public readonly List<AudioSource> AudioList = new();
    public readonly Node gameObject;
    public readonly bool useMixer;
    public int Index;
    private float _Volume = 1f;

    protected AudioSourceGroup(Node holder, int count, bool useMixer)
    {
        gameObject = holder;
        this.useMixer = useMixer;
        for (int i = 0; i < count; i++)
        {
            var s = holder.AddComponent<AudioSource>();
            s.PlayOnWake = false;
            AudioList.Add(s);
        }
    }

    /// <summary>The mixer group that sources of a mixer-routed group play into.</summary>
    protected abstract AudioMixerGroup? SoundMixer { get; }

    /// <summary>Whether a source given a new clip starts playing it (it is prepared either way).</summary>
    protected virtual bool StartsPlaying => true;

    public float Volume
    {
        get => _Volume;
        set
        {
            _Volume = Math.Clamp(value, 0f, 1f);
            foreach (var s in AudioList) s.Volume = _Volume;
        }
    }

    public AudioSource? Play(AudioClip? clip)
    {
        if (clip is null || AudioList.Count == 0) return null;
        if (Index >= AudioList.Count) Index = 0;
        var source = AudioList[Index];
        source.Stop();
        var mixer = useMixer ? SoundMixer : null;
        if (useMixer && source.Output != mixer) source.Output = mixer;
        source.Clip = clip;
        source.Loop = false;
        if (StartsPlaying) source.Play();
        Index++;
        return source;
    }

    public void Pause() => AudioList.ForEach(s => s.Pause());

    public void UnPause() => AudioList.ForEach(s => s.UnPause());

    public void Stop() => AudioList.ForEach(s => s.Stop());

    public void Clear()
    {
        foreach (var s in AudioList)
        {
            s.Stop();
            s.Clip = null;
        }
    }

    public bool Contains(AudioSource source) => AudioList.Contains(source);
}

/// <summary>A sound group of the framework's audio manager.</summary>
public sealed class AudioGroup(Node holder, int count, bool useMixer) : AudioSourceGroup(holder, count, useMixer)
{
    protected override AudioMixerGroup? SoundMixer => PlayAudioManager.SoundMixer;
}

/// <summary>
/// The sources an audio manager controls besides its music: its built-in groups, named extra groups under one holder
/// node, and outside sources registered by others.
/// </summary>
public sealed class AudioSourceBook<TGroup> where TGroup : AudioSourceGroup
{
    public readonly Dictionary<string, TGroup> audioGroup = new(StringComparer.Ordinal);
    public readonly List<AudioSource> audioSources = new();

    public void AddGroup(TGroup group) => audioSources.AddRange(group.AudioList);

    /// <summary>A named group made by <paramref name="make"/> on a node key + "-Object" under the holder; a known key is ignored.</summary>
    public void AddAudioSoundGroup(string key, Transform holder, Func<Node, TGroup> make)
    {
        if (audioGroup.ContainsKey(key)) return;
        var node = new Node(key + "-Object");
        node.Transform.SetParent(holder, false);
        var group = make(node);
        audioGroup[key] = group;
        audioSources.AddRange(group.AudioList);
    }

    public void RemoveSoundGroup(string key)
    {
        if (!audioGroup.Remove(key, out var group)) return;
        foreach (var s in group.AudioList) audioSources.Remove(s);
        EngineObject.Destroy(group.gameObject);
    }

    /// <summary>Registers an outside source at the given volume; null or a known source is ignored.</summary>
    public void AddOutSideAudioSource(AudioSource? source, float volume)
    {
        if (source is null || audioSources.Contains(source)) return;
        audioSources.Add(source);
        source.Volume = volume;
    }

    public void RemoveOutSideAudioSource(AudioSource? source)
    {
        if (source is not null) audioSources.Remove(source);
    }

    /// <summary>Runs the action on every live source (a copy of the list, so the action may change it).</summary>
    public void EachSource(Action<AudioSource> act)
    {
        foreach (var s in audioSources.ToArray())
            if (EngineObject.IsAlive(s)) act(s);
    }

    public void ClearDestoryedSound()
    {
        for (int i = audioSources.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(audioSources[i])) audioSources.RemoveAt(i);
    }

    /// <summary>Pauses (or unpauses) every source of the running scenes that <paramref name="isChild"/> does not exempt.</summary>
    public static void EachSceneSource(Func<AudioSource, bool> isChild, bool pause)
    {
        foreach (var s in Node.FindObjectsOfType<AudioSource>())
        {
            if (isChild(s)) continue;
            if (pause) s.Pause();
            else s.UnPause();
        }
    }
}

/// <summary>
/// The framework's audio: one looping music source, a mixer-routed and a plain pool of sound sources, named sound
/// groups and outside sources that follow the sound volume, under a master volume.
/// </summary>
public sealed class PlayAudioManager : MonoManagerGeneric<PlayAudioManager>
{
    public const int mMaxSoundCount = AudioDeck<AudioGroup>.MaxSoundCount;

    private static readonly AudioVolumes volumes = new();

    static PlayAudioManager() => Runtime.Resetting += static () => volumes.Reset();

    private AudioDeck<AudioGroup> deck = null!;
    private bool isInit;

    internal AudioSource MusicSource => deck.Music;

    internal IReadOnlyList<AudioSource> Sources => deck.Book.audioSources;

    internal AudioGroup Sounds => deck.Sounds;

    internal AudioGroup MixerSounds => deck.MixerSounds;

    internal AudioGroup? Group(string key) => deck.Book.audioGroup.GetValueOrDefault(key);

    protected override void Init()
    {
        if (isInit) return;
        isInit = true;
        deck = new AudioDeck<AudioGroup>(this, static (node, useMixer) => new AudioGroup(node, mMaxSoundCount, useMixer));
    }

    protected override void OnDestroyed()
    {
        deck.Book.audioSources.Clear();
        ForgetInstance(this);
    }

    public static AudioMixerGroup? BackMusicMixer
    {
        get => Instance.deck.BackMusicMixer;
        set => Instance.deck.BackMusicMixer = value;
    }

    public static AudioMixerGroup? SoundMixer
    {
        get => IsHaveInstance ? Instance.deck.SoundMixer : null;
        set => Instance.deck.SoundMixer = value;
    }

    public static float Volume
    {
        get => volumes.Master;
        set => Instance.deck.SetVolume(volumes, value);
    }

    public static float MusicVolume
    {
        get => volumes.Music;
        set => Instance.deck.SetMusicVolume(volumes, value);
    }

    public static float SoundVolume
    {
        get => volumes.Sound;
        set => Instance.deck.SetSoundVolume(volumes, value);
    }

    public static void PlayMusic(AudioClip? clip) => Instance.deck.PlayMusic(clip);

    public static void StopMusic() => Instance.deck.Music.Stop();

    public static void PauseMusic() => Instance.deck.Music.Pause();

    public static void UnPauseMusic() => Instance.deck.Music.UnPause();

    public static AudioSource? PlaySound(AudioClip? clip) => clip is null ? null : Instance.deck.Sounds.Play(clip);

    public static AudioSource? PlayMixerSound(AudioClip? clip) => clip is null ? null : Instance.deck.MixerSounds.Play(clip);

    public static AudioSource? PlaySoundByGroup(string key, AudioClip? clip) => Instance.deck.PlaySoundByGroup(key, clip);

    public static void StopSound() => Instance.deck.Book.EachSource(static s => s.Stop());

    public static void PauseSound() => Instance.deck.Book.EachSource(static s => s.Pause());

    public static void UnPauseSound() => Instance.deck.Book.EachSource(static s => s.UnPause());

    /// <summary>A named pool of three sources; it starts at the applied sound volume, master included.</summary>
    public static void AddAudioSoundGroup(string key, bool useMixer) => Instance.deck.AddAudioSoundGroup(key, useMixer, volumes.SoundReal);

    public static void RemoveSoundGroup(string key) => Instance.deck.Book.RemoveSoundGroup(key);

    /// <summary>An outside source that follows the sound volume, master included.</summary>
    public static void AddOutSideAudioSource(AudioSource? source) => Instance.deck.Book.AddOutSideAudioSource(source, volumes.SoundReal);

    public static void RemoveOutSideAudioSource(AudioSource? source) => Instance.deck.Book.RemoveOutSideAudioSource(source);

    public static void ClearDestoryedSound() => Instance.deck.Book.ClearDestoryedSound();

    /// <summary>The music source and every sound source are exempt from the pause-all operations.</summary>
    public static bool IsChild(AudioSource source)
    {
        var deck = Instance.deck;
        return source == deck.Music || deck.Book.audioSources.Contains(source);
    }

    public static void PauseAllAudioExceptSound() => Instance.deck.PauseAllExceptSound(IsChild, pause: true);

    public static void UnPauseAllAudioExceptSound() => Instance.deck.PauseAllExceptSound(IsChild, pause: false);

    public static void Clear() => Instance.deck.Clear();
}

using Zarvo;
using Zarvo.Audio;

namespace Kelvarine;

/// <summary>A fixed pool of sound sources on one node, played in turn: a new sound past the last cuts off the oldest.</summary>
public sealed class AudioGroup
{
    public readonly List<AudioSource> AudioList = new();
    public readonly Node gameObject;
    public readonly bool useMixer;
    public int Index;
    private float _Volume = 1f;

    public AudioGroup(Node holder, int count, bool useMixer)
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
        if (useMixer && source.Output != PlayAudioManager.SoundMixer) source.Output = PlayAudioManager.SoundMixer;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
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

/// <summary>
/// The framework's audio: one looping music source, a mixer-routed and a plain pool of sound sources, named sound
/// groups and outside sources that follow the sound volume, under a master volume.
/// </summary>
public sealed class PlayAudioManager : MonoManagerGeneric<PlayAudioManager>
{
    public const int mMaxSoundCount = 3;

    private static float mVolume = 1f, mMusicVolume = 1f, mSoundVolume = 1f;
    private static float mMusicRealVolume = 1f, mSoundRealVolume = 1f;

    static PlayAudioManager() => Runtime.Resetting += static () =>
    {
        mVolume = mMusicVolume = mSoundVolume = 1f;
        mMusicRealVolume = mSoundRealVolume = 1f;
    };

    private AudioMixerGroup? _BackMusicMixer, _SoundMixer;
    private AudioSource mBackMusic = null!;
    private AudioGroup mAudioMixerSounds = null!, mAudioSounds = null!;
    private readonly Dictionary<string, AudioGroup> audioGroup = new(StringComparer.Ordinal);
    private Node mixerSoundsObject = null!, soundsObject = null!, groupAudioSoundObject = null!;
    private readonly List<AudioSource> audioSources = new();
    private bool isInit;

    internal AudioSource MusicSource => mBackMusic;

    internal IReadOnlyList<AudioSource> Sources => audioSources;

    internal AudioGroup Sounds => mAudioSounds;

    internal AudioGroup MixerSounds => mAudioMixerSounds;

    internal AudioGroup? Group(string key) => audioGroup.GetValueOrDefault(key);

    protected override void Init()
    {
        if (isInit) return;
        isInit = true;
        mBackMusic = Node.AddComponent<AudioSource>();
        mBackMusic.PlayOnWake = false;
        mixerSoundsObject = Child("mixerSoundsObject");
        soundsObject = Child("soundsObject");
        groupAudioSoundObject = Child("groupAudioSoundObject");
        mAudioMixerSounds = new AudioGroup(mixerSoundsObject, mMaxSoundCount, true);
        mAudioSounds = new AudioGroup(soundsObject, mMaxSoundCount, false);
        audioSources.AddRange(mAudioMixerSounds.AudioList);
        audioSources.AddRange(mAudioSounds.AudioList);
    }

    private Node Child(string name)
    {
        var n = new Node(name);
        n.Transform.SetParent(Transform, false);
        return n;
    }

    protected override void OnDestroyed()
    {
        audioSources.Clear();
        ForgetInstance(this);
    }

    public static AudioMixerGroup? BackMusicMixer
    {
        get => Instance._BackMusicMixer;
        set
        {
            var m = Instance;
            m._BackMusicMixer = value;
            m.mBackMusic.Output = value;
        }
    }

    public static AudioMixerGroup? SoundMixer
    {
        get => IsHaveInstance ? Instance._SoundMixer : null;
        set => Instance._SoundMixer = value;
    }

    public static float Volume
    {
        get => mVolume;
        set
        {
            mVolume = value;
            MusicVolume = mMusicVolume;
            SoundVolume = mSoundVolume;
        }
    }

    public static float MusicVolume
    {
        get => mMusicVolume;
        set
        {
            mMusicVolume = Math.Clamp(value, 0f, 1f);
            mMusicRealVolume = mMusicVolume * mVolume;
            Instance.mBackMusic.Volume = mMusicRealVolume;
        }
    }

    public static float SoundVolume
    {
        get => mSoundVolume;
        set
        {
            mSoundVolume = Math.Clamp(value, 0f, 1f);
            mSoundRealVolume = mVolume * mSoundVolume;
            foreach (var s in Instance.audioSources)
                if (EngineObject.IsAlive(s)) s.Volume = mSoundRealVolume;
        }
    }

    public static void PlayMusic(AudioClip? clip)
    {
        var music = Instance.mBackMusic;
        if (clip is null || music.Clip == clip) return;
        music.Stop();
        music.Clip = clip;
        music.Loop = true;
        music.Play();
    }

    public static void StopMusic() => Instance.mBackMusic.Stop();

    public static void PauseMusic() => Instance.mBackMusic.Pause();

    public static void UnPauseMusic() => Instance.mBackMusic.UnPause();

    public static AudioSource? PlaySound(AudioClip? clip) => clip is null ? null : Instance.mAudioSounds.Play(clip);

    public static AudioSource? PlayMixerSound(AudioClip? clip) => clip is null ? null : Instance.mAudioMixerSounds.Play(clip);

    public static AudioSource? PlaySoundByGroup(string key, AudioClip? clip)
        => clip is not null && Instance.audioGroup.TryGetValue(key, out var g) ? g.Play(clip) : null;

    public static void StopSound() => Instance.EachSource(s => s.Stop());

    public static void PauseSound() => Instance.EachSource(s => s.Pause());

    public static void UnPauseSound() => Instance.EachSource(s => s.UnPause());

    private void EachSource(Action<AudioSource> act)
    {
        foreach (var s in audioSources.ToArray())
            if (EngineObject.IsAlive(s)) act(s);
    }

    /// <summary>A named pool of three sources; it starts at the applied sound volume, master included.</summary>
    public static void AddAudioSoundGroup(string key, bool useMixer)
    {
        var m = Instance;
        if (m.audioGroup.ContainsKey(key)) return;
        var holder = new Node(key + "-Object");
        holder.Transform.SetParent(m.groupAudioSoundObject.Transform, false);
        var group = new AudioGroup(holder, mMaxSoundCount, useMixer) { Volume = mSoundRealVolume };
        m.audioGroup[key] = group;
        m.audioSources.AddRange(group.AudioList);
    }

    public static void RemoveSoundGroup(string key)
    {
        var m = Instance;
        if (!m.audioGroup.Remove(key, out var group)) return;
        foreach (var s in group.AudioList) m.audioSources.Remove(s);
        EngineObject.Destroy(group.gameObject);
    }

    /// <summary>An outside source that follows the sound volume, master included.</summary>
    public static void AddOutSideAudioSource(AudioSource? source)
    {
        var m = Instance;
        if (source is null || m.audioSources.Contains(source)) return;
        m.audioSources.Add(source);
        source.Volume = mSoundRealVolume;
    }

    public static void RemoveOutSideAudioSource(AudioSource? source)
    {
        if (source is not null) Instance.audioSources.Remove(source);
    }

    public static void ClearDestoryedSound()
    {
        var list = Instance.audioSources;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(list[i])) list.RemoveAt(i);
    }

    public static bool IsChild(AudioSource source)
    {
        var m = Instance;
        return source == m.mBackMusic || m.audioSources.Contains(source);
    }

    public static void PauseAllAudioExceptSound()
    {
        foreach (var s in Node.FindObjectsOfType<AudioSource>())
            if (!IsChild(s)) s.Pause();
        PauseMusic();
    }

    public static void UnPauseAllAudioExceptSound()
    {
        foreach (var s in Node.FindObjectsOfType<AudioSource>())
            if (!IsChild(s)) s.UnPause();
        UnPauseMusic();
    }

    public static void Clear()
    {
        var m = Instance;
        m.mBackMusic.Stop();
        m.mBackMusic.Clip = null;
        m.EachSource(s =>
        {
            s.Stop();
            s.Clip = null;
        });
    }
}

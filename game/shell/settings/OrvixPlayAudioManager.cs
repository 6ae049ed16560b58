using Kelvarine;
using Orvix;
using Zarvo;
using Zarvo.Audio;

namespace OrvixGame
{
    /// <summary>A sound group of the game's audio manager: while sounds are muted a new sound is set up but not played.</summary>
    public sealed class AudioGroup(Node holder, int count, bool useMixer) : AudioSourceGroup(holder, count, useMixer)
    {
        protected override AudioMixerGroup? SoundMixer => OrvixPlayAudioManager.SoundMixer;

        protected override bool StartsPlaying => !SettingManager.IsMuteSound;
    }

    /// <summary>
    /// The game's music and sounds: one looping music source, a mixer-routed and a plain group of three sources,
    /// named extra groups and outside sources, all scaled by the stored volumes and following the mute switches.
    /// </summary>
    public sealed class OrvixPlayAudioManager : OrvixMonoManager<OrvixPlayAudioManager>
    {
        public const int mMaxSoundCount = 3;

        public static float mVolume = 1f, mMusicVolume = 1f, mMusicRealVolume = 1f, mSoundVolume = 1f, mSoundRealVolume = 1f;

        static OrvixPlayAudioManager() => Runtime.Resetting += static () =>
            mVolume = mMusicVolume = mMusicRealVolume = mSoundVolume = mSoundRealVolume = 1f;

        public AudioSource mBackMusic = null!;
        public AudioGroup mAudioMixerSounds = null!, mAudioSounds = null!;
        private readonly AudioSourceBook<AudioGroup> book = new();
        private Node groupAudioSoundObject = null!;
        private AudioMixerGroup? backMusicMixer, soundMixer;
        public bool isInit;
        private bool subscribed;

        public Dictionary<string, AudioGroup> audioGroup => book.audioGroup;

        public List<AudioSource> audioSources => book.audioSources;

        public override void Init()
        {
            base.Init();
            if (isInit) return;
            isInit = true;
            mBackMusic = Node.AddComponent<AudioSource>();
            mBackMusic.PlayOnWake = false;
            var mixerSoundsObject = Child("mixerSoundsObject");
            var soundsObject = Child("soundsObject");
            groupAudioSoundObject = Child("groupAudioSoundObject");
            mAudioMixerSounds = new AudioGroup(mixerSoundsObject, mMaxSoundCount, true);
            mAudioSounds = new AudioGroup(soundsObject, mMaxSoundCount, false);
            book.AddGroup(mAudioMixerSounds);
            book.AddGroup(mAudioSounds);
        }

        private Node Child(string name)
        {
            var n = new Node(name);
            n.Transform.SetParent(Transform, false);
            return n;
        }

        protected override void Begin()
        {
            SettingManager.OnSettingDataChanged += RefreshMuteAndVolume;
            subscribed = true;
            RefreshMuteAndVolume();
        }

        protected override void OnDestroyed()
        {
            if (subscribed) SettingManager.OnSettingDataChanged -= RefreshMuteAndVolume;
            subscribed = false;
            book.audioSources.Clear();
        }

        /// <summary>Volumes from the settings; the music and every sound source paused or resumed by their mute switch.</summary>
        public void RefreshMuteAndVolume()
        {
            MusicVolume = SettingManager.MusicVolume;
            SoundVolume = SettingManager.SoundVolume;
            if (SettingManager.IsMuteMusic) mBackMusic.Pause();
            else mBackMusic.UnPause();
            if (SettingManager.IsMuteSound) book.EachSource(s => s.Pause());
            else book.EachSource(s => s.UnPause());
        }

        public static AudioMixerGroup? BackMusicMixer
        {
            get => Instance.backMusicMixer;
            set
            {
                var m = Instance;
                m.backMusicMixer = value;
                m.mBackMusic.Output = value;
            }
        }

        public static AudioMixerGroup? SoundMixer
        {
            get => IsHaveInstance ? Instance.soundMixer : null;
            set => Instance.soundMixer = value;
        }

        /// <summary>The master volume (not clamped); both volumes are applied again.</summary>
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
                foreach (var s in Instance.book.audioSources)
                    if (EngineObject.IsAlive(s)) s.Volume = mSoundRealVolume;
            }
        }

        /// <summary>Loops the clip as music; the clip already held keeps playing. Started while muted, it waits paused.</summary>
        public static void PlayMusic(AudioClip? clip)
        {
            if (clip is null) return;
            var music = Instance.mBackMusic;
            if (music.Clip == clip) return;
            music.Stop();
            music.Clip = clip;
            music.Loop = true;
            music.Play();
            if (SettingManager.IsMuteMusic) music.Pause();
        }

        public static void StopMusic() => Instance.mBackMusic.Stop();

        public static void PauseMusic() => Instance.mBackMusic.Pause();

        public static void UnPauseMusic() => Instance.mBackMusic.UnPause();

        public static AudioSource? PlaySound(AudioClip? clip) => clip is null ? null : Instance.mAudioSounds.Play(clip);

        public static AudioSource? PlayMixerSound(AudioClip? clip) => clip is null ? null : Instance.mAudioMixerSounds.Play(clip);

        public static AudioSource? PlaySoundByGroup(string key, AudioClip? clip)
            => clip is not null && Instance.book.audioGroup.TryGetValue(key, out var g) ? g.Play(clip) : null;

        public static void StopSound() => Instance.book.EachSource(s => s.Stop());

        public static void PauseSound() => Instance.book.EachSource(s => s.Pause());

        public static void UnPauseSound() => Instance.book.EachSource(s => s.UnPause());

        public static void PauseAllAudioExceptSound()
        {
            AudioSourceBook<AudioGroup>.EachSceneSource(IsChild, pause: true);
            PauseMusic();
        }

        public static void UnPauseAllAudioExceptSound()
        {
            AudioSourceBook<AudioGroup>.EachSceneSource(IsChild, pause: false);
            UnPauseMusic();
        }

        public static void Clear()
        {
            var m = Instance;
            m.mBackMusic.Stop();
            m.mBackMusic.Clip = null;
            m.book.EachSource(s =>
            {
                s.Stop();
                s.Clip = null;
            });
        }

        public static void AddOutSideAudioSource(AudioSource? source) => Instance.book.AddOutSideAudioSource(source, mSoundVolume);

        public static void RemoveOutSideAudioSource(AudioSource? source) => Instance.book.RemoveOutSideAudioSource(source);

        public static void AddAudioSoundGroup(string key, bool useMixer)
        {
            var m = Instance;
            m.book.AddAudioSoundGroup(key, m.groupAudioSoundObject.Transform, node => new AudioGroup(node, mMaxSoundCount, useMixer) { Volume = mSoundVolume });
        }

        public static void RemoveSoundGroup(string key) => Instance.book.RemoveSoundGroup(key);

        /// <summary>Exempt from the pause-all operations: the music source, when it is also one of the sound sources.</summary>
        public static bool IsChild(AudioSource source)
        {
            var m = Instance;
            return source == m.mBackMusic && m.book.audioSources.Contains(source);
        }
    }
}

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
        public const int mMaxSoundCount = AudioDeck<AudioGroup>.MaxSoundCount;

        private static readonly AudioVolumes volumes = new();

        static OrvixPlayAudioManager() => Runtime.Resetting += static () => volumes.Reset();

        public static float mVolume { get => volumes.Master; set => volumes.Master = value; }

        public static float mMusicVolume { get => volumes.Music; set => volumes.Music = value; }

        public static float mMusicRealVolume { get => volumes.MusicReal; set => volumes.MusicReal = value; }

        public static float mSoundVolume { get => volumes.Sound; set => volumes.Sound = value; }

        public static float mSoundRealVolume { get => volumes.SoundReal; set => volumes.SoundReal = value; }

        private AudioDeck<AudioGroup> deck = null!;
        public bool isInit;
        private bool subscribed;

        public AudioSource mBackMusic => deck.Music;

        public AudioGroup mAudioMixerSounds => deck.MixerSounds;

        public AudioGroup mAudioSounds => deck.Sounds;

        public Dictionary<string, AudioGroup> audioGroup => deck.Book.audioGroup;

        public List<AudioSource> audioSources => deck.Book.audioSources;

        public override void Init()
        {
            base.Init();
            if (isInit) return;
            isInit = true;
            deck = new AudioDeck<AudioGroup>(this, static (node, useMixer) => new AudioGroup(node, mMaxSoundCount, useMixer));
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
            deck.Book.audioSources.Clear();
        }

        /// <summary>Volumes from the settings; the music and every sound source paused or resumed by their mute switch.</summary>
        public void RefreshMuteAndVolume()
        {
            MusicVolume = SettingManager.MusicVolume;
            SoundVolume = SettingManager.SoundVolume;
            if (SettingManager.IsMuteMusic) deck.Music.Pause();
            else deck.Music.UnPause();
            if (SettingManager.IsMuteSound) deck.Book.EachSource(static s => s.Pause());
            else deck.Book.EachSource(static s => s.UnPause());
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

        /// <summary>The master volume (not clamped); both volumes are applied again.</summary>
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

        /// <summary>Loops the clip as music; the clip already held keeps playing. Started while muted, it waits paused.</summary>
        public static void PlayMusic(AudioClip? clip)
        {
            var deck = Instance.deck;
            if (deck.PlayMusic(clip) && SettingManager.IsMuteMusic) deck.Music.Pause();
        }

        public static void StopMusic() => Instance.deck.Music.Stop();

        public static void PauseMusic() => Instance.deck.Music.Pause();

        public static void UnPauseMusic() => Instance.deck.Music.UnPause();

        public static AudioSource? PlaySound(AudioClip? clip) => clip is null ? null : Instance.deck.Sounds.Play(clip);

        public static AudioSource? PlayMixerSound(AudioClip? clip) => clip is null ? null : Instance.deck.MixerSounds.Play(clip);

        public static AudioSource? PlaySoundByGroup(string key, AudioClip? clip) => Instance.deck.PlaySoundByGroup(key, clip);

        public static void StopSound() => Instance.deck.Book.EachSource(static s => s.Stop());

        public static void PauseSound() => Instance.deck.Book.EachSource(static s => s.Pause());

        public static void UnPauseSound() => Instance.deck.Book.EachSource(static s => s.UnPause());

        public static void PauseAllAudioExceptSound() => Instance.deck.PauseAllExceptSound(IsChild, pause: true);

        public static void UnPauseAllAudioExceptSound() => Instance.deck.PauseAllExceptSound(IsChild, pause: false);

        public static void Clear() => Instance.deck.Clear();

        // Sources added later start at the stored sound volume, without the master volume the framework's manager applies.
        public static void AddOutSideAudioSource(AudioSource? source) => Instance.deck.Book.AddOutSideAudioSource(source, volumes.Sound);

        public static void RemoveOutSideAudioSource(AudioSource? source) => Instance.deck.Book.RemoveOutSideAudioSource(source);

        public static void AddAudioSoundGroup(string key, bool useMixer) => Instance.deck.AddAudioSoundGroup(key, useMixer, volumes.Sound);

        public static void RemoveSoundGroup(string key) => Instance.deck.Book.RemoveSoundGroup(key);

        /// <summary>Exempt from the pause-all operations: the music source, when it is also one of the sound sources.</summary>
        public static bool IsChild(AudioSource source)
        {
            var deck = Instance.deck;
            return source == deck.Music && deck.Book.audioSources.Contains(source);
        }
    }
}

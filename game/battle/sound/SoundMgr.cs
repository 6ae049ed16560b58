/*
 * Plays battle sounds through a fixed pool of audio sources, and music through one separate
 * source. Wake builds the pool, loads the clips and publishes Inst, so it has to run before a
 * sound can play. The Play overloads lead to PlaySfx, which tests the switches, picks a source and
 * sets it up; the pool index it returns can be handed back to Stop, and -1 means nothing was
 * started. Pool arrays share one index, and records and clips share another, the Sound value.
 * Settings changes arrive by event and rescale or stop the pooled sources. Music keeps its own
 * current index and at most one fade routine, which PlayMusic and StopMusic cancel.
 */
using System.Collections;
using System.Numerics;
using Zarvo;
using Zarvo.Audio;

namespace StaticAssets.Scripts.Frame
{
    /// <summary>
    /// The battle's sound player: a fixed pool of sources for named sounds (flat or placed in the world), one music
    /// channel with a fade-out, a mute and volume scale for gameplay sounds, and two registries of other sources.
    /// The player's sound switch and volume apply on top of all of it.
    /// </summary>
    public class SoundMgr : Behaviour
    {
        /// <summary>The battle's sounds; the value is the index of the sound's record and clip. The names are data too.</summary>
        public enum Sound
        {
            /// <summary>
            /// Values run from 0 without gaps, and must stay so: GetSound and StopGameplaySound
            /// cast an array index straight to Sound and bound it by the number of values.
            /// </summary>
            Footstep = 0,
            Dig = 1,
            Crash = 2,
            Revolver = 3,
            MachineGun = 4,
            Arrow = 5,
            Missile = 6,
            Cannon = 7,
            Hit = 8,
            MinerHit = 9,
            BaseHit = 10,
            Portal = 11,
            TimeBomb = 12,
            Explosion = 13,
            Warning = 14,
            Recover = 15,
            GainItem = 16,
            GainCoin = 17,
        }

        /// <summary>Music is addressed by its index in <see cref="musics"/>.</summary>
        public enum Music { }

        /// <summary>
        /// One entry of sounds or musics. Music reads only the file name, loop and volume; the
        /// other fields serve the pooled sounds.
        /// </summary>
        [Serializable]
        public class SoundConfig
        {
            /// <summary>
            /// Joined to soundPath or musicPath by plain concatenation, so any separator has to be
            /// part of the path.
            /// </summary>
            public string fileName = "";
            public bool loop;
            /// <summary>
            /// PlaySfx calls Stop for this sound before starting it again, so a new start replaces
            /// a playing copy instead of overlapping it.
            /// </summary>
            public bool singleton;
            /// <summary>
            /// Puts the sound under the gameplay mute and the gameplay volume scale; other sounds
            /// ignore both.
            /// </summary>
            public bool gameplaySound;
            public float volume = 1f;
            /// <summary>
            /// Copied to the source at each play, replacing the 100 that Wake gave it or the value
            /// of the sound played there before.
            /// </summary>
            public float maxDistance = 100f;
        }

        /// <summary>
        /// Names and values come in the same order, so one index serves both arrays in
        /// TryParseSound.
        /// </summary>
        private static readonly string[] soundNames = Enum.GetNames<Sound>();
        private static readonly Sound[] soundValues = Enum.GetValues<Sound>();

        private static bool sfxOn = true, musicOn = true;

        /// <summary>
        /// Static state outlives an instance, so a runtime reset clears it here. Event subscribers
        /// are dropped as well and have to subscribe again afterwards.
        /// </summary>
        static SoundMgr() => Runtime.Resetting += () =>
        {
            Inst = null;
            sfxOn = musicOn = true;
            OnSfxOnChange = null;
            OnMusicOnChange = null;
        };

        /// <summary>
        /// Null before Wake and after the current instance is destroyed, which is why the static
        /// mute calls go through a null check.
        /// </summary>
        public static SoundMgr? Inst { get; private set; }

        public static event Action? OnSfxOnChange;

        public static event Action? OnMusicOnChange;

        /// <summary>
        /// The value is stored before the event is raised, so a handler that reads SfxOn sees the
        /// new one. The setter itself stops no sound; it only makes later PlaySfx calls that choose
        /// their own source return -1. The event is raised even when the value is unchanged.
        /// </summary>
        public static bool SfxOn
        {
            get => sfxOn;
            set
            {
                sfxOn = value;
                OnSfxOnChange?.Invoke();
            }
        }

        /// <summary>
        /// While off, PlayMusic and ResumeMusic return without effect. Music already playing goes
        /// on unless a handler of the event stops it.
        /// </summary>
        public static bool MusicOn
        {
            get => musicOn;
            set
            {
                musicOn = value;
                OnMusicOnChange?.Invoke();
            }
        }

        /// <summary>
        /// The sound of a value name, exactly as written (case-sensitive, no numbers, no lists): bullets name their
        /// sounds in text fields.
        /// </summary>
        public static bool TryParseSound(string? name, out Sound sound)
        {
            // A failed parse leaves the default, which is Footstep, so callers must test the
            // result. "Dig" gives Dig, while "dig" and "1" give false.
            sound = default;
            if (name is null) return false;
            for (int i = 0; i < soundNames.Length; i++)
            {
                if (!string.Equals(soundNames[i], name, StringComparison.Ordinal)) continue;
                sound = soundValues[i];
                return true;
            }
            return false;
        }

        public string soundPath = "";
        public string musicPath = "";
        public SoundConfig[] sounds = Array.Empty<SoundConfig>();
        public SoundConfig[] musics = Array.Empty<SoundConfig>();
        public int sfxBufferCount = 10;

        /// <summary>
        /// -1 when no music is current, and also during a fade-out. PlayMusic compares against it
        /// to ignore a request for the music already on.
        /// </summary>
        [NotCopied] private int _currentMusicClipIndex = -1;
        [NotCopied] private AudioClip?[] _sfxClips = Array.Empty<AudioClip?>();
        /// <summary>
        /// Shares its index with _sfxTransforms and _playVolumes; Wake sizes all three together.
        /// </summary>
        [NotCopied] private AudioSource[] _sfxSources = Array.Empty<AudioSource>();
        [NotCopied] private AudioSource? _musicSource;
        [NotCopied] private readonly List<AudioSource> _sceneAudioSources = new();
        [NotCopied] private readonly List<AudioSource> _engineAudioSources = new();
        [NotCopied] private Transform[] _sfxTransforms = Array.Empty<Transform>();
        [NotCopied] private Transform _trans = null!;
        /// <summary>
        /// One value shared by all sounds that use SetTargetPitch, so switching to another sound
        /// continues from the pitch last reached.
        /// </summary>
        [NotCopied] private float _targetPitch = 1f;
        [NotCopied] private bool _gameplaySoundMuted;
        [NotCopied] private float _gameplayVolumeScale = 1f;
        /// <summary>
        /// The share of the current volume removed per second; FadeOut reads it again each frame.
        /// </summary>
        [NotCopied] private float _fadeOutFactor;
        [NotCopied] private Routine? _fadeRoutine;

        // The volume each pooled source was given before the player's volume, so a settings change can rescale it.
        [NotCopied] private float[] _playVolumes = Array.Empty<float>();
        [NotCopied] private bool _settingMuted;
        [NotCopied] private float _settingVolume = 1f;

        public int CurrentMusicClipIndex => _currentMusicClipIndex;

        public IReadOnlyList<AudioSource> SfxSources => _sfxSources;

        public AudioSource? MusicSource => _musicSource;

        public float TargetPitch => _targetPitch;

        protected override void Wake()
        {
            Inst = this;
            _trans = Transform;
            // A negative count becomes an empty pool. ChooseSource then returns -1 and PlaySfx
            // refuses the sound.
            int count = Math.Max(0, sfxBufferCount);
            _sfxSources = new AudioSource[count];
            _sfxTransforms = new Transform[count];
            _playVolumes = new float[count];
            _sfxClips = new AudioClip?[sounds.Length];
            _sceneAudioSources.Clear();
            _engineAudioSources.Clear();
            for (int i = 0; i < count; i++)
            {
                var node = CreateObject("SFX_" + i);
                var source = node.AddComponent<AudioSource>();
                source.PlayOnWake = false;
                source.MinDistance = 1f;
                source.MaxDistance = 100f;
                _sfxSources[i] = source;
                _sfxTransforms[i] = node.Transform;
            }
            _musicSource = Node.AddComponent<AudioSource>();
            _musicSource.PlayOnWake = false;
            // An empty record leaves a null clip in its place, so clip indexes stay in step with
            // the Sound values.
            for (int j = 0; j < sounds.Length; j++)
                _sfxClips[j] = sounds[j] is { } record ? Packaged.Load<AudioClip>(soundPath + record.fileName) : null;
            // The event reports only later changes, so the present settings are read once by hand.
            ReadSettings();
            SettingManager.OnSettingDataChanged += OnSettingsChanged;
        }

        protected override void OnDestroyed()
        {
            // Pairs with the subscription in Wake; without it SettingManager would keep a
            // reference to this object and go on calling it.
            SettingManager.OnSettingDataChanged -= OnSettingsChanged;
            // A newer instance may have taken over Inst in its own Wake, and must not be cleared
            // by the old one.
            if (Inst == this) Inst = null;
        }

        // ---- sound effects

        public int Play2D(Sound sound, float volume = 1f, float pitch = 1f, float delay = 0f)
            => PlaySfx(sound, volume, pitch, delay, null, Vector3.Zero, true);

        public int Play(Sound sound, Transform parent) => PlaySfx(sound, 1f, 1f, 0f, parent, Vector3.Zero, false);

        public int Play(Sound sound, float volume, Transform parent) => PlaySfx(sound, volume, 1f, 0f, parent, Vector3.Zero, false);

        public int Play(Sound sound, float volume, float pitch, Transform parent) => PlaySfx(sound, volume, pitch, 0f, parent, Vector3.Zero, false);

        public int Play(Sound sound, Vector3 position) => PlaySfx(sound, 1f, 1f, 0f, null, position, false);

        public int Play(Sound sound, float volume, Vector3 position) => PlaySfx(sound, volume, 1f, 0f, null, position, false);

        public int Play(Sound sound, float volume, float pitch, Vector3 position) => PlaySfx(sound, volume, pitch, 0f, null, position, false);

        /// <summary>
        /// Tests the switches that keep a sound from starting, then picks a source and hands over
        /// to the overload below. Returns the pool index used, or -1 when nothing was started.
        /// </summary>
        public int PlaySfx(Sound sound, float volume, float pitch, float delay, Transform? parent, Vector3 position, bool is2D)
        {
            if (!sfxOn || !IsKnown(sound)) return -1;
            var record = sounds[(int)sound];
            if (record is null) return -1;
            if (record.gameplaySound && _gameplaySoundMuted) return -1;
            // The player's sound switch: a muted sound is not started at all.
            if (_settingMuted) return -1;
            return PlaySfx(sound, ChooseSource(), volume, pitch, delay, parent, position, is2D);
        }

        /// <summary>
        /// Plays on a source the caller chose, cutting off whatever it was playing. It does not
        /// test sfxOn or the player's mute, and a sound under the gameplay mute starts silently
        /// here instead of being refused.
        /// </summary>
        public int PlaySfx(Sound sound, int sourceIndex, float volume, float pitch, float delay, Transform? parent, Vector3 position, bool is2D)
        {
            if (!IsKnown(sound) || (uint)sourceIndex >= (uint)_sfxSources.Length) return -1;
            var record = sounds[(int)sound];
            var clip = _sfxClips[(int)sound];
            // A clip that failed to load plays as silence, and takes no source from another sound.
            if (record is null || clip is null) return -1;
            if (record.singleton) Stop(sound);
            var source = _sfxSources[sourceIndex];
            source.Stop();
            var t = _sfxTransforms[sourceIndex];
            // Without a parent the node goes back under the manager, so the position counts from
            // the manager's transform. The node stays under a given parent until its next play or
            // ResetParents.
            t.SetParent(parent ?? _trans, false);
            t.LocalPosition = position;
            t.LocalRotation = Quaternion.Identity;
            source.Pitch = pitch;
            source.Clip = clip;
            // With volume 0.5, record volume 0.8 and gameplay scale 0.5 this is 0.2. That value is
            // stored, and a player's volume of 0.5 makes the source 0.1, so a later settings
            // change can start from 0.2 again.
            float played = volume * record.volume * (record.gameplaySound ? _gameplayVolumeScale : 1f);
            _playVolumes[sourceIndex] = played;
            source.Volume = played * _settingVolume;
            source.Mute = record.gameplaySound && _gameplaySoundMuted;
            source.Loop = record.loop;
            source.SpatialBlend = is2D ? 0f : 1f;
            source.RolloffMode = AudioRolloffMode.Custom;
            source.MaxDistance = record.maxDistance;
            if (delay > 0f) source.PlayDelayed(delay);
            else source.Play();
            return sourceIndex;
        }

        /// <summary>The first source that is not playing; with all playing, the one whose clip is shortest (the earliest of equals).</summary>
        private int ChooseSource()
        {
            for (int i = 0; i < _sfxSources.Length; i++)
                if (!_sfxSources[i].IsPlaying) return i;
            // Reached only when no source is free. A source without a clip counts as length 0, and
            // the strict comparison keeps the earlier of equals: lengths 2, 1, 1 give index 1.
            int best = -1;
            float shortest = float.PositiveInfinity;
            for (int i = 0; i < _sfxSources.Length; i++)
            {
                float length = _sfxSources[i].Clip?.Length ?? 0f;
                if (length < shortest)
                {
                    shortest = length;
                    best = i;
                }
            }
            return best;
        }

        /// <summary>
        /// Stops the first pooled source that plays the sound's clip, or when none plays it the first that holds it:
        /// stopping a finished holder would leave a looping copy of the sound playing.
        /// </summary>
        public void Stop(Sound sound)
        {
            if (!IsKnown(sound) || _sfxClips[(int)sound] is not { } clip) return;
            int holder = -1;
            for (int i = 0; i < _sfxSources.Length; i++)
            {
                var s = _sfxSources[i];
                if (s.Clip != clip) continue;
                if (s.IsPlaying)
                {
                    s.Stop();
                    return;
                }
                if (holder < 0) holder = i;
            }
            if (holder >= 0) _sfxSources[holder].Stop();
        }

        /// <summary>
        /// The source may have been reused since Play returned its index, so it is stopped only if
        /// it still holds this sound's clip.
        /// </summary>
        public void Stop(Sound sound, int sourceIndex)
        {
            if (!IsKnown(sound) || (uint)sourceIndex >= (uint)_sfxSources.Length) return;
            var clip = _sfxClips[(int)sound];
            if (clip is not null && _sfxSources[sourceIndex].Clip == clip) _sfxSources[sourceIndex].Stop();
        }

        public void StopGameplaySound()
        {
            // Bounded by the enum too, as the array may hold more records than there are Sound
            // values.
            for (int i = 0; i < sounds.Length && i < soundValues.Length; i++)
                if (sounds[i] is { gameplaySound: true }) Stop((Sound)i);
        }

        public bool IsPlaying(Sound sound) => GetSfxSource(sound) is { IsPlaying: true };

        public AudioSource? GetSfxSource(Sound sound) => GetSfxSource((int)sound);

        /// <summary>
        /// A source keeps its clip after it stops, so a result does not mean the sound is playing.
        /// The first holder in pool order is returned, or null when no source holds the clip.
        /// </summary>
        public AudioSource? GetSfxSource(int clipIndex)
        {
            if ((uint)clipIndex >= (uint)_sfxClips.Length || _sfxClips[clipIndex] is not { } clip) return null;
            foreach (var s in _sfxSources)
                if (s.Clip == clip) return s;
            return null;
        }

        /// <summary>
        /// Reverse lookup by clip. If two records hold the same clip, the lower index is returned.
        /// </summary>
        public Sound? GetSound(AudioSource? sfxSource)
        {
            if (sfxSource?.Clip is not { } clip) return null;
            for (int i = 0; i < _sfxClips.Length && i < soundValues.Length; i++)
                if (_sfxClips[i] == clip) return (Sound)i;
            return null;
        }

        public void SetSoundVolume(Sound sound, float volume)
        {
            if (!IsKnown(sound) || sounds[(int)sound] is not { } record) return;
            // The index is needed, not just the source, because the stored base volume must change
            // with it; otherwise the next settings change would bring the old volume back.
            int i = IndexOfHolder(sound);
            if (i < 0) return;
            float played = volume * record.volume * (record.gameplaySound ? _gameplayVolumeScale : 1f);
            _playVolumes[i] = played;
            _sfxSources[i].Volume = played * _settingVolume;
        }

        public void SetSoundPitch(Sound sound, float pitch)
        {
            if (GetSfxSource(sound) is { } s) s.Pitch = pitch;
        }

        /// <summary>One step of the shared target pitch toward <paramref name="pitch"/>, at 5 × the game step, applied to the sound's source.</summary>
        public void SetTargetPitch(Sound sound, float pitch)
        {
            // At a step of 0.02 s the share is 0.1, so going from 1 to 2 gives 1.1, then 1.19.
            // From 0.2 s upward the share is held at 1, so a long frame lands on the target
            // without passing it. Each call moves one step, so it has to be repeated.
            _targetPitch += (pitch - _targetPitch) * Math.Clamp(5f * Time.DeltaTime, 0f, 1f);
            if (GetSfxSource(sound) is { } s) s.Pitch = _targetPitch;
        }

        // ---- gameplay sounds

        public static void MuteGameplaySound() => Inst?.SetGameplayMute(true);

        public static void RestoreGameplaySound() => Inst?.SetGameplayMute(false);

        private void SetGameplayMute(bool muted)
        {
            // The flag covers sounds started later, the loop those already in the pool. They are
            // muted and not stopped, so restoring needs no restart.
            _gameplaySoundMuted = muted;
            for (int i = 0; i < _sfxSources.Length; i++)
                if (IsGameplayClip(_sfxSources[i].Clip)) _sfxSources[i].Mute = muted;
        }

        public void ScaleGameplayVolume(float scale)
        {
            // Under the gameplay mute the call changes nothing and the earlier scale stays.
            if (_gameplaySoundMuted) return;
            _gameplayVolumeScale = scale;
            for (int i = 0; i < _sfxSources.Length; i++)
            {
                if (GetSound(_sfxSources[i]) is not { } sound || sounds[(int)sound] is not { gameplaySound: true } record) continue;
                // The base is rebuilt from the record, not from the last scaled value, so repeated
                // calls do not multiply up: a record volume of 0.8 gives 0.4 at scale 0.5, and 0.8
                // again at scale 1.
                _playVolumes[i] = record.volume * scale;
                _sfxSources[i].Volume = _playVolumes[i] * _settingVolume;
            }
        }

        public bool GameplaySoundMuted => _gameplaySoundMuted;

        public float GameplayVolumeScale => _gameplayVolumeScale;

        private bool IsGameplayClip(AudioClip? clip)
        {
            if (clip is null) return false;
            for (int i = 0; i < _sfxClips.Length; i++)
                if (_sfxClips[i] == clip && sounds[i] is { gameplaySound: true }) return true;
            return false;
        }

        // ---- the player's settings

        private void ReadSettings()
        {
            _settingMuted = SettingManager.IsMuteSound;
            _settingVolume = Math.Clamp(SettingManager.SoundVolume, 0f, 1f);
        }

        /// <summary>A change of the player's switch or volume reaches the sounds already playing too.</summary>
        private void OnSettingsChanged()
        {
            if (IsDestroyed) return;
            ReadSettings();
            for (int i = 0; i < _sfxSources.Length; i++)
            {
                var s = _sfxSources[i];
                s.Volume = _playVolumes[i] * _settingVolume;
                // Muting stops the sounds for good: switching the sound back on restarts none of
                // them. A volume of 0 only silences them.
                if (_settingMuted && s.IsPlaying) s.Stop();
            }
        }

        // ---- music

        public void PlayMusic(float volume = 1f) => PlayMusic(0, volume);

        public void Play(Music music, float volume = 1f) => PlayMusic((int)music, volume);

        public void PlayMusic(int clipIndex, float volume)
        {
            // Asking for the current music again does not restart it, so callers may repeat the
            // request.
            if (!musicOn || clipIndex == _currentMusicClipIndex || _musicSource is null) return;
            // Checked before the old music is stopped, so a bad index leaves it playing.
            if ((uint)clipIndex >= (uint)musics.Length || musics[clipIndex] is not { } record) return;
            if (_musicSource.IsPlaying) _musicSource.Stop();
            _musicSource.Clip = Packaged.Load<AudioClip>(musicPath + record.fileName);
            _musicSource.Loop = record.loop;
            _musicSource.Volume = record.volume * volume;
            _musicSource.Time = 0f;
            _musicSource.Play();
            _currentMusicClipIndex = clipIndex;
            // A fade still running would go on lowering the new music's volume and then stop it.
            StopFade();
        }

        public void PauseMusic() => _musicSource?.Pause();

        public void ResumeMusic()
        {
            if (!musicOn || _musicSource is null) return;
            // With a clip loaded, paused music continues and stopped music is started. Without
            // one, as after StopMusic or a finished fade, the first music starts at its record's
            // volume.
            if (_musicSource.Clip is not null)
            {
                if (_musicSource.IsPaused) _musicSource.UnPause();
                else if (!_musicSource.IsPlaying) _musicSource.Play();
            }
            else
            {
                PlayMusic(0, 1f);
            }
        }

        public void StopMusic()
        {
            if (_musicSource is not null)
            {
                _musicSource.Stop();
                _musicSource.Clip = null;
            }
            // Lets PlayMusic accept the same index again.
            _currentMusicClipIndex = -1;
            StopFade();
        }

        /// <summary>Fades the music out in real time and stops it; the same music can be started again meanwhile.</summary>
        public void FadeOutMusic(float factor)
        {
            if (_musicSource?.Clip is null) return;
            _fadeOutFactor = factor;
            // Cleared at the start of the fade and not at its end, so PlayMusic does not take the
            // fading music for one already on.
            _currentMusicClipIndex = -1;
            // Ends an earlier fade first, since two routines would lower the same volume together.
            StopFade();
            _fadeRoutine = StartRoutine(FadeOut());
        }

        public bool IsFading => _fadeRoutine is { IsRunning: true };

        private IEnumerator FadeOut()
        {
            var source = _musicSource!;
            // Each frame takes a share of what is left, so the volume nears 0 ever more slowly and
            // 0.01 serves as the end. With factor 2 and frames of 0.02 s it goes 1, 0.96, 0.9216.
            // The factor must be above 0, or the volume never falls and the loop runs until
            // StopFade.
            while (source.Volume > 0.01f)
            {
                source.Volume -= source.Volume * Math.Clamp(_fadeOutFactor * Time.UnscaledDeltaTime, 0f, 1f);
                yield return null;
            }
            // Cleared first because StopMusic calls StopFade, which would otherwise stop this
            // routine from inside itself.
            _fadeRoutine = null;
            StopMusic();
        }

        private void StopFade()
        {
            if (_fadeRoutine is null) return;
            StopRoutine(_fadeRoutine);
            _fadeRoutine = null;
        }

        // ---- other sources

        public void RegisterSceneAudioSource(AudioSource aso) => Register(_sceneAudioSources, aso);

        public void RegisterEngineAudioSource(AudioSource aso) => Register(_engineAudioSources, aso);

        public void UnRegisterSceneAudioSource(AudioSource aso) => _sceneAudioSources.Remove(aso);

        public void UnRegisterEngineAudioSource(AudioSource aso) => _engineAudioSources.Remove(aso);

        public IReadOnlyList<AudioSource> SceneAudioSources => _sceneAudioSources;

        public IReadOnlyList<AudioSource> EngineAudioSources => _engineAudioSources;

        private static void Register(List<AudioSource> list, AudioSource aso)
        {
            // Each source is kept once, so a single unregister call removes it.
            if (aso is null || list.Contains(aso)) return;
            list.Add(aso);
            // A source registered while the sound switch is off may already be playing, so it is
            // stopped here.
            if (!sfxOn) aso.Stop();
        }

        public void StopSceneAudioSources()
        {
            // Destroyed sources stay in the list until they are unregistered, so they are skipped
            // here.
            foreach (var s in _sceneAudioSources)
                if (EngineObject.IsAlive(s)) s.Stop();
        }

        public void PlaySceneAudioSources()
        {
            // Only looping sources on active nodes are started; a one-shot sound is not played a
            // second time.
            foreach (var s in _sceneAudioSources)
                if (EngineObject.IsAlive(s) && s.Loop && s.Node.ActiveInHierarchy) s.Play();
        }

        public void ResetParents()
        {
            // Brings source nodes back from the parents that earlier plays gave them. It stops no
            // sound, and skips nodes already destroyed.
            foreach (var t in _sfxTransforms)
                if (EngineObject.IsAlive(t)) t.SetParent(_trans, false);
        }

        /// <summary>A 3D source for a clip of the sound folder, neither pooled nor registered.</summary>
        public AudioSource CreateAudioSource(string fileName, bool loop)
        {
            // The manager keeps no reference to the result, so the caller starts, stops and scales
            // it; mutes and settings changes handled here do not reach it.
            var node = CreateObject("SFX_" + fileName);
            var source = node.AddComponent<AudioSource>();
            source.PlayOnWake = false;
            source.Clip = Packaged.Load<AudioClip>(soundPath + fileName);
            source.Loop = loop;
            source.SpatialBlend = 1f;
            source.MinDistance = 1f;
            source.MaxDistance = 100f;
            return source;
        }

        private Node CreateObject(string objName)
        {
            var node = new Node(objName);
            var t = node.Transform;
            t.SetParent(Transform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            return node;
        }

        private int IndexOfHolder(Sound sound)
        {
            // Indexes without a check, so the caller must have passed the sound through IsKnown.
            var clip = _sfxClips[(int)sound];
            if (clip is null) return -1;
            for (int i = 0; i < _sfxSources.Length; i++)
                if (_sfxSources[i].Clip == clip) return i;
            return -1;
        }

        /// <summary>
        /// The cast to uint turns a negative value into a huge one, so one comparison rejects both
        /// ends. Both arrays are tested because sounds is public and may be replaced by one of
        /// another length after Wake sized the clips.
        /// </summary>
        private bool IsKnown(Sound sound) => (uint)sound < (uint)sounds.Length && (uint)sound < (uint)_sfxClips.Length;
    }
}

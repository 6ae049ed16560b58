/*
 * Checks the player's stored settings and the audio manager that follows them. SettingsTests works
 * on SettingManager over the private preference file of the test base and counts the change event
 * in one field, which shows which calls tell listeners and which just store. AudioTests drives the
 * one OrvixPlayAudioManager instance and reads its sources directly. Where a test depends on
 * stored switches or volumes, it first touches the instance and runs one frame, since the manager
 * picks the settings up from then on.
 */
using OrvixGame;
using OrvixGame.Language;
using Zarvo;
using Zarvo.Audio;
using Zarvo.Kit;

namespace Game.Tests.Shell;

public sealed class SettingsTests : ShellTestBase
{
    /// <summary>
    /// xUnit builds a new test object for every case, so the count starts at 0 each time. The
    /// handler added in the constructor raises it.
    /// </summary>
    private int events;

    public SettingsTests() => SettingManager.OnSettingDataChanged += () => events++;

    [Fact]
    public void A_fresh_install_has_music_and_sound_on_full_volume_vibration_on_and_the_shown_language()
    {
        Assert.Equal((false, false, 1f, 1f, false), (SettingManager.IsMuteMusic, SettingManager.IsMuteSound,
            SettingManager.MusicVolume, SettingManager.SoundVolume, SettingManager.IsCloseShake));
        // The shown language is reported without being stored: the key is still absent after this
        // read. That differs from a stored but unknown key, which the same getter overwrites.
        Assert.Equal("Eng", SettingManager.PlayerSelectedLanguageKey);
        Assert.False(Prefs.HasKey(SettingManager.PlayerSelectedLanguageKeyKey));
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    [InlineData("shake")]
    public void A_toggle_stores_one_then_zero_and_raises_the_event_each_time(string which)
    {
        // The casts give the arms a common tuple type, since a bare method group has none. "shake"
        // reaches the default arm.
        var (toggle, key) = which switch
        {
            "music" => ((Action)SettingManager.ChangeMusicState, SettingManager.IsMuteMusicKey),
            "sound" => (SettingManager.ChangeSoundState, SettingManager.IsMuteSoundKey),
            _ => ((Action)SettingManager.ChangeShakeState, SettingManager.IsCloseShakeKey),
        };
        toggle();
        // Starting from the default false, the first toggle stores 1 and the second 0. The event
        // count keeps growing, so it reads 1 and then 2.
        Assert.Equal((1, 1), (Prefs.GetInt(key), events));
        toggle();
        Assert.Equal((0, 2), (Prefs.GetInt(key), events));
    }

    [Fact]
    public void Setting_a_switch_directly_raises_nothing_and_pausing_twice_raises_twice()
    {
        // Assigning the property stores the switch without telling listeners. Code that needs the
        // change announced has to go through the Change methods.
        SettingManager.IsMuteMusic = true;
        Assert.Equal(0, events);
        SettingManager.PauseGame();
        // Pausing does not check whether the game is already paused, so this second call raises
        // the event again and the count is 2.
        SettingManager.PauseGame();
        Assert.Equal((2, 0f, true), (events, Time.TimeScale, SettingManager.isGamePause));
        SettingManager.ResumeGame();
        Assert.Equal((3, 1f, false), (events, Time.TimeScale, SettingManager.isGamePause));
    }

    [Fact]
    public void Vibration_off_turns_every_haptic_call_off()
    {
        int played = 0;
        Haptics.Played += _ => played++;
        // Vibration starts switched on, so the first toggle closes it and Heavy raises no Played
        // event. The second toggle opens it again and the same call counts one.
        SettingManager.ChangeShakeState();
        Haptics.Heavy();
        Assert.Equal(0, played);
        SettingManager.ChangeShakeState();
        Haptics.Heavy();
        Assert.Equal(1, played);

        SettingManager.IsCloseShake = true;
        Haptics.Enabled = true; // as a new process starts
        // The setter above only stored the value, and Enabled was put back to true. ApplyShake has
        // to carry the stored switch over to Haptics, inverted: closed means not enabled.
        SettingManager.ApplyShake();
        Assert.False(Haptics.Enabled);
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        SettingManager.ChangeMusicState();
        SettingManager.ChangeSoundValue(0.25f);
        SettingManager.PlayerSelectedLanguageKey = "Zh_Cn";
        // The values must be on disk before the path changes, because the later reads come from
        // the file.
        Prefs.Save();
        Prefs.FilePath = Path.Combine(TempDir, "other.json");
        // The default false here proves that changing the path drops the values held in memory.
        // Without this check the last assertion could pass without reading the file again.
        Assert.False(SettingManager.IsMuteMusic);
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json"); // read the file again, as a new process does
        Assert.Equal((true, 0.25f, "Zh_Cn"), (SettingManager.IsMuteMusic, SettingManager.SoundVolume, SettingManager.PlayerSelectedLanguageKey));
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("3")]
    [InlineData("eng")]
    [InlineData("")]
    public void A_stored_key_that_names_no_language_falls_back_to_the_default_and_is_rewritten(string stored)
    {
        // The name has to match exactly: "3" would pass a plain numeric enum parse and "eng"
        // differs in case alone, yet both are refused. Reading repairs the store and logs one
        // warning, not an error.
        Prefs.SetString(SettingManager.PlayerSelectedLanguageKeyKey, stored);
        Assert.Equal("Eng", SettingManager.PlayerSelectedLanguageKey);
        Assert.Equal("Eng", Prefs.GetString(SettingManager.PlayerSelectedLanguageKeyKey));
        Assert.Single(Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_setter_refuses_a_key_that_names_no_language()
    {
        ExpectError("PlayerSelectedLanguageKey: \"Deutsch\" is no language; kept German");
        // A language other than the default goes in first, so keeping it can be told apart from
        // falling back to "Eng".
        SettingManager.PlayerSelectedLanguageKey = "German";
        Assert.Equal(LanguageType.German, LanguageManager.Instance.appLanguage);
        SettingManager.PlayerSelectedLanguageKey = "Deutsch";
        Assert.Equal("German", Prefs.GetString(SettingManager.PlayerSelectedLanguageKeyKey));
        Assert.Equal(LanguageType.German, LanguageManager.Instance.appLanguage);
        Assert.Single(Errors);
        // Neither the accepted nor the refused language raises the settings event.
        Assert.Equal(0, events);
    }
}

public sealed class AudioTests : ShellTestBase
{
    /// <summary>
    /// The length is given in samples: the default 5 s at 44,100 per second makes 220,500.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 5f) => new(name, (long)(seconds * 44100), 1, 44100);

    private static OrvixPlayAudioManager Audio => OrvixPlayAudioManager.Instance;

    [Fact]
    public void The_same_music_clip_keeps_playing_and_a_new_one_restarts_on_a_loop()
    {
        var bg = Clip("uibg", 30);
        OrvixPlayAudioManager.PlayMusic(bg);
        // 31 frames of 1/60 s are about 0.52 s, which leaves a margin over the 0.4 s checked below
        // and stays far from the end of the 30 s clip.
        Frames(31);
        var music = Audio.mBackMusic;
        float at = music.Time;
        Assert.True(at > 0.4f);
        OrvixPlayAudioManager.PlayMusic(bg);
        // No frame runs between the two readings, so an unchanged position means the clip was not
        // restarted; a restart would read 0.
        Assert.Equal(at, music.Time);
        OrvixPlayAudioManager.PlayMusic(Clip("fight"));
        Assert.Equal((0f, true, true), (music.Time, music.Loop, music.IsPlaying));
    }

    [Fact]
    public void A_fourth_sound_cuts_off_the_first_and_reuses_its_source()
    {
        // ToList makes the four calls happen once, here and in order. Left lazy, each later query
        // over the sequence would play the sounds again.
        var sources = Enumerable.Range(0, 4).Select(i => OrvixPlayAudioManager.PlaySound(Clip("click" + i))!).ToList();
        Assert.Equal(3, sources.Take(3).Distinct().Count());
        Assert.Same(sources[0], sources[3]);
        Assert.Equal("click3", sources[3].Clip!.Name);
        // Index 0 is left out because it is the same source as index 3, which is covered.
        Assert.All(sources.Skip(1), s => Assert.True(s.IsPlaying));
        Assert.Null(OrvixPlayAudioManager.PlaySound(null));
    }

    [Fact]
    public void Volumes_are_clamped_when_played_and_stored_as_given()
    {
        _ = Audio;
        Frames(1); // the manager follows the settings from its first frame
        OrvixPlayAudioManager.MusicVolume = 1.5f;
        Assert.Equal(1f, Audio.mBackMusic.Volume);
        SettingManager.ChangeMusicValue(1.5f);
        SettingManager.ChangeSoundValue(0.5f);
        // The setting keeps 1.5 as given, while the manager and its music source hold 1. Clamping
        // belongs to playback, not to storage.
        Assert.Equal(1.5f, SettingManager.MusicVolume);
        Assert.Equal((1f, 1f), (OrvixPlayAudioManager.MusicVolume, Audio.mBackMusic.Volume));
        Assert.All(Audio.audioSources, s => Assert.Equal(0.5f, s.Volume));
    }

    [Theory]
    // muted music, muted sound → music playing, new sound playing
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, false)]
    public void What_is_muted_does_not_start(bool muteMusic, bool muteSound, bool musicPlays, bool soundPlays)
    {
        // The switches are set before the manager is first touched in this test, and through
        // setters that raise no event. The frame below lets it take them over.
        SettingManager.IsMuteMusic = muteMusic;
        SettingManager.IsMuteSound = muteSound;
        _ = Audio;
        Frames(1);
        OrvixPlayAudioManager.PlayMusic(Clip("uibg"));
        var click = OrvixPlayAudioManager.PlaySound(Clip("click"));
        // A muted sound still gets a source with its clip assigned. Only playback is withheld, so
        // a null result cannot be used to detect muting.
        Assert.NotNull(click);
        Assert.Equal("click", click.Clip!.Name);
        Assert.Equal((musicPlays, soundPlays), (Audio.mBackMusic.IsPlaying, click.IsPlaying));

        // Unmuting brings back what was held.
        if (muteMusic) SettingManager.ChangeMusicState();
        // For the muted cases this shows that the toggle's event started the held clip without
        // another PlayMusic call. For the others the music was already playing.
        Assert.True(Audio.mBackMusic.IsPlaying);
    }

    [Fact]
    public void Extra_groups_and_outside_sources_follow_the_sound_volume()
    {
        _ = Audio;
        Frames(1);
        SettingManager.ChangeSoundValue(0.4f);
        OrvixPlayAudioManager.AddAudioSoundGroup("ui", false);
        OrvixPlayAudioManager.AddAudioSoundGroup("ui", true);
        var outside = new Node("speaker").AddComponent<AudioSource>();
        OrvixPlayAudioManager.AddOutSideAudioSource(outside);
        // Three default sources, three for each of the two "ui" calls and the outside one make 10.
        // The second call under the same name adds sources rather than being ignored.
        Assert.Equal(3 + 3 + 3 + 1, Audio.audioSources.Count);
        // The outside source takes the current 0.4 on being added, with no frame or event in
        // between.
        Assert.Equal(0.4f, outside.Volume);
        Assert.All(Audio.audioGroup["ui"].AudioList, s => Assert.Equal(0.4f, s.Volume));
        Assert.NotNull(OrvixPlayAudioManager.PlaySoundByGroup("ui", Clip("x")));
        Assert.Null(OrvixPlayAudioManager.PlaySoundByGroup("none", Clip("x")));
        OrvixPlayAudioManager.RemoveSoundGroup("ui");
        // Removing the group takes three sources off the list, 10 - 3 = 7, so three of the six
        // added under "ui" stay listed.
        Assert.Equal(7, Audio.audioSources.Count);
    }
}

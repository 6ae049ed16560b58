/*
 * Checks SoundMgr without a sound device, using silent clips whose lengths decide when a source
 * falls free. Manager registers the clips a test names, sets the component up on an inactive node
 * and then wakes it; the test plays sounds and reads the state of the pooled sources. A play
 * returns the index of the source it took, or -1 when nothing was started. Time moves only when a
 * test runs frames, so the clip lengths and the waits between plays have to be read together.
 */
using System.Numerics;
using StaticAssets.Scripts.Frame;
using Zarvo;
using Zarvo.Audio;
using Sound = StaticAssets.Scripts.Frame.SoundMgr.Sound;

namespace Game.Tests.Battle;

/// <summary>The battle's sound player on the headless audio model: sources, clips and their state, no device.</summary>
public class SoundTests : FeedbackTestBase
{
    /// <summary>A folder the shipped content leaves empty, so a sound has a clip only where a test gives it one.</summary>
    private const string TestSoundPath = "Audio/TestOnly/Sfx/";

    /// <summary>Registers a silent clip of <paramref name="seconds"/> for each sound named, then builds the manager (its clips load as it wakes).</summary>
    private static SoundMgr Manager(int sources = 10, params (Sound Sound, float Seconds)[] clips)
    {
        // Has to happen before the node is activated, as the clips are loaded on waking. A sound
        // not named here has no clip and stays silent.
        foreach (var (sound, seconds) in clips)
            Packaged.Register(TestSoundPath + sound, AudioClip.Silent(sound.ToString(), seconds));
        Packaged.Register(FeedbackKit.MusicPath + FeedbackKit.BattleMusic, AudioClip.Silent("music", 60f));
        var node = new Node("SoundMgr");
        // On an active node the component would wake as soon as it was added, before its paths,
        // tables and pool size were set. Keeping the node inactive delays that until the last step
        // of this method.
        node.SetActive(false);
        var mgr = node.AddComponent<SoundMgr>();
        mgr.soundPath = TestSoundPath;
        mgr.musicPath = FeedbackKit.MusicPath;
        mgr.sounds = FeedbackKit.SoundTable();
        // One entry, so 0 is the only music index the tests can play.
        mgr.musics = new[] { new SoundMgr.SoundConfig { fileName = FeedbackKit.BattleMusic, loop = true } };
        mgr.sfxBufferCount = sources;
        node.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Counts over the whole pool, unlike the manager's own IsPlaying, which judges by the first
    /// source holding the sound. The name can be compared because Manager names each silent clip
    /// after its sound; a source without a clip does not match.
    /// </summary>
    private static int Playing(SoundMgr mgr, Sound sound) => mgr.SfxSources.Count(s => s.IsPlaying && s.Clip?.Name == sound.ToString());

    /// <summary>
    /// The default of 10 sources gives SFX_0 to SFX_9, in that order, and the other tests rely on
    /// the index being the place in this list.
    /// </summary>
    [Fact]
    public void The_pool_is_made_on_waking_with_named_sources_and_the_sound_names_parse_exactly()
    {
        var mgr = Manager();
        Assert.Same(mgr, SoundMgr.Inst);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "SFX_" + i), mgr.SfxSources.Select(s => s.Node.Name));
        Assert.All(mgr.SfxSources, s =>
        {
            Assert.Equal((1f, 100f, false), (s.MinDistance, s.MaxDistance, s.PlayOnWake));
            Assert.Same(mgr.Transform, s.Transform.Parent);
        });
        // A source made on request gets the same name prefix and range but stays out of the pool,
        // so a pooled play can never take it.
        var made = mgr.CreateAudioSource("Dig", loop: true);
        Assert.Equal(("SFX_Dig", true, 1f, 100f), (made.Node.Name, made.Loop, made.SpatialBlend, made.MaxDistance));
        Assert.DoesNotContain(made, mgr.SfxSources);
    }

    /// <summary>
    /// Looks under the shipped sound path and not the empty test path, and needs no manager. The
    /// pattern rejects both a missing clip and one of length 0. The fixed count of 18 makes adding
    /// or removing a table row show up here.
    /// </summary>
    [Fact]
    public void Every_sound_of_the_table_has_a_shipped_clip_under_the_sound_path()
    {
        var missing = FeedbackKit.SoundTable().Where(r => Packaged.Load<AudioClip>(FeedbackKit.SoundPath + r.fileName) is not { Length: > 0 }).Select(r => r.fileName);
        Assert.Empty(missing);
        Assert.Equal(18, FeedbackKit.SoundTable().Length);
    }

    /// <summary>
    /// The refused strings include ones that Enum.TryParse would accept: a number, a comma list and
    /// a name with a leading space. A refusal still sets the out value to Footstep, so a caller has
    /// to look at the returned bool before using it.
    /// </summary>
    [Theory]
    [InlineData("Dig", true, Sound.Dig)]
    [InlineData("GainCoin", true, Sound.GainCoin)]
    [InlineData("dig", false, Sound.Footstep)]
    [InlineData("1", false, Sound.Footstep)]
    [InlineData("Dig,Crash", false, Sound.Footstep)]
    [InlineData(" Dig", false, Sound.Footstep)]
    [InlineData("", false, Sound.Footstep)]
    [InlineData(null, false, Sound.Footstep)]
    public void Sound_names_in_data_parse_only_as_written(string? name, bool ok, Sound expected)
    {
        Assert.Equal(ok, SoundMgr.TryParseSound(name, out var sound));
        Assert.Equal(expected, sound);
    }

    /// <summary>
    /// Both the 2D and the 3D play must return -1. The outside source is started before it is
    /// registered, so only the registration can have stopped it, and registering it twice must list
    /// it once.
    /// </summary>
    [Fact]
    public void With_sfx_off_nothing_plays_and_a_registered_scene_source_stops()
    {
        var mgr = Manager(clips: (Sound.Dig, 1f));
        var raised = 0;
        SoundMgr.OnSfxOnChange += () => raised++;
        SoundMgr.SfxOn = false;
        Assert.Equal(1, raised);
        Assert.Equal(-1, mgr.Play2D(Sound.Dig));
        Assert.Equal(-1, mgr.Play(Sound.Dig, Vector3.One));
        var other = new Node("Ambience").AddComponent<AudioSource>();
        other.Clip = AudioClip.Silent("amb", 5f);
        other.Play();
        mgr.RegisterSceneAudioSource(other);
        mgr.RegisterSceneAudioSource(other);
        Assert.False(other.IsPlaying);
        Assert.Single(mgr.SceneAudioSources);
        Assert.All(mgr.SfxSources, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// Each row lists the clip lengths by source index and then the source that must give way. In
    /// the second row sources 1 and 3 both hold a 3 s clip, and the lower index is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 5f, 5f, 2f, 5f, 5f, 5f, 5f, 5f, 5f }, 3)]
    [InlineData(new[] { 5f, 3f, 5f, 3f, 5f, 5f, 5f, 5f, 5f, 4f }, 1)]
    [InlineData(new[] { 5f, 5f, 5f, 5f, 5f, 5f, 5f, 5f, 5f, 1f }, 9)]
    public void An_eleventh_sound_takes_the_source_with_the_shortest_clip_the_earliest_of_equals(float[] lengths, int taken)
    {
        var sounds = new[] { Sound.Dig, Sound.Crash, Sound.Revolver, Sound.MachineGun, Sound.Arrow, Sound.Missile, Sound.Cannon, Sound.Hit, Sound.MinerHit, Sound.BaseHit };
        var mgr = Manager(clips: sounds.Select((s, i) => (s, lengths[i])).Append((Sound.GainCoin, 1f)).ToArray());
        // Ten different sounds fill the empty pool in order, so source i holds the clip of
        // lengths[i].
        for (int i = 0; i < 10; i++) Assert.Equal(i, mgr.Play2D(sounds[i]));
        // Three frames are 0.05 s, far less than the shortest clip, so all ten sources are still
        // busy when the eleventh sound comes.
        Frames(3);
        Assert.Equal(taken, mgr.Play2D(Sound.GainCoin));
        Assert.Equal("GainCoin", mgr.SfxSources[taken].Clip!.Name);
        // The nine others must go on playing; only the chosen source is cut off.
        Assert.Equal(9, mgr.SfxSources.Count(s => s.IsPlaying && s.Clip!.Name != "GainCoin"));
    }

    /// <summary>
    /// The clip lasts 0.5 s and the plays start at 0 and 0.1 s. At 0.55 s the first has ended and
    /// the second has 0.05 s left, so two sources hold the same clip and just one of them is
    /// playing.
    /// </summary>
    [Fact]
    public void Stop_ends_the_source_that_plays_the_sound_not_an_earlier_one_that_finished()
    {
        var mgr = Manager(clips: (Sound.Dig, 0.5f));
        Assert.Equal(0, mgr.Play2D(Sound.Dig));
        RunSeconds(0.1);
        Assert.Equal(1, mgr.Play2D(Sound.Dig));
        RunSeconds(0.45);
        Assert.False(mgr.SfxSources[0].IsPlaying);
        Assert.True(mgr.SfxSources[1].IsPlaying);
        Assert.False(mgr.IsPlaying(Sound.Dig)); // the first holder decides, as before
        // Stop must look for a playing holder. If it went by the first holder, as IsPlaying does,
        // source 1 would play on.
        mgr.Stop(Sound.Dig);
        Assert.Equal(0, Playing(mgr, Sound.Dig));
        // With none playing it falls back to the first holder, harmlessly.
        mgr.Stop(Sound.Dig);
        // 42 lies outside the pool of 10; the call has to return without throwing.
        mgr.Stop(Sound.Dig, 42);
    }

    /// <summary>
    /// The second warning lands on source 1 and the one on source 0 is stopped, so a single warning
    /// is heard. StopGameplaySound must then end the portal and the dig but spare the warning.
    /// </summary>
    [Fact]
    public void A_singleton_stops_its_earlier_instance_and_a_gameplay_stop_leaves_the_warning()
    {
        var mgr = Manager(clips: new[] { (Sound.Warning, 3f), (Sound.Portal, 1f), (Sound.Dig, 3f) });
        Assert.Equal(0, mgr.Play2D(Sound.Warning));
        Assert.Equal(1, mgr.Play2D(Sound.Warning));
        Assert.False(mgr.SfxSources[0].IsPlaying);
        Assert.Equal(1, Playing(mgr, Sound.Warning));
        mgr.Play2D(Sound.Portal);
        mgr.Play2D(Sound.Dig);
        // After 1.5 s the 1 s portal clip would have ended if it did not loop, while the 3 s
        // warning and dig are still within their length.
        RunSeconds(1.5);
        Assert.Equal(1, Playing(mgr, Sound.Portal)); // it loops
        mgr.StopGameplaySound();
        Assert.Equal((1, 0, 0), (Playing(mgr, Sound.Warning), Playing(mgr, Sound.Portal), Playing(mgr, Sound.Dig)));
    }

    /// <summary>
    /// Covers two ways to have no clip: a sound of the table whose clip was never registered, and a
    /// value beyond the table. Neither may use up a source, so the next real play still gets index
    /// 0.
    /// </summary>
    [Fact]
    public void A_missing_clip_stays_silent_without_an_error()
    {
        var mgr = Manager(clips: (Sound.Dig, 1f));
        Assert.Equal(-1, mgr.Play2D(Sound.Footstep));
        Assert.Equal(-1, mgr.Play2D((Sound)99));
        mgr.Stop(Sound.Footstep);
        Assert.False(mgr.IsPlaying(Sound.Footstep));
        Assert.All(mgr.SfxSources, s => Assert.False(s.IsPlaying));
        Assert.Equal(0, mgr.Play2D(Sound.Dig));
    }

    /// <summary>
    /// The first row gives 0.8 × 0.5 × 0.5 = 0.2, and halving the player's volume makes it 0.1. The
    /// warning skips the gameplay scale: 0.8 × 0.5 = 0.4. It does obey the player's volume and
    /// mute, so the last two rows both start nothing.
    /// </summary>
    [Theory]
    // sound, play volume, gameplay scale, the player's volume, the player's mute, expected volume (−1: not started)
    [InlineData(Sound.Dig, 0.8f, 0.5f, 1f, false, 0.8f * 0.5f * 0.5f)]
    [InlineData(Sound.Dig, 0.8f, 0.5f, 0.5f, false, 0.8f * 0.5f * 0.5f * 0.5f)]
    [InlineData(Sound.Warning, 0.8f, 0.5f, 1f, false, 0.8f * 0.5f)]
    [InlineData(Sound.Warning, 1f, 1f, 0.25f, false, 0.5f * 0.25f)]
    [InlineData(Sound.Dig, 1f, 1f, 1f, true, -1f)]
    [InlineData(Sound.Warning, 1f, 1f, 1f, true, -1f)]
    public void A_play_sounds_at_play_times_record_times_gameplay_scale_times_the_players_volume(Sound sound, float volume, float scale, float player, bool muted, float expected)
    {
        SettingManager.SoundVolume = player;
        SettingManager.IsMuteSound = muted;
        var mgr = Manager(clips: new[] { (Sound.Dig, 2f), (Sound.Warning, 2f) });
        // Replaces the table's own volumes, so the expected numbers do not shift when the table is
        // tuned. The cast works because the rows stand in the order of the Sound values.
        mgr.sounds[(int)Sound.Dig].volume = 0.5f;
        mgr.sounds[(int)Sound.Warning].volume = 0.5f;
        mgr.ScaleGameplayVolume(scale);
        int index = mgr.Play2D(sound, volume);
        if (expected < 0)
        {
            Assert.Equal(-1, index);
            return;
        }
        Assert.Equal(expected, mgr.SfxSources[index].Volume, 5);
    }

    /// <summary>
    /// The source has to remember its play volume of 0.8, or the new player volume could not be
    /// applied without losing it. ChangeSoundState toggles: the first call mutes and stops the
    /// sound, the second unmutes. The player's 0.5 survives this, and the last play uses the
    /// default play volume of 1.
    /// </summary>
    [Fact]
    public void A_settings_change_rescales_playing_sounds_and_muting_stops_them()
    {
        var mgr = Manager(clips: (Sound.Dig, 5f));
        int index = mgr.Play2D(Sound.Dig, 0.8f);
        SettingManager.ChangeSoundValue(0.5f);
        // Play volume × the table's volume × the player's volume.
        Assert.Equal(0.8f * FeedbackKit.VolumeOf(Sound.Dig) * 0.5f, mgr.SfxSources[index].Volume, 5);
        SettingManager.ChangeSoundState();
        Assert.False(mgr.SfxSources[index].IsPlaying);
        Assert.Equal(-1, mgr.Play2D(Sound.Dig));
        SettingManager.ChangeSoundState();
        Assert.Equal(0.5f * FeedbackKit.VolumeOf(Sound.Dig), mgr.SfxSources[mgr.Play2D(Sound.Dig)].Volume, 5);
    }

    /// <summary>
    /// Unlike the player's mute, this one sets Mute on the gameplay source and leaves the warning
    /// alone. New gameplay plays are refused until the restore.
    /// </summary>
    [Fact]
    public void Gameplay_mute_silences_gameplay_sources_and_refuses_new_gameplay_plays()
    {
        var mgr = Manager(clips: new[] { (Sound.Dig, 5f), (Sound.Warning, 5f) });
        int dig = mgr.Play2D(Sound.Dig);
        int warning = mgr.Play2D(Sound.Warning);
        SoundMgr.MuteGameplaySound();
        Assert.True(mgr.SfxSources[dig].Mute);
        Assert.False(mgr.SfxSources[warning].Mute);
        Assert.Equal(-1, mgr.Play2D(Sound.Dig));
        mgr.ScaleGameplayVolume(0.1f); // ignored while muted
        Assert.Equal(1f, mgr.GameplayVolumeScale);
        SoundMgr.RestoreGameplaySound();
        Assert.False(mgr.SfxSources[dig].Mute);
    }

    /// <summary>
    /// With a pool of one, both plays must use the same source, so what the 3D play changed has to
    /// be undone by the 2D play: parent, spatial blend and local position. Otherwise the source
    /// would go on following the miner.
    /// </summary>
    [Fact]
    public void A_3D_play_attaches_its_source_and_a_2D_play_brings_it_back()
    {
        var mgr = Manager(sources: 1, clips: (Sound.Dig, 0.2f));
        var carrier = new Node("Miner").Transform;
        Assert.Equal(0, mgr.Play(Sound.Dig, carrier));
        var source = mgr.SfxSources[0];
        Assert.Same(carrier, source.Transform.Parent);
        Assert.Equal(1f, source.SpatialBlend);
        // Longer than the 0.2 s clip, so the source is free again before the 2D play.
        RunSeconds(0.3);
        Assert.Equal(0, mgr.Play2D(Sound.Dig));
        Assert.Same(mgr.Transform, source.Transform.Parent);
        Assert.Equal((0f, Vector3.Zero), (source.SpatialBlend, source.Transform.LocalPosition));
        mgr.Play(Sound.Dig, 0.5f, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.LocalPosition);
    }

    /// <summary>
    /// One call moves the pitch from 1 towards 2 by 5 × 1/60, to about 1.083, and not straight to
    /// the target. The step is in game time, so the second call, made while paused, changes
    /// nothing.
    /// </summary>
    [Fact]
    public void The_target_pitch_moves_five_game_steps_a_call()
    {
        var mgr = Manager(clips: (Sound.Footstep, 1f));
        int i = mgr.Play2D(Sound.Footstep);
        Frames(1);
        mgr.SetTargetPitch(Sound.Footstep, 2f);
        Assert.Equal(1f + 5f * Step, mgr.TargetPitch, 4);
        Assert.Equal(mgr.TargetPitch, mgr.SfxSources[i].Pitch, 4);
        Time.TimeScale = 0f;
        Frames(1);
        mgr.SetTargetPitch(Sound.Footstep, 2f);
        Assert.Equal(1f + 5f * Step, mgr.TargetPitch, 4);
    }

    /// <summary>
    /// Follows one music source through play, fade, restart, stop and switch-off; each part starts
    /// from the state the last one left.
    /// </summary>
    [Fact]
    public void Music_ignores_its_current_index_and_a_fade_in_real_time_lets_the_same_music_start_again()
    {
        var mgr = Manager();
        var music = mgr.MusicSource!;
        mgr.PlayMusic(0, 1f);
        Assert.Equal((0, true), (mgr.CurrentMusicClipIndex, music.IsPlaying));
        // Index 0 is already current, so the whole call is ignored, its volume included.
        mgr.PlayMusic(0, 0.3f);
        Assert.Equal(1f, music.Volume);
        Time.TimeScale = 0f;
        // The index becomes -1 as soon as the fade begins, not when it ends. That is what lets the
        // same music be started again in mid-fade.
        mgr.FadeOutMusic(2f);
        Assert.Equal(-1, mgr.CurrentMusicClipIndex);
        RunSeconds(0.5);
        Assert.InRange(music.Volume, 0.3f, 0.5f); // (1 − 2/60)^30
        mgr.PlayMusic(0, 1f);
        Assert.False(mgr.IsFading);
        // A second later the volume is still 1, which shows that the cancelled fade has no more
        // effect on the restarted music.
        RunSeconds(1);
        Assert.Equal((0, 1f, true), (mgr.CurrentMusicClipIndex, music.Volume, music.IsPlaying));
        mgr.FadeOutMusic(10f);
        // At rate 10 a frame keeps 1 − 10/60 of the volume, so after 60 frames almost nothing is
        // left and the fade has finished: the source is stopped and its clip cleared.
        RunSeconds(1);
        Assert.Equal((-1, false, false), (mgr.CurrentMusicClipIndex, music.IsPlaying, mgr.IsFading));
        Assert.Null(music.Clip);
        // The index returns to 0, although the fade had set it to -1 and removed the clip, so the
        // manager remembers the last music separately.
        mgr.ResumeMusic();
        Assert.Equal(0, mgr.CurrentMusicClipIndex);
        SoundMgr.MusicOn = false;
        // The music is stopped first, so IsPlaying could only be true afterwards if the play had
        // been let through.
        mgr.StopMusic();
        mgr.PlayMusic(0, 1f);
        Assert.False(music.IsPlaying);
    }
}

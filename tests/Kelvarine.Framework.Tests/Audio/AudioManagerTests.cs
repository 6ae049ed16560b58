/*
 * Checks PlayAudioManager: its music source, its sound pools, named groups, volumes, pausing and
 * clean-up. Calls go through static methods, and the tests read the outcome from Instance. Sources
 * holds the pooled, grouped and added outside sources, while the music source is kept apart with
 * its own volume. The manager's state is shared by the whole process, so the tests rely on the
 * base class for a fresh engine.
 */
using Kelvarine.Framework.Tests.Core;
using Zarvo;
using Zarvo.Audio;

namespace Kelvarine.Framework.Tests.Audio;

public class AudioManagerTests : CoreTestBase
{
    /// <summary>
    /// Five seconds is far longer than the few frames a test runs, so a clip does not end by itself
    /// before the assertions.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Silent(name, 5f);

    [Fact]
    public void Music_loops_and_playing_the_clip_it_holds_does_not_restart_it()
    {
        var clip = Clip("theme");
        PlayAudioManager.PlayMusic(clip);
        var music = PlayAudioManager.Instance.MusicSource;
        Assert.True(music.IsPlaying && music.Loop);
        // Two frames of 1/60 s move the playback time above zero; otherwise a restart could not be
        // told from a continued play.
        Host.RunFrame();
        Host.RunFrame();
        var t = music.Time;
        Assert.True(t > 0f);
        PlayAudioManager.PlayMusic(clip);
        Assert.Equal(t, music.Time);
        // A null clip is ignored: the source keeps the clip it holds.
        PlayAudioManager.PlayMusic(null);
        Assert.Same(clip, music.Clip);
    }

    /// <summary>
    /// Values outside 0 to 1 are stored as the nearest bound, so 1.5 becomes 1 and -0.2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_are_clamped_to_zero_to_one(float written, float stored)
    {
        PlayAudioManager.SoundVolume = written;
        PlayAudioManager.MusicVolume = written;
        Assert.Equal((stored, stored), (PlayAudioManager.SoundVolume, PlayAudioManager.MusicVolume));
    }

    [Fact]
    public void Every_listed_source_new_group_and_outside_source_gets_master_times_sound_volume()
    {
        PlayAudioManager.Volume = 0.5f;
        PlayAudioManager.MusicVolume = 0.6f;
        PlayAudioManager.SoundVolume = 0.8f;
        var m = PlayAudioManager.Instance;
        // Music gets 0.5 * 0.6 = 0.3 and sounds get 0.5 * 0.8 = 0.4. The fourth argument of
        // Assert.Equal is the number of decimals compared, which absorbs float rounding.
        Assert.Equal(0.3f, m.MusicSource.Volume, 4);
        Assert.All(m.Sources, s => Assert.Equal(0.4f, s.Volume, 4));

        // Sources and groups added after the volumes were set must take the current product at
        // once, without another volume change.
        var outside = new Node("Outside").AddComponent<AudioSource>();
        PlayAudioManager.AddOutSideAudioSource(outside);
        PlayAudioManager.AddAudioSoundGroup("ui", false);
        Assert.Equal(0.4f, outside.Volume, 4);
        Assert.All(m.Group("ui")!.AudioList, s => Assert.Equal(0.4f, s.Volume, 4));

        // A new master volume is pushed to sources already listed: 1 * 0.8 = 0.8.
        PlayAudioManager.Volume = 1f;
        Assert.All(m.Sources, s => Assert.Equal(0.8f, s.Volume, 4));
    }

    [Fact]
    public void A_pool_plays_its_sources_in_turn_and_a_fourth_sound_cuts_off_the_first()
    {
        var mixer = new AudioMixerGroup("sfx");
        PlayAudioManager.SoundMixer = mixer;
        // ToList forces the four plays to happen here, before the pool is examined.
        var played = Enumerable.Range(0, 4).Select(i => PlayAudioManager.PlayMixerSound(Clip("s" + i))!).ToList();
        var pool = PlayAudioManager.Instance.MixerSounds.AudioList;
        Assert.Equal([pool[0], pool[1], pool[2], pool[0]], played);
        // The pool has three sources, so the fourth clip "s3" wraps round to the first and
        // replaces "s0".
        Assert.Equal("s3", pool[0].Clip!.Name);
        Assert.All(pool, s => Assert.Same(mixer, s.Output));
        Assert.All(PlayAudioManager.Instance.Sounds.AudioList, s => Assert.Null(s.Output));
        Assert.Null(PlayAudioManager.PlaySound(null));
        Assert.Null(PlayAudioManager.PlaySoundByGroup("none", Clip("x")));
    }

    [Fact]
    public void Pausing_all_but_sound_leaves_the_managers_sources_playing()
    {
        PlayAudioManager.AddAudioSoundGroup("ui", true);
        PlayAudioManager.PlayMusic(Clip("m"));
        var sound = PlayAudioManager.PlaySound(Clip("a"))!;
        var grouped = PlayAudioManager.PlaySoundByGroup("ui", Clip("b"))!;
        // This source is never given to the manager, yet the pause reaches it. Sound and group
        // sources are the ones spared.
        var other = new Node("Other").AddComponent<AudioSource>();
        other.Clip = Clip("o");
        other.Play();

        PlayAudioManager.PauseAllAudioExceptSound();
        Assert.Equal((true, true, true, true), (sound.IsPlaying, grouped.IsPlaying, other.IsPaused, PlayAudioManager.Instance.MusicSource.IsPaused));
        PlayAudioManager.UnPauseAllAudioExceptSound();
        Assert.True(other.IsPlaying && PlayAudioManager.Instance.MusicSource.IsPlaying);
    }

    [Fact]
    public void A_removed_group_can_be_added_again_as_a_new_one_and_destroyed_sources_can_be_dropped()
    {
        PlayAudioManager.AddAudioSoundGroup("ui", false);
        var first = PlayAudioManager.Instance.Group("ui");
        PlayAudioManager.AddAudioSoundGroup("ui", false);
        // Adding a name that exists keeps the group already there, so references to it stay valid.
        Assert.Same(first, PlayAudioManager.Instance.Group("ui"));
        PlayAudioManager.RemoveSoundGroup("ui");
        Assert.Null(PlayAudioManager.Instance.Group("ui"));
        PlayAudioManager.AddAudioSoundGroup("ui", false);
        Assert.NotSame(first, PlayAudioManager.Instance.Group("ui"));
        // The removed group's sources have left the list as well; otherwise the count would
        // include both the old and the new group.
        Assert.Equal(9, PlayAudioManager.Instance.Sources.Count);

        var outside = new Node("Outside").AddComponent<AudioSource>();
        PlayAudioManager.AddOutSideAudioSource(outside);
        // Adding the same outside source twice lists it once, so the count goes from 9 to 10 and
        // not to 11.
        PlayAudioManager.AddOutSideAudioSource(outside);
        Assert.Equal(10, PlayAudioManager.Instance.Sources.Count);
        EngineObject.DestroyImmediate(outside.Node);
        // Destroying a node does not count on the manager noticing: this call is what the test
        // uses to drop the dead source and get back to 9.
        PlayAudioManager.ClearDestoryedSound();
        Assert.Equal(9, PlayAudioManager.Instance.Sources.Count);
    }

    [Fact]
    public void Clear_stops_everything_and_drops_the_clips()
    {
        PlayAudioManager.PlayMusic(Clip("m"));
        var s = PlayAudioManager.PlaySound(Clip("a"))!;
        PlayAudioManager.Clear();
        Assert.Null(PlayAudioManager.Instance.MusicSource.Clip);
        Assert.False(s.IsPlaying);
        Assert.Null(s.Clip);
    }

    [Fact]
    public void A_template_screen_plays_its_clips_as_sounds()
    {
        var clip = Clip("click");
        new Node("Screen").AddComponent<Kelvarine.Framework.Tests.Templates.CountingScreen>().PlayAudio(clip);
        // The screen's clip lands in the first source of the plain sound pool, as no sound was
        // played before it.
        Assert.Same(clip, PlayAudioManager.Instance.Sounds.AudioList[0].Clip);
    }
}

/*
 * Checks the two node components that play sound on an event, and how they differ in ownership.
 * ObjectEventAudioClip hands its clip to a pool of PlayAudioManager and keeps no hold on the
 * source, while ObjectEventAudioSource controls the source it is given. In both, PlayType decides
 * whether the output is the sound mixer or none.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.ScriptInterface.Event;
using Zarvo;
using Zarvo.Audio;

namespace Kelvarine.Framework.Tests.Audio;

/// <summary>The object events and the script bridge that play sound through the framework's audio manager.</summary>
public class AudioEventTests : CoreTestBase
{
    [Theory]
    [InlineData(ObjectEventAudioClip.SoundPlayType.normal, false)]
    [InlineData(ObjectEventAudioClip.SoundPlayType.useSoundMix, true)]
    public void A_clip_event_plays_through_the_sound_or_the_mixer_pool_and_never_counts_as_playing(ObjectEventAudioClip.SoundPlayType type, bool mixer)
    {
        var clip = AudioClip.Silent("hit", 2f);
        var e = new Node("event").AddComponent<ObjectEventAudioClip>();
        e.target = clip;
        e.PlayType = type;
        e.Play();
        // The event does not return the source it used, so the test looks for it by clip among the
        // manager's sources.
        var playing = PlayAudioManager.Instance.Sources.Where(s => s.IsPlaying && s.Clip == clip).ToList();
        var source = Assert.Single(playing);
        Assert.Equal(mixer ? PlayAudioManager.SoundMixer : null, source.Output);
        Assert.False(e.IsPlaying);
        e.Stop();
        // Stop on a clip event leaves the pooled source running to its end.
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(ObjectEventAudioSource.SoundPlayType.normal, false)]
    [InlineData(ObjectEventAudioSource.SoundPlayType.useSoundMix, true)]
    public void A_source_event_routes_its_source_when_it_wakes_and_plays_and_stops_it(ObjectEventAudioSource.SoundPlayType type, bool mixer)
    {
        var node = new Node("event");
        // The node stays inactive until target and PlayType are set, because routing happens on
        // waking. On an active node the component would wake before it had either.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.PlayOnWake = false;
        source.Clip = AudioClip.Silent("loop", 2f);
        // Starting from a foreign group shows that the normal type clears the output to null and
        // does not just leave it alone.
        source.Output = new AudioMixerGroup("elsewhere");
        var e = node.AddComponent<ObjectEventAudioSource>();
        e.target = source;
        e.PlayType = type;
        node.SetActive(true);
        Assert.Equal(mixer ? PlayAudioManager.SoundMixer : null, source.Output);
        e.Play();
        Assert.True(e.IsPlaying);
        e.Stop();
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Events_without_a_target_do_nothing()
    {
        var clipEvent = new Node("a").AddComponent<ObjectEventAudioClip>();
        clipEvent.Play();
        var sourceEvent = new Node("b").AddComponent<ObjectEventAudioSource>();
        sourceEvent.Play();
        sourceEvent.Stop();
        Assert.False(sourceEvent.IsPlaying);
        Assert.DoesNotContain(PlayAudioManager.Instance.Sources, s => s.IsPlaying);
    }
}

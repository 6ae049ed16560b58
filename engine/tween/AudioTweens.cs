using Zarvo.Audio;

namespace Zarvo.Tweening;

/// <summary>Tween shortcuts for audio: fades of a source's volume and pitch bends (real time suits fades under a pause).</summary>
public static class AudioTweens
{
    public static Tweener<float> TweenVolume(this AudioSource source, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => source.Volume, v => source.Volume = v, to, duration), source);

    public static Tweener<float> TweenPitch(this AudioSource source, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => source.Pitch, v => source.Pitch = v, to, duration), source);
}

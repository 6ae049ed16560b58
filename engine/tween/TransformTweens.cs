/*
 * Builds tweens that drive one property of a transform. The methods that do the work give
 * Tweens.To a getter, a setter, the end value and the duration, then pass the result through
 * Target, which ties it to the transform. The Euler and single-number overloads only convert their
 * argument and call the fuller overload. KillTweens later hands that same transform to
 * Tweens.Kill, so a new shortcut must go through Target too.
 */
using System.Numerics;

namespace Zarvo.Tweening;

/// <summary>Tween shortcuts for transforms; each tween's target is the transform.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 to, float duration)
        => Target(Tweens.To(() => t.Position, v => t.Position = v, to, duration), t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => Target(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>
    /// The setter reads the position afresh on each call and replaces X alone: at (1, 2, 3), a
    /// value of 5 writes (5, 2, 3). Tweens of different axes can therefore overlap, while
    /// TweenLocalPosition writes all three.
    /// </summary>
    public static Tweener<float> TweenLocalPositionX(this Transform t, float to, float duration)
        => Target(Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration), t);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float to, float duration)
        => Target(Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration), t);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float to, float duration)
        => Target(Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, to, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Target(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    /// <summary>
    /// The number is an end scale, not a factor: 2 ends at (2, 2, 2) whatever the starting scale.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>World rotation to <paramref name="euler"/> (degrees) along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 euler, float duration)
        => t.TweenRotation(Mathx.FromEuler(euler), duration);

    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion to, float duration)
        => Target(Tweens.To(() => t.Rotation, v => t.Rotation = v, to, duration), t);

    /// <summary>
    /// Whole turns are lost in the conversion, as 360° about an axis is the same orientation as 0°;
    /// TweenLocalEulerAngles keeps them.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 euler, float duration)
        => t.TweenLocalRotation(Mathx.FromEuler(euler), duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion to, float duration)
        => Target(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration), t);

    /// <summary>Local Euler angles value by value: turns of more than 180° (a full spin to 360) play as written.</summary>
    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform t, Vector3 to, float duration)
        => Target(Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, to, duration), t);

    /// <summary>Kills the tweens of this transform; answers how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>
    /// Returns the typed tween so callers can go on chaining; taking any object lets AudioTweens
    /// tag tweens with an audio source.
    /// </summary>
    internal static Tweener<T> Target<T>(Tweener<T> tween, object target) => tween.SetTarget(target);
}

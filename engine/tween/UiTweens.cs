/*
 * Builds tweens that animate properties of UI components. Each method makes its tween through
 * Tweens.To, from a getter and a setter over the component, then passes both to
 * TransformTweens.Target and returns the result for chaining. The getter is read when the tween
 * starts, after any delay, so a property changed before then moves the start; TweenCount is given
 * its start instead.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tweening;

/// <summary>Tween shortcuts for the UI toolkit: rectangles, graphics, canvas groups, sliders, layout sizes and counted text.</summary>
public static class UiTweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
        => TransformTweens.Target(Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration), r);

    /// <summary>
    /// Puts X into the position as it stands at each write, so a Y tween or other code can move Y
    /// meanwhile.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform r, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, to, duration), r);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform r, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, to, duration), r);

    /// <summary>The rectangle's size delta (its size when its anchors meet).</summary>
    public static Tweener<Vector2> TweenSize(this RectTransform r, Vector2 to, float duration)
        => TransformTweens.Target(Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, to, duration), r);

    /// <summary>
    /// Writes alpha with the colour: if a TweenFade runs on the same graphic, the one played later
    /// in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
        => TransformTweens.Target(Tweens.To(() => g.Color, v => g.Color = v, to, duration), g);

    /// <summary>The graphic's alpha alone.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration), g);

    /// <summary>
    /// The interpolation does not clamp, so an overshooting ease hands Alpha values beyond the end.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration), group);

    public static Tweener<float> TweenValue(this Slider slider, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => slider.Value, v => slider.Value = v, to, duration), slider);

    public static Tweener<float> TweenPreferredWidth(this LayoutElement e, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => e.PreferredWidth, v => e.PreferredWidth = v, to, duration), e);

    public static Tweener<float> TweenPreferredHeight(this LayoutElement e, float to, float duration)
        => TransformTweens.Target(Tweens.To(() => e.PreferredHeight, v => e.PreferredHeight = v, to, duration), e);

    /// <summary>
    /// Counts the text's number from <paramref name="from"/> to <paramref name="to"/>, writing each whole step through
    /// <paramref name="format"/> (plain digits when none).
    /// </summary>
    public static Tweener<int> TweenCount(this Text text, int from, int to, float duration, Func<int, string>? format = null)
    {
        format ??= static n => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int shown = from;
        // Values are rounded with halves away from zero: from 0 to 10, an eased fraction of 0.25
        // gives 2.5, shown as 3.
        var t = Tweens.To(() => shown, v =>
        {
            shown = v;
            // If format throws during an update, the tween is killed, along with any sequence
            // holding it.
            text.Value = format(v);
        }, to, duration).From(from);
        return TransformTweens.Target(t, text);
    }
}

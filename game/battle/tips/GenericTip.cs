using System.Numerics;
using Orvix.Localization;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.Tweening;
using Zarvo.UI;

/// <summary>
/// A UI tip with an optional icon: it slides up into place while fading in, stays, slides on while fading out and
/// goes back to the pool, all in real time, so it also plays while the game is paused.
/// </summary>
public class GenericTip : Behaviour
{
    /// <summary>What a tip may change; an absent member takes its default.</summary>
    public struct Option
    {
        public Color? color;
        public int? fontSize;
        public Sprite? sprite;
        public float? duration;
        public Vector2? position;
        /// <summary>The outline's colour; a warning takes a light one so that red reads on the dark ground.</summary>
        public Color? outline;
    }

    public const float FadeSeconds = 0.2f;
    public const float Rise = 100f;
    public const int DefaultFontSize = 40;

    public CanvasGroup? canvasGroup;
    public Image? icon;
    public LocalizedText? label;
    public Vector2 defaultPos;

    [NotCopied] private bool active;
    [NotCopied] private Color? defaultOutline;

    public bool Active => active;

    public void Show(string msg, Option option)
    {
        float d = option.duration ?? 1f;
        var p = option.position ?? defaultPos;
        if (icon is not null)
        {
            if (option.sprite is { } sprite)
            {
                icon.Sprite = sprite;
                icon.Node.SetActive(true);
            }
            else
            {
                icon.Sprite = null;
                icon.Node.SetActive(false);
            }
        }
        if (label is not null)
        {
            label.Color = option.color ?? Color.White;
            label.FontSize = option.fontSize ?? DefaultFontSize;
            label.SetTextDirectly(msg ?? "");
            if (label.GetComponent<ShadowedOutline>() is { } ring)
            {
                // The template's own colour is kept the first time, so a pooled tip can go back to it.
                defaultOutline ??= ring.EffectColor;
                ring.EffectColor = option.outline ?? defaultOutline.Value;
            }
        }
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition = new Vector2(p.X, p.Y - Rise);
        // A pooled tip can come back before its last animation ended.
        Tweens.Kill(Node);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            Tweens.Sequence()
                .Append(canvasGroup.TweenFade(1f, FadeSeconds).SetEase(Ease.OutQuad))
                .AppendInterval(d)
                .Append(canvasGroup.TweenFade(0f, FadeSeconds).SetEase(Ease.OutQuad))
                .SetUnscaled();
        }
        // The tip's anchors sit at the manager's pivot, so its anchored y is its local y.
        Tweens.Sequence()
            .Append(rt.TweenAnchoredPositionY(p.Y, FadeSeconds).SetEase(Ease.OutQuad))
            .AppendInterval(d)
            .Append(rt.TweenAnchoredPositionY(p.Y + Rise, FadeSeconds).SetEase(Ease.OutQuad))
            .AppendCallback(Dispose)
            .SetUnscaled();
        active = true;
    }

    public void Dispose()
    {
        active = false;
        ObjectPool.Despawn(Node);
    }
}

/// <summary>Spawns generic tips from its template under its own rectangle.</summary>
public class GenericTipMgr : Behaviour
{
    public GenericTip? template;

    private static GenericTipMgr? _inst;
    private static RectTransform? _trans;

    static GenericTipMgr() => Runtime.Resetting += () =>
    {
        _inst = null;
        _trans = null;
    };

    public static GenericTipMgr? Inst => _inst;

    public static RectTransform? Root => _trans;

    protected override void Wake()
    {
        _inst = this;
        _trans = Transform as RectTransform;
    }

    protected override void OnDestroyed()
    {
        if (_inst != this) return;
        _inst = null;
        _trans = null;
    }

    public static GenericTip? Show(string msg, GenericTip.Option option)
    {
        if (_inst?.template is not { } template) return null;
        var tip = ObjectPool.Spawn(template, _trans);
        tip.Show(msg, option);
        return tip;
    }

    public static GenericTip? Show(string msg, float duration, GenericTip.Option option)
    {
        option.duration = duration;
        return Show(msg, option);
    }

    /// <summary>The key's phrase in the current language, formatted with the arguments; a missing key shows an empty text.</summary>
    public static GenericTip? ShowLocale(string msgKey, GenericTip.Option option, params object?[] args)
        => Show(Localization.GetStringFormat(msgKey, args), option);

    public static GenericTip? ShowLocale(string msgKey, float duration, GenericTip.Option option, params object?[] args)
    {
        option.duration = duration;
        return ShowLocale(msgKey, option, args);
    }
}

using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.Tweening;
using Zarvo.UI;

/// <summary>
/// Short messages that rise and fade out on real time: each item waits 1.2 s, fades over 1 s and is destroyed, and
/// rises by its own height over the first 0.7 s. Items do not queue; they overlap while alive.
/// </summary>
public class UIToast : UIBase
{
    public const float WaitSeconds = 1.2f;
    public const float FadeSeconds = 1f;
    public const float RiseSeconds = 0.7f;

    /// <summary>The toast item template: a fading group whose children hold a text.</summary>
    public CanvasGroup? messageCg;

    public void AddToast(string message, Vector3 position)
    {
        if (messageCg is null) return;
        var node = EngineObject.Clone(messageCg.Node, Transform);
        node.Name = messageCg.Node.Name;
        var item = node.GetComponent<CanvasGroup>()!;
        var t = node.Transform;
        t.Position = position;
        item.Alpha = 1f;
        var text = node.GetComponentInChildren<Text>(true);
        if (text is not null) text.Value = message;
        t.LocalPosition = Vector3.Zero;
        node.SetActive(true);

        Tweens.Sequence()
            .AppendInterval(WaitSeconds)
            .Append(item.TweenFade(0f, FadeSeconds))
            .AppendCallback(() => EngineObject.Destroy(node))
            .SetUnscaled()
            .SetTarget(node);
        float height = node.Transform is RectTransform rt ? rt.Rect.Height : 0f;
        t.TweenLocalPositionY(height, RiseSeconds).SetUnscaled().SetTarget(node);
    }
}

using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Frame;
using StaticAssets.Scripts.Mine_Game;

/// <summary>
/// Joins the feedback to the battle controller: its tip, sound and counter calls (where nothing else took them, as a
/// test that records them does), and the bars' projection through this scene's controller.
/// </summary>
public static class FeedbackLinks
{
    public static void Link(GameMgr game)
    {
        LifeBar.WorldToUI = game.WorldToUIPosition;
        BattleLinks.ShowTip ??= (msg, style) => GenericTipMgr.Show(msg, Option(style));
        BattleLinks.ShowLocaleTip ??= (key, style) => GenericTipMgr.ShowLocale(key, Option(style));
        BattleLinks.Play2D ??= (name, volume, pitch, delay) =>
        {
            if (SoundMgr.TryParseSound(name, out var sound)) SoundMgr.Inst?.Play2D(sound, volume, pitch, delay);
        };
        BattleLinks.StopCounterAnimations ??= CounterAnimation.Stop;
    }

    public static GenericTip.Option Option(TipStyle style) => new()
    {
        color = style.color,
        fontSize = style.fontSize,
        sprite = style.sprite,
        duration = style.duration,
        position = style.position,
        outline = style.outline,
    };
}

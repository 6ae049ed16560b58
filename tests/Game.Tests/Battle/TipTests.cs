/*
 * Covers two kinds of tips: damage numbers that stand in the world and run on game time, and text
 * tips on the UI that run on real time and so keep moving while the game is paused. Both come from
 * a manager that copies a template and takes its copies back into a pool, so a reused tip must
 * lose what its last use set. ShowDamage and Tips build the managers; a template has to be set up
 * before the first show, as the tips take their settings from it.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.UI;

namespace Game.Tests.Battle;

public class TipTests : FeedbackTestBase
{
    private static readonly Vector3 Hit = new(2f, 0f, 3f);

    /// <summary>
    /// Sets up a manager and its template, shows one number and returns its tip. Each call adds its
    /// own manager, so child 0 is the number just shown.
    /// </summary>
    private static DamageTip ShowDamage(int damage, int places = 6, float duration = 0.63f)
    {
        var mgr = FeedbackKit.AddDamageTips();
        mgr.template = FeedbackKit.DamageTipTemplate(places);
        mgr.template.duration = duration;
        mgr.template.numberWidth = 0.4f; // the component's own default; the battle's template spaces its larger digits wider
        DamageTipMgr.Show(damage, Hit);
        return mgr.Transform.GetChild(0).Node.GetComponent<DamageTip>()!;
    }

    /// <summary>The digits shown, left to right ("K" the thousands suffix).</summary>
    private static string Shown(DamageTip tip) => string.Join(" ", tip.renderers.Where(r => r.Enabled).Reverse()
        .Select(r => Array.IndexOf(tip.sprites, r.Sprite) is var i && i == DamageTip.SuffixSprite ? "K" : i.ToString()));

    /// <summary>
    /// Zero and negative damage show no digits. From 10000 on the number is divided by 1000 and the
    /// suffix added: 123456 becomes 123 K. The suffix takes a place of its own, so with 3 places
    /// two digits remain and the leading one is lost, giving 2 3 K.
    /// </summary>
    [Theory]
    [InlineData(0, 6, "")]
    [InlineData(-7, 6, "")]
    [InlineData(7, 6, "7")]
    [InlineData(9999, 6, "9 9 9 9")]
    [InlineData(10000, 6, "1 0 K")]
    [InlineData(123456, 6, "1 2 3 K")]
    [InlineData(9876, 3, "8 7 6")]
    [InlineData(123456, 3, "2 3 K")]
    public void A_damage_number_shows_its_digits_with_the_suffix_above_9999_and_loses_places_it_has_no_room_for(int damage, int places, string shown)
    {
        var tip = ShowDamage(damage, places);
        Assert.Equal(shown, Shown(tip));
        Assert.All(tip.renderers.Where(r => r.Enabled), r => Assert.Equal(Color.White, r.Color));
        Assert.Equal(Hit, tip.Transform.Position);
    }

    /// <summary>
    /// Only the used places count for centring. Three digits 0.4 wide lie at 0.4, 0 and -0.4; two
    /// lie at 0.2 and -0.2.
    /// </summary>
    [Fact]
    public void Used_places_are_centred_with_the_least_significant_on_the_right()
    {
        var tip = ShowDamage(123);
        Assert.Equal(new[] { 0.4f, 0f, -0.4f }, tip.transforms.Take(3).Select(t => MathF.Round(t.LocalPosition.X, 5)));
        tip = ShowDamage(45);
        Assert.Equal(new[] { 0.2f, -0.2f }, tip.transforms.Take(2).Select(t => MathF.Round(t.LocalPosition.X, 5)));
    }

    /// <summary>
    /// The number rises 0.8 in the first half of its life, so a quarter in it is at 0.4, and then
    /// stays there. The scale goes from 0.75 to 1 by half time (0.875 at a quarter) and back at the
    /// same rate: 1 − 0.5 × 0.3 = 0.85 at 0.8. The alpha holds at 1 and falls to 0 over the last
    /// 0.35 of the life, which leaves 0.2 / 0.35 there.
    /// </summary>
    [Theory]
    // life fraction, rise along +z, scale, alpha
    [InlineData(0.25f, 0.4f, 0.875f, 1f)]
    [InlineData(0.5f, 0.8f, 1f, 1f)]
    [InlineData(0.8f, 0.8f, 0.85f, 0.2f / 0.35f)]
    public void A_damage_number_rises_and_grows_then_shrinks_and_fades_in_game_time(float t, float rise, float scale, float alpha)
    {
        const float life = 2f; // 120 frames, so the fractions fall on frames
        var tip = ShowDamage(12, duration: life);
        Frames((int)Math.Round(t * life / Step) + 1); // each frame shows the time before its step
        // The rise stops at the last frame of the first half, at most one frame's rise short of the top.
        Assert.InRange(tip.Transform.Position.Z, Hit.Z + rise - 2f * Step / life * 0.8f - 1e-4f, Hit.Z + rise + 1e-4f);
        Assert.Equal(Hit.X, tip.Transform.Position.X, 5);
        Assert.Equal(scale, tip.Transform.LocalScale.X, 3);
        Assert.Equal(alpha, tip.renderers[0].Color.A, 2);
    }

    /// <summary>
    /// Zero damage shows no digit but still takes a tip for its full time. Sixty paused frames
    /// leave its clock, place and starting scale of 0.75 as they were. Its life is 0.63 s, so it is
    /// still out after 0.6 s and back in the pool after 0.7 s.
    /// </summary>
    [Fact]
    public void A_damage_number_stands_still_while_paused_and_an_empty_one_still_lives_its_time()
    {
        var tip = ShowDamage(0);
        Assert.Equal("", Shown(tip));
        Time.TimeScale = 0f;
        Frames(60);
        Assert.Equal((0f, Hit, 0.75f), (tip.ElapsedTime, tip.Transform.Position, tip.Transform.LocalScale.X));
        Time.TimeScale = 1f;
        RunSeconds(0.6);
        Assert.True(ObjectPool.IsSpawned(tip.Node));
        RunSeconds(0.1);
        Assert.False(ObjectPool.IsSpawned(tip.Node));
        // The pool hands the same copy back, set up anew.
        DamageTipMgr.Show(345, Hit);
        Assert.True(ObjectPool.IsSpawned(tip.Node));
        Assert.Equal("3 4 5", Shown(tip));
    }

    /// <summary>
    /// Four numbers at one point take the offsets 0, +1, -1 and +2 times the spread along x, with y
    /// and z unchanged. A point farther off than the crowd radius keeps its place, and so does the
    /// same point once the crowd time has passed.
    /// </summary>
    [Fact]
    public void Numbers_landing_together_fan_out_sideways_and_a_later_or_distant_one_keeps_its_point()
    {
        ShowDamage(12);
        var mgr = DamageTipMgr.Inst!;
        for (int i = 0; i < 3; i++) DamageTipMgr.Show(7, Hit);
        float s = DamageTipMgr.Spread;
        Assert.Equal([Hit.X, Hit.X + s, Hit.X - s, Hit.X + 2 * s],
            mgr.GetComponentsInChildren<DamageTip>().Select(t => t.Transform.Position.X));
        Assert.All(mgr.GetComponentsInChildren<DamageTip>(), t => Assert.Equal((Hit.Y, Hit.Z), (t.Transform.Position.Y, t.Transform.Position.Z)));
        var far = Hit + new Vector3(0f, 0f, DamageTipMgr.CrowdRadius + 0.5f);
        Assert.Equal(far, mgr.Crowded(far));
        RunSeconds(DamageTipMgr.CrowdSeconds + 0.1);
        Assert.Equal(Hit, mgr.Crowded(Hit));
    }

    /// <summary>
    /// The vector is the template's default place, used when an option gives no position.
    /// </summary>
    private GenericTipMgr Tips() => FeedbackKit.AddTips(UiRoot, new Vector2(0f, -320f));

    private static float Y(GenericTip tip) => ((RectTransform)tip.Transform).AnchoredPosition.Y;

    /// <summary>
    /// A tip slides in for 0.2 s, holds for its duration and slides out for 0.2 s, so 0.5 s of
    /// holding makes 0.9 s in all. Both slides are quadratic: half way in, the remaining part is
    /// 0.5² = 0.25, hence y -25 and alpha 0.75. Half way out, at 0.8 s, y is 75 and alpha 0.25.
    /// </summary>
    [Theory]
    // seconds after the show, y above its place, alpha
    [InlineData(0.0, -100f, 0f)]
    [InlineData(0.1, -25f, 0.75f)]
    [InlineData(0.2, 0f, 1f)]
    [InlineData(0.5, 0f, 1f)]
    [InlineData(0.8, 75f, 0.25f)]
    public void A_tip_slides_in_holds_and_slides_out_in_real_time_while_paused(double seconds, float y, float alpha)
    {
        Tips();
        Time.TimeScale = 0f;
        var p = new Vector2(30f, 50f);
        var tip = GenericTipMgr.Show("3", 0.5f, new GenericTip.Option { position = p })!;
        RunSeconds(seconds);
        Assert.Equal(p.Y + y, Y(tip), 2);
        Assert.Equal(p.X, ((RectTransform)tip.Transform).AnchoredPosition.X, 3);
        Assert.Equal(alpha, tip.canvasGroup!.Alpha, 2);
        Assert.True(tip.Active);
    }

    /// <summary>
    /// The second show has to get the very same pooled tip, or the check would prove nothing: the
    /// outline colour set for the warning must not stay on a tip that asks for none.
    /// </summary>
    [Fact]
    public void A_warning_takes_its_light_outline_and_the_pooled_tip_goes_back_to_the_templates()
    {
        Tips();
        var warning = GenericTipMgr.Show("3", new GenericTip.Option { duration = 0.1f, outline = GameMgr.WarningOutline })!;
        var ring = warning.label!.GetComponent<ShadowedOutline>()!;
        Assert.Equal(GameMgr.WarningOutline, ring.EffectColor);
        RunSeconds(1);
        Assert.False(warning.Active);

        var plain = GenericTipMgr.Show("Ore +5", new GenericTip.Option { duration = 0.1f })!;
        Assert.Same(warning, plain);
        Assert.Equal(FeedbackKit.TipOutline, ring.EffectColor);
    }

    /// <summary>
    /// The tip lives 0.5 + 0.4 = 0.9 s, which is 54 frames: it is still active after 53 and gone
    /// after 55.
    /// </summary>
    [Fact]
    public void A_tip_goes_back_to_the_pool_after_its_time_and_a_reshown_one_drops_its_old_animation()
    {
        Tips();
        Time.TimeScale = 0f;
        var tip = GenericTipMgr.Show("a", new GenericTip.Option { duration = 0.5f })!;
        Assert.Equal(-320f - 100f, Y(tip), 3); // the template's default place
        Frames(53);
        Assert.True(tip.Active);
        Frames(2);
        Assert.False(tip.Active);
        Assert.False(ObjectPool.IsSpawned(tip.Node));

        var again = GenericTipMgr.Show("b", new GenericTip.Option { duration = 0.5f })!;
        Assert.Same(tip, again);
        RunSeconds(0.3);
        // Shown again 0.3 s into its life, the tip starts its 0.9 s anew. After 0.7 s more the old
        // animation would be over, while the new one is just at the end of its hold and so at its
        // resting place. Another 0.25 s ends it.
        tip.Show("c", new GenericTip.Option { duration = 0.5f });
        RunSeconds(0.7); // the first animation would have ended the tip by now
        Assert.True(tip.Active);
        Assert.Equal(-320f, Y(tip), 2);
        RunSeconds(0.25);
        Assert.False(tip.Active);
    }

    /// <summary>
    /// A key without a text gives an empty label instead of an error, and the colour, size and icon
    /// asked for still apply.
    /// </summary>
    [Fact]
    public void A_missing_key_shows_an_empty_text_in_the_asked_style_and_defaults_fill_the_rest()
    {
        Tips();
        var sprite = Sprite.Create(Texture.Solid(4, 4, Color.White));
        var red = new Color(1f, 0f, 0f, 1f);
        var tip = GenericTipMgr.ShowLocale("NO_SUCH_TIP_KEY", new GenericTip.Option { color = red, fontSize = 60, sprite = sprite }, 5, 6)!;
        Assert.Equal(("", red, 60), (tip.label!.Value, tip.label.Color, tip.label.FontSize));
        Assert.True(tip.icon!.Node.ActiveSelf);
        Assert.Same(sprite, tip.icon.Sprite);
        // The first tip is still up, so the second is another copy, and with default options it
        // must show the template's style: white, size 40 and no icon.
        var plain = GenericTipMgr.ShowLocale("NO_SUCH_TIP_KEY", 2f, default)!;
        Assert.NotSame(tip, plain);
        Assert.Equal((Color.White, 40), (plain.label!.Color, plain.label.FontSize));
        Assert.False(plain.icon!.Node.ActiveSelf);
        Assert.Null(plain.icon.Sprite);
        // A duration of 2 s plus the two slides is 2.4 s, so the tip is there at 2.3 s and gone at
        // 2.5 s.
        RunSeconds(2.3);
        Assert.True(plain.Active);
        RunSeconds(0.2);
        Assert.False(plain.Active);
    }

    /// <summary>
    /// A short and a long text are tried because the icon's place depends on the width of the text.
    /// </summary>
    [Theory]
    [InlineData("Ore +5 (5/20)")]
    [InlineData("Bag full! (20/20) and a much longer line of text")]
    public void A_tips_icon_sits_just_left_of_its_text_and_the_two_are_centred_together(string text)
    {
        Tips();
        var sprite = Sprite.Create(Texture.Solid(4, 4, Color.White));
        var tip = GenericTipMgr.Show(text, new GenericTip.Option { sprite = sprite })!;
        // Gives the layout two frames to settle before the rectangles are read.
        Frames(2);
        var icon = ((RectTransform)tip.icon!.Transform).WorldRect;
        var label = tip.label!;
        var rect = ((RectTransform)tip.Transform).WorldRect;
        // The text's own width, not the tip's: the label's rect is as wide as its text.
        float textWidth = label.PreferredWidth * label.Transform.LossyScale.X;
        var labelRect = ((RectTransform)label.Transform).WorldRect;
        Assert.Equal(textWidth, labelRect.Width, 0);
        // The gap between the icon's right edge and the text's left edge may be 0 to 20 units;
        // below 0 they would overlap.
        Assert.InRange(labelRect.XMin - icon.XMax, 0f, 20f);
        // The middle between the icon's left edge and the text's right edge must be the tip's
        // centre, so the pair is centred and not the text alone.
        Assert.Equal(rect.Center.X, (icon.XMin + labelRect.XMax) / 2f, 0);
        Assert.Equal(icon.Center.Y, labelRect.Center.Y, 0);

        // Without an icon the text alone is centred.
        var plain = GenericTipMgr.Show(text, default)!;
        Frames(2);
        var alone = ((RectTransform)plain.label!.Transform).WorldRect;
        Assert.Equal(((RectTransform)plain.Transform).WorldRect.Center.X, alone.Center.X, 0);
    }

    /// <summary>
    /// A show without a manager returns null for a text tip. The damage call returns nothing to
    /// check, so it passes by not throwing.
    /// </summary>
    [Fact]
    public void Without_a_manager_nothing_is_shown()
    {
        Assert.Null(GenericTipMgr.Show("x", default));
        DamageTipMgr.Show(5, Vector3.Zero);
    }
}

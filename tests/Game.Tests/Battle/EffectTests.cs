/*
 * Covers three kinds of battle feedback: pooled effects cast through EffectMgr, life bars with
 * their fills and dividers, and the hit blink written into sprite renderers. Effect tests make a
 * template, cast or spawn it, step frames and then ask ObjectPool whether the node is still out.
 * Life bar tests get a bar from Bar and drive it by hand, because its fills change only when
 * UpdateStatus is called. One frame is 1/60 s, so frame counts translate directly into durations,
 * such as 30 frames for half a second.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.UI;

namespace Game.Tests.Battle;

public class EffectTests : FeedbackTestBase
{
    private readonly EffectMgr mgr;

    public EffectTests()
    {
        mgr = FeedbackKit.AddEffects();
        // Effects count smoothed time, which starts from the first frame's zero: let it settle on the step.
        Frames(60);
    }

    /// <summary>
    /// Each call makes a new template, and the pool keeps instances per template. A test that
    /// expects an instance to be reused must hold on to one template and cast that.
    /// </summary>
    private static Effect Template(float duration, float recycleDelay) =>
        FeedbackKit.EffectTemplate("Test", duration, recycleDelay, 5, 1f, Color.White, 0.2f);

    [Fact]
    public void An_unknown_id_casts_nothing_and_known_ids_cast_their_template()
    {
        Assert.Null(mgr.Cast("404", Vector3.One, null));
        Assert.Null(mgr.Cast("404", Vector3.Zero, Vector3.One, null));
        var crash = mgr.Cast("005", new Vector3(1f, 0f, 2f), null)!;
        Assert.Equal(new Vector3(1f, 0f, 2f), crash.Transform.Position);
        Assert.Equal((0.4f, 0.3f), (crash.duration, crash.recycleDelay));
        Assert.True(crash.particles!.IsPlaying);
        Assert.Equal(1.2f, mgr.Cast("003", Vector3.Zero, null)!.CurrentDuration);
        // Two entries share one id: Init keeps the later one, and it rebuilds the table, so the
        // ids known before are gone as well.
        mgr.configList = new[] { new EffectInfo("005") { effect = Template(1f, 0f) }, new EffectInfo("005") { effect = Template(2f, 0f) } };
        mgr.Init();
        Assert.Equal(2f, Assert.Single(mgr.config).Value.effect!.duration);
    }

    [Fact]
    public void A_moving_cast_goes_straight_to_its_end_plus_offset_and_stays_there_until_it_is_pooled()
    {
        bool ended = false;
        // The offset is set after the cast, so the start stays at zero and only the end shifts, to
        // (3, 0, 1).
        var effect = mgr.Cast(Template(0.5f, 0.5f), Vector3.Zero, new Vector3(3f, 0f, 0f), () => ended = true).SetOffset(new Vector3(0f, 0f, 1f));
        Assert.Equal(Vector3.Zero, effect.Transform.Position);
        // 15 frames are half of the 0.5 s, so the effect is half way to (3, 0, 1). The offset is
        // blended in along the path and not added in full from the start.
        Frames(15);
        Assert.Equal(1.5f, effect.Transform.Position.X, 2);
        Assert.Equal(0.5f, effect.Transform.Position.Z, 2);
        // 31 frames in all, one past the duration, so rounding in the summed time can't leave the
        // effect just short of its end.
        Frames(16);
        Assert.True(ended);
        Assert.True(effect.Ended);
        Assert.Equal(0, effect.particles!.ParticleCount);
        Assert.Equal(new Vector3(3f, 0f, 1f), effect.Transform.Position);
        // The recycle delay is 0.5 s: after 0.4 s the node is still out, and the next 0.15 s take
        // it past the limit.
        RunSeconds(0.4);
        Assert.True(ObjectPool.IsSpawned(effect.Node));
        Assert.Equal(new Vector3(3f, 0f, 1f), effect.Transform.Position);
        RunSeconds(0.15);
        Assert.False(ObjectPool.IsSpawned(effect.Node));
        // The pool reset it, offset and all but the offset.
        Assert.Equal((0f, false), (effect.CastTime, effect.Ended));
        var again = mgr.Cast(Template(0.5f, 0.5f), Vector3.Zero, null);
        Assert.NotSame(effect, again); // another template, another pool
    }

    /// <summary>
    /// Checks on every frame that the callback and the return to the pool happen together. The
    /// frame limit only keeps the loop from running forever if the effect never ends.
    /// </summary>
    [Fact]
    public void With_no_recycle_delay_an_effect_is_pooled_on_the_frame_its_particles_stop()
    {
        var template = Template(0.3f, 0f);
        bool ended = false;
        var effect = mgr.Cast(template, Vector3.One, () => ended = true);
        int frames = 0;
        while (!ended && frames++ < 60)
        {
            Host.RunFrame();
            Assert.Equal(!ended, ObjectPool.IsSpawned(effect.Node));
        }
        Assert.True(ended);
        Assert.Same(effect, mgr.Cast(template, Vector3.Zero, null));
    }

    [Fact]
    public void A_followed_target_that_is_destroyed_sends_the_effect_back_to_the_pool()
    {
        var target = new Node("Enemy").Transform;
        target.Position = new Vector3(4f, 0f, 4f);
        // The target has to be set before the cast. It then wins over the position given to Cast:
        // (4, 0, 4) plus one unit up gives (4, 1, 4) at once.
        var effect = mgr.Spawn(Template(5f, 0f)).SetTarget(target).SetOffset(Vector3.UnitY);
        effect.Cast(Vector3.Zero, null);
        Assert.Equal(new Vector3(4f, 1f, 4f), effect.Transform.Position);
        target.Position = new Vector3(-2f, 0f, 0f);
        Frames(1);
        Assert.Equal(new Vector3(-2f, 1f, 0f), effect.Transform.Position);
        // The effect lasts 5 s and has barely begun, so only the loss of its target can send it
        // back this early.
        EngineObject.Destroy(target.Node);
        Frames(2);
        Assert.False(ObjectPool.IsSpawned(effect.Node));
    }

    /// <summary>
    /// Progress is time over duration, which for zero would be 0/0. The last check makes sure that
    /// no NaN reaches the position.
    /// </summary>
    [Fact]
    public void An_effect_of_no_duration_stands_at_its_end_and_ends_on_its_first_frame()
    {
        bool ended = false;
        var effect = mgr.Cast(Template(0f, 0f), Vector3.Zero, new Vector3(2f, 0f, 2f), () => ended = true);
        Assert.Equal(new Vector3(2f, 0f, 2f), effect.Transform.Position);
        Frames(1);
        Assert.True(ended);
        Assert.False(ObjectPool.IsSpawned(effect.Node));
        Assert.False(float.IsNaN(effect.Transform.Position.X));
    }

    [Fact]
    public void Setters_chain_and_a_reset_keeps_offset_and_target()
    {
        var effect = mgr.Spawn(Template(1f, 0f));
        var target = new Node("T").Transform;
        Assert.Same(effect, effect.SetScale(2f).SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)).SetDuration(3f).SetOffset(Vector3.One).SetTarget(target));
        // Scale, rotation and duration return to the template's values, the duration from 3 to 1.
        effect.ResetStatus();
        Assert.Equal((Vector3.One, Quaternion.Identity, 1f), (effect.Transform.LocalScale, effect.Transform.Rotation, effect.CurrentDuration));
        effect.Cast(Vector3.Zero, null);
        Assert.Equal(Vector3.Zero, effect.Transform.Position); // not following any more
        // 60 frames are the whole duration, so the effect stands at its end, which is the cast
        // position plus the kept offset.
        Frames(60);
        Assert.Equal(1f, effect.Transform.Position.Z, 3); // but the offset stayed
    }

    // ---- life bars

    private LifeBar Bar(bool celled = false, float hpPerCell = 30f)
    {
        FeedbackKit.Build(UiRoot);
        var template = FeedbackKit.LifeBarTemplate();
        template.celled = celled;
        template.hpPerCell = hpPerCell;
        var bar = ObjectPool.Spawn(template);
        var unit = new Node("Unit").Transform;
        bar.Init(unit, true, new Vector2(120f, 16f), 1.5f);
        return bar;
    }

    private static (float Shield, float Buffer, float Hp) Fills(LifeBar bar) => (LifeBar.Fill(bar.shieldBar), LifeBar.Fill(bar.bufferBar), LifeBar.Fill(bar.hpBar));

    /// <summary>
    /// Runs the engine frame first, so that UpdateStatus sees that frame's time step. The false
    /// asks for a gradual change, while true makes the bar jump to its new state.
    /// </summary>
    private void Frame(LifeBar bar, float hp, float max = 100f, float shield = 0f, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            bar.UpdateStatus(hp, max, shield, false);
        }
    }

    [Fact]
    public void After_a_hit_the_damage_layer_slides_down_one_width_a_game_second_and_a_heal_raises_all_at_once()
    {
        var bar = Bar();
        Assert.Same(LifeBar.Root, bar.Transform.Parent);
        Assert.Equal(new Vector2(120f, 16f), ((RectTransform)bar.Transform).SizeDelta);
        bar.UpdateStatus(100f, 100f, 0f, true);
        Assert.Equal((1f, 1f, 1f), Fills(bar));
        Frame(bar, 20f);
        Assert.Equal(0.2f, Fills(bar).Hp, 4);
        Assert.Equal(0.2f, Fills(bar).Shield, 4);
        // With the call above this makes 30 frames, or 0.5 s: the damage layer has slid from 1 to
        // 0.5. After 30 more it would be at 0, but it stops at the hit points' 0.2.
        Frame(bar, 20f, frames: 29);
        Assert.Equal(0.5f, Fills(bar).Buffer, 2);
        Frame(bar, 20f, frames: 30);
        Assert.Equal(0.2f, Fills(bar).Buffer, 4);
        Frame(bar, 90f);
        Assert.Equal((0.9f, 0.9f, 0.9f), Fills(bar));
        // The shield widens the scale as well as the fill: the whole bar now stands for 100 + 20,
        // so 60 hit points fill only half of it.
        Frame(bar, 60f, shield: 20f);
        Assert.Equal(0.8f / 1.2f * 1.2f / 1.2f, Fills(bar).Shield, 4); // (60 + 20) / 120
        Assert.Equal(0.5f, Fills(bar).Hp, 4);
        bar.UpdateStatus(0f, 0f, 0f, true);
        Assert.Equal((0f, 0f), (Fills(bar).Shield, Fills(bar).Hp)); // nothing to lose: empty, not NaN
        Assert.False(float.IsNaN(Fills(bar).Buffer));
    }

    /// <summary>
    /// The second number is the filled width in a 120 unit bar: 50 of 100 hit points give 60. The
    /// rim is taken off at that moving right edge too, not only at a full bar's end.
    /// </summary>
    [Theory]
    [InlineData(100f, 120f)]
    [InlineData(50f, 60f)]
    [InlineData(25f, 30f)]
    public void The_hit_points_fill_from_the_left_inside_an_ink_rim_on_every_side(float hp, float right)
    {
        var bar = Bar();
        bar.UpdateStatus(hp, 100f, 0f, true);
        Frame(bar, hp, frames: 2);
        var back = ((RectTransform)bar.Transform).WorldRect;
        var fill = bar.hpBar!.RectTransform.WorldRect;
        // On screen, in the bar's units (the canvas scales the reference size to the window).
        float k = back.Width / 120f, rim = FeedbackKit.BarRim * k;
        Assert.Equal(FeedbackKit.Ink, bar.Node.GetComponent<Image>()!.Color);
        Assert.Equal(back.XMin + rim, fill.XMin, 3);
        Assert.Equal(back.XMin + right * k - rim, fill.XMax, 3);
        Assert.Equal(back.YMin + rim, fill.YMin, 3);
        Assert.Equal(back.YMax - rim, fill.YMax, 3);
    }

    [Fact]
    public void A_blink_fades_back_in_real_time_while_the_damage_layer_waits_for_the_game()
    {
        var bar = Bar();
        bar.UpdateStatus(100f, 100f, 0f, true);
        // One frame after the hit the damage layer still has most of its way down to go, so a
        // layer that failed to stop with the game would show.
        Frame(bar, 50f);
        bar.Blink();
        Assert.Equal(Color.White, bar.hpBar!.Color);
        Time.TimeScale = 0f;
        float buffer = Fills(bar).Buffer;
        Frame(bar, 50f, frames: 60);
        Assert.Equal(buffer, Fills(bar).Buffer);
        Assert.Equal(FeedbackKit.Leaf.G, bar.hpBar.Color.G, 2);
        Assert.Equal(FeedbackKit.Leaf.R, bar.hpBar.Color.R, 1);
        bar.Blink();
        // An immediate update also ends a blink: the colour is exactly the normal one again, with
        // no frame in between.
        bar.UpdateStatus(50f, 100f, 0f, true);
        Assert.Equal(FeedbackKit.Leaf, bar.hpBar.Color);
    }

    /// <summary>
    /// Lists only the enabled lines, as shares of the bar's width. Rounding hides the float error
    /// of repeated cell widths.
    /// </summary>
    private static float[] Dividers(LifeBar bar) => bar.Lines.Where(l => l.Enabled).Select(l => MathF.Round(l.RectTransform.AnchorMin.X, 4)).ToArray();

    [Fact]
    public void Dividers_mark_each_cell_and_are_redrawn_only_on_a_change_above_half_a_point()
    {
        var bar = Bar(celled: true, hpPerCell: 30f);
        bar.UpdateStatus(100f, 100f, 0f, false);
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, Dividers(bar));
        Assert.All(bar.Lines, l => Assert.Equal(1f, l.RectTransform.AnchorMax.Y));
        // A divider sits at a multiple of cell over maximum, 30/100 = 0.3, and shows only while
        // the hit points reach beyond it. At 50 the one at 0.6 goes dark.
        bar.UpdateStatus(50f, 100f, 0f, false);
        Assert.Equal(new[] { 0.3f }, Dividers(bar));
        bar.UpdateStatus(60.4f, 100f, 0f, true);
        Assert.Equal(new[] { 0.3f, 0.6f }, Dividers(bar));
        bar.UpdateStatus(60f, 100f, 0f, false); // 0.4 less: kept as drawn
        Assert.Equal(new[] { 0.3f, 0.6f }, Dividers(bar));
        // The change is measured from the value last drawn, not from the last call: against the 60
        // above it would be only 0.2 and nothing would be redrawn.
        bar.UpdateStatus(59.8f, 100f, 0f, false); // 0.6 below the drawn 60.4
        Assert.Equal(new[] { 0.3f }, Dividers(bar));
        bar.UpdateStatus(59.8f, 100f, 0f, true);
        Assert.Equal(new[] { 0.3f }, Dividers(bar));
        // Lines that aren't needed are disabled and kept for later, so the list stays at the three
        // made for 100 hit points.
        Assert.Equal(3, bar.Lines.Count);
        bar.UpdateStatus(0f, 100f, 0f, true);
        Assert.Empty(Dividers(bar));
    }

    [Fact]
    public void A_bar_follows_its_unit_through_the_world_to_ui_projection_and_stops_without_it()
    {
        var bar = Bar();
        LifeBar.WorldToUI = p => new Vector2(p.X * 10f, p.Z * 10f);
        bar.Context!.Position = new Vector3(2f, 0f, 3f);
        Frames(1);
        // The unit's z of 3 plus the bar's 1.5 gives 4.5, which the projection turns into 45.
        Assert.Equal(new Vector2(20f, 45f), ((RectTransform)bar.Transform).AnchoredPosition);
        EngineObject.Destroy(bar.Context.Node);
        Frames(2);
        // With its unit gone the bar keeps the last place it was given.
        Assert.Equal(new Vector2(20f, 45f), ((RectTransform)bar.Transform).AnchoredPosition);
    }

    // ---- hit blink

    [Fact]
    public void A_blink_stamps_the_time_since_the_scene_loaded_into_every_renderer_through_one_block()
    {
        var unit = new Node("Unit");
        var group = unit.AddComponent<HittableSpriteGroup>();
        var body = new Node("Body").AddComponent<SpriteRenderer>();
        var hidden = new Node("Hat").AddComponent<SpriteRenderer>();
        body.Transform.SetParent(unit.Transform);
        hidden.Transform.SetParent(unit.Transform);
        hidden.Node.SetActive(false);
        group.Blink(); // no renderers yet: nothing happens
        // Reset gathers the renderers from the children, the inactive one included, so it has to
        // run after the children are attached.
        group.Reset();
        Assert.Equal(2, group.renderers.Length);
        var keep = new MaterialPropertyBlock();
        keep.SetFloat("_Other", 7f);
        body.SetPropertyBlock(keep);
        RunSeconds(0.5);
        group.Blink();
        Assert.All(group.renderers, r => Assert.Equal(Time.TimeSinceSceneLoad, r.ResolveFloat(HittableSpriteGroup.HIT_TIME_KEY)));
        // The value set beforehand survives, so Blink must add its stamp to a renderer's existing
        // properties and not replace them.
        Assert.Equal(7f, body.ResolveFloat(Shader.PropertyToID("_Other")));
        Assert.Equal(Material.HitTimeId, HittableSpriteGroup.HIT_TIME_KEY);
    }
}

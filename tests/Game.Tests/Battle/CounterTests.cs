/*
 * Checks the flying-icon animation by starting it through the static CounterAnimation.Play and
 * reading back its public state: the Animations list, NextId, the icons' positions and the calls
 * it makes. The constructor puts a counter and a launch point under UiRoot, then each test plays,
 * steps the engine with RunSeconds and compares. The times in the tests hang together: the burst
 * has ended by 0.4 s, the first icon lands between 0.75 s and 0.82 s, and five icons are all in by
 * about 1.1 s. Changing the animation's timing therefore moves several tests at once.
 */
using System.Numerics;
using Zarvo;
using Zarvo.UI;
using Coins = CounterAnimation.Type;

namespace Game.Tests.Battle;

public class CounterTests : FeedbackTestBase
{
    private readonly CounterAnimation counter;
    private readonly Image oreIcon;
    private readonly ParticleSystem sparks;
    private readonly RectTransform from;

    /// <summary>
    /// xUnit builds the class anew for each test case, so each one gets its own counter and launch
    /// point. The point lies 600 units below the centre, which gives the icons a real distance to
    /// fly.
    /// </summary>
    public CounterTests()
    {
        (counter, oreIcon, sparks) = FeedbackKit.AddCounter(UiRoot);
        from = RectTransform.Create("Mine", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -600f), new Vector2(10f, 10f));
        Frames(1);
    }

    /// <summary>
    /// Includes inactive images, so icons that were made earlier and are now idle are counted too.
    /// The counter's own oreIcon has to be filtered out by callers that expect the images to be
    /// disabled.
    /// </summary>
    private Image[] Icons() => counter.GetComponentsInChildren<Image>(includeInactive: true);

    /// <summary>
    /// Reads the newest entry of the shared list, so it must follow a successful Play; on an empty
    /// list the index throws.
    /// </summary>
    private static CounterAnimation.Animation Last => CounterAnimation.Animations[^1];

    /// <summary>
    /// The amount is clamped, not scaled: 1 becomes 5 icons, 12 stays 12 and 100 becomes 20. No
    /// frame runs after Play, so the checks see the icons as launched, enabled but still fully
    /// transparent.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 5)]
    [InlineData(12, 12)]
    [InlineData(20, 20)]
    [InlineData(100, 20)]
    public void The_icon_count_is_the_amount_within_five_and_twenty(int number, int icons)
    {
        int id = CounterAnimation.Play(Coins.Coins, number, from, null, null, null);
        Assert.Equal(id + 1, CounterAnimation.NextId);
        Assert.Equal(icons, Last.icons.Count);
        Assert.All(Last.icons, i =>
        {
            Assert.True(i.Enabled);
            Assert.Equal(0f, i.Color.A);
            Assert.False(i.RaycastTarget);
            Assert.Equal(new Vector2(FeedbackKit.IconSize), i.RectTransform.SizeDelta);
        });
        Assert.True(CounterAnimation.IsPlaying());
        Assert.True(CounterAnimation.IsPlaying(Coins.Coins));
    }

    /// <summary>
    /// A refused call must leave the id counter alone. The last line proves it, because the next
    /// valid Play returns the very id that was due before the refusal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void No_amount_answers_minus_one_and_uses_no_id(int number)
    {
        int next = CounterAnimation.NextId;
        Assert.Equal(-1, CounterAnimation.Play(Coins.Coins, number, from, null, null));
        Assert.Equal(next, CounterAnimation.NextId);
        Assert.Empty(CounterAnimation.Animations);
        Assert.Equal(next, CounterAnimation.Play(Coins.Coins, 1, from, null, null));
    }

    /// <summary>
    /// Pins the order of the random draws, since swapping two of them would change every burst for
    /// a given seed. The sign draw picks only a side and the second draw gives the distance: rx =
    /// -0.3 with mx = 150 puts the end 150 left of the start.
    /// </summary>
    [Fact]
    public void The_burst_draws_come_from_the_cosmetic_stream_in_the_order_rx_mx_ry_my_and_the_end_takes_the_signs()
    {
        Rand.InitState(11);
        var expected = new List<Vector3>();
        var start = from.Position;
        // Five rounds although the amount played below is 3, because the icon count is raised to
        // five.
        for (int i = 0; i < 5; i++)
        {
            float rx = Rand.Cosmetic.Range(-1f, 1f), mx = Rand.Cosmetic.Range(100f, 200f), ry = Rand.Cosmetic.Range(-1f, 1f), my = Rand.Cosmetic.Range(100f, 200f);
            expected.Add(new Vector3(start.X + mx * (rx >= 0 ? 1 : -1), start.Y + my * (ry >= 0 ? 1 : -1), start.Z));
        }
        // Seeding again with the same number rewinds the stream, so Play draws the same values as
        // the loop above.
        Rand.InitState(11);
        CounterAnimation.Play(Coins.Coins, 3, from, null, null, null);
        Assert.Equal(1f, CounterAnimation.BlastFactor); // an overlay canvas: screen points are its world points
        Assert.Equal(expected, Last.blastPositions);
        Assert.Equal(start, Last.startPosition);
        Assert.All(Last.icons, i => Assert.Equal(start, i.Transform.Position));
    }

    [Fact]
    public void The_callback_runs_at_the_first_arrival_and_the_steps_count_up_to_one_while_paused()
    {
        // With game time stopped, the animation can only advance on unscaled time, which is what
        // the rest of the test relies on.
        Time.TimeScale = 0f;
        var events = new List<string>();
        CounterAnimation.Play(Coins.Coins, 5, from, null, () => events.Add("first"), f => events.Add(f.ToString("0.0")));
        Assert.Equal(oreIcon.Transform.Position, sparks.Transform.Position);
        RunSeconds(0.75);
        Assert.Empty(events);
        Assert.Equal(0, sparks.ParticleCount);
        RunSeconds(0.07);
        // The callback comes before the first step, and each step reports the share landed so far:
        // 1 of 5 gives 0.2.
        Assert.Equal(new[] { "first", "0.2" }, events);
        // Playing ends with the first arrival, not the last; four icons are still in flight here.
        Assert.False(CounterAnimation.IsPlaying());
        Assert.True(sparks.ParticleCount > 0);
        RunSeconds(0.3);
        Assert.Equal(new[] { "first", "0.2", "0.4", "0.6", "0.8", "1.0" }, events);
        Assert.Empty(CounterAnimation.Animations);
        Assert.All(Icons().Where(i => i != oreIcon), i => Assert.False(i.Enabled));
    }

    [Fact]
    public void An_icon_flies_from_its_burst_end_into_the_target_where_it_is_now()
    {
        var target = RectTransform.Create("Base", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200f, 0f), new Vector2(10f, 10f));
        CounterAnimation.Play(Coins.Coins, 1, from, target, null, null);
        var icon = Last.icons[0];
        var end = Last.blastPositions[0];
        RunSeconds(0.4);
        Assert.Equal(end.X, icon.Transform.Position.X, 2);
        // Moved after the burst has ended, so a flight aimed at a position remembered from launch
        // would miss the halfway point below.
        target.AnchoredPosition = new Vector2(-100f, 300f);
        RunSeconds(0.2);
        // The flight runs from 0.4 s to about 0.8 s, so at 0.6 s half the way from the burst end
        // to the target's present position is covered.
        var halfway = end + (target.Position - end) * 0.5f;
        Assert.Equal(halfway.X, icon.Transform.Position.X, 1);
        Assert.Equal(halfway.Y, icon.Transform.Position.Y, 1);
        Assert.Equal(oreIcon.Color, icon.Color);
    }

    [Fact]
    public void A_world_transform_is_placed_where_the_main_camera_shows_it()
    {
        var world = new Node("Ore").Transform;
        world.Position = new Vector3(1f, 0f, 2f);
        // With no main camera there is nothing to project through, and the world position comes
        // back unchanged.
        Assert.Equal(world.Position, CounterAnimation.Place(world));
        var camera = new Node("GameCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 18f;
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.Rotation = Mathx.FromEuler(new Vector3(90f, 0f, 0f));
        var screen = camera.WorldToScreenPoint(world.Position);
        // The depth of the screen point is dropped to zero. A RectTransform, checked next, is
        // already in the canvas and keeps its own position.
        Assert.Equal(new Vector3(screen.X, screen.Y, 0f), CounterAnimation.Place(world));
        Assert.Equal(from.Position, CounterAnimation.Place(from));
    }

    [Fact]
    public void Each_arrival_sparkles_where_the_icon_lands_on_a_world_target_as_on_the_ore_icon()
    {
        var camera = new Node("GameCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 18f;
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.Rotation = Mathx.FromEuler(new Vector3(90f, 0f, 0f));
        // Ore delivered to the base lands on the base's point on screen, far from its world position.
        var baseTrans = new Node("Base").Transform;
        baseTrans.Position = new Vector3(4f, 0f, -6f);
        CounterAnimation.Play(Coins.Coins, 1, from, baseTrans, null, null);
        RunSeconds(1.1);
        Assert.True(sparks.IsPlaying);
        Assert.True(Vector3.Distance(CounterAnimation.Place(baseTrans), sparks.Transform.Position) < 0.01f, $"sparkled at {sparks.Transform.Position}");
        // Guards against sparkling at the raw world position, which the distance check above could
        // not tell apart if both points lay close together.
        Assert.True(Vector3.Distance(baseTrans.Position, sparks.Transform.Position) > 10f);
        // Ore dug flies into the ore icon and sparkles there.
        CounterAnimation.Play(Coins.Coins, 1, from, null, null, null);
        RunSeconds(1.1);
        Assert.True(Vector3.Distance(oreIcon.Transform.Position, sparks.Transform.Position) < 0.01f, $"sparkled at {sparks.Transform.Position}");
    }

    [Fact]
    public void After_a_stop_no_icon_is_left_showing_and_the_next_animation_reuses_them()
    {
        bool called = false;
        int a = CounterAnimation.Play(Coins.Coins, 8, from, null, () => called = true, _ => called = true);
        int b = CounterAnimation.Play(Coins.Coins, 5, from, null, () => called = true, null);
        // Half a second is before the first arrival, so if called became true, only a stop could
        // have run the callbacks.
        RunSeconds(0.5);
        CounterAnimation.Stop(a);
        Assert.Equal(b, Assert.Single(CounterAnimation.Animations).id);
        CounterAnimation.Stop();
        Assert.Empty(CounterAnimation.Animations);
        Assert.False(called);
        int made = Icons().Length;
        Assert.All(Icons().Where(i => i != oreIcon), i => Assert.False(i.Enabled));
        // 13 is the 8 and 5 icons of the two stopped animations together, so the pool covers it
        // exactly and the image count must not grow.
        CounterAnimation.Play(Coins.Coins, 13, from, null, null, null);
        Assert.Equal(made, Icons().Length);
        CounterAnimation.Stop(Coins.Coins);
        Assert.Empty(CounterAnimation.Animations);
    }

    [Fact]
    public void A_waiting_animation_holds_back_only_itself()
    {
        var steps = new List<float>();
        // The extra argument delays the launch by 2 s, longer than the 1.1 s run below, so all
        // five of its icons are still to come.
        CounterAnimation.Play(Coins.Coins, 5, 2f, from, null, null, null);
        CounterAnimation.Play(Coins.Coins, 5, from, null, null, steps.Add);
        RunSeconds(1.1);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, steps);
        // The finished one was cleaned up while the other still waits to launch.
        var waiting = Assert.Single(CounterAnimation.Animations);
        Assert.Equal(5, waiting.restAmount);
        Assert.True(CounterAnimation.IsPlaying());
    }

    [Fact]
    public void A_callback_that_stops_every_animation_ends_the_pass_cleanly()
    {
        var steps = new List<float>();
        // Both animations land their first icon in the same pass. The stop comes before the first
        // one's own step and must also silence the second, so no step at all is recorded.
        CounterAnimation.Play(Coins.Coins, 5, from, null, CounterAnimation.Stop, steps.Add);
        CounterAnimation.Play(Coins.Coins, 5, from, null, null, steps.Add);
        RunSeconds(1.5);
        Assert.Empty(steps);
        Assert.Empty(CounterAnimation.Animations);
    }
}

/*
 * Tests the event sequencer behind ScriptInterfaceTriggerEvent, which plays ObjectEvent components
 * together, one after another or group by group. Sequencer builds the object, and an entry then
 * comes by hand through ManualEventEnter or from a collider, depending on the target type. Events
 * and the fixture script write to Journal, and "End" marks the moment the sequencer sees nothing
 * left playing. Timing is checked in frames, with one second taking about 60, so the ranges allow
 * a few frames of slack.
 */
using System.Numerics;
using Kelvarine.ScriptInterface;
using Kelvarine.ScriptInterface.Event;
using Xunit;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine.Framework.Tests.Script;

public sealed class ObjectEventTests : ScriptTestBase
{
    private const string Script = "ScriptFixture.EventScript";

    /// <summary>A trigger-event object with a sequencer; <paramref name="addEvents"/> places the events on it.</summary>
    private ScriptInterfaceTriggerEvent Sequencer(ObjectEvents.PlayType play, Action<Node> addEvents,
        ScriptInterfaceTriggerEvent.TriggerTargetType target = ScriptInterfaceTriggerEvent.TriggerTargetType.manualCall,
        ObjectEvents.EventEnterType enter = ObjectEvents.EventEnterType.repeatability)
    {
        InitCore();
        // The whole setup happens inside the callback, before binding, because the sequencer
        // gathers, sorts and groups the events it finds on the node.
        return Bridge<ScriptInterfaceTriggerEvent>(Script, "events", c =>
        {
            c.Node.AddComponent<SphereCollider>().IsTrigger = true;
            c.targetType = target;
            // Without this, the throttle could swallow the repeated entries some tests make.
            c.TriggerEnterInterval = 0f;
            c.Events = new ObjectEvents { playType = play, EnterType = enter };
            addEvents(c.Node);
        });
    }

    private static void Wait(Node n, int index, float seconds)
    {
        var w = n.AddComponent<ObjectEventWait>();
        w.Index = index;
        w.waitSecond = seconds;
    }

    private static void Custom(Node n, int index) => n.AddComponent<ObjectEventCustom>().Index = index;

    private static void CallScript(Node n, int index, string text)
    {
        var e = n.AddComponent<ObjectEventCallScript>();
        e.Index = index;
        e.paramStrs = text;
    }

    /// <summary>Runs frames until the journal holds the line; answers the number of frames run.</summary>
    private int FramesUntil(string line, int limit = 300)
    {
        // A frame runs before each look at the journal, so the smallest answer is 1, even for a
        // line that was already there.
        for (int i = 1; i <= limit; i++)
        {
            Host.RunFrame();
            if (Journal.Contains(line)) return i;
        }
        throw new Xunit.Sdk.XunitException($"'{line}' did not come within {limit} frames; journal: {string.Join(", ", Journal)}");
    }

    [Fact]
    public void Events_are_sorted_by_index_and_grouped()
    {
        var c = Sequencer(ObjectEvents.PlayType.groupQueue, n =>
        {
            // Added in the order 2, 0, 0 and expected as 0, 0, 2. Equal indices form one group,
            // and the gap at 1 creates no empty group.
            Custom(n, 2);
            Wait(n, 0, 1f);
            Custom(n, 0);
        });
        var seq = c.Events!;
        Assert.Equal(3, seq.maxCount);
        Assert.Equal([0, 0, 2], seq.Events.Select(e => e.Index));
        Assert.Equal([0, 2], seq.Groups.Select(g => g.GroupId));
        Assert.Equal(2, seq.Groups[0].Events.Count);
        Assert.All(seq.Events, e => Assert.Same(c, e.Parent));
    }

    [Fact]
    public void By_hand_the_events_ignore_colliders_but_the_script_still_hears_the_entry()
    {
        // The target type defaults to manualCall, so the ball's entry reaches the script but plays
        // no event.
        var c = Sequencer(ObjectEvents.PlayType.Synchronize, n => Custom(n, 0));
        var ball = Ball("ball");
        Frames(1);
        ball.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.Equal(["TriggerEnter ball"], Journal);
        c.ManualEventEnter();
        Assert.Equal(["TriggerEnter ball", "Custom 0 Play", "End"], Journal);
    }

    [Fact]
    public void A_collider_plays_the_events_of_a_trigger_kind()
    {
        var c = Sequencer(ObjectEvents.PlayType.Synchronize, n => CallScript(n, 0, "go"), ScriptInterfaceTriggerEvent.TriggerTargetType.selfTrigger);
        // The reverse case: a sequencer driven by a trigger ignores the manual call. On a real
        // entry the script hears TriggerEnter before the first event plays.
        c.ManualEventEnter();
        Assert.Empty(Journal);
        c.OnTriggerEntered(Ball("ball").GetComponent<Collider>()!);
        Assert.Equal(["TriggerEnter ball", "CallPlay go", "End"], Journal);
    }

    [Fact]
    public void Events_that_never_play_end_in_the_frame_of_the_entry()
    {
        var c = Sequencer(ObjectEvents.PlayType.queue, n =>
        {
            Custom(n, 0);
            CallScript(n, 1, "x");
            // An event of type Stop runs its stop step when its turn comes, hence "Custom 2 Stop"
            // in place of a Play line.
            var stop = n.AddComponent<ObjectEventCustom>();
            stop.Type = EventType.Stop;
            stop.Index = 2;
        });
        c.ManualEventEnter();
        Assert.Equal(["Custom 0 Play", "CallPlay x", "Custom 2 Stop", "End"], Journal);
        // No event took any time, so the queue ran through inside ManualEventEnter, without a
        // frame, and left no routine behind.
        Assert.Null(c.Events!.playIEnumerator);
    }

    [Fact]
    public void A_queue_plays_the_next_event_when_the_wait_ends_and_the_end_follows_within_the_watch_interval()
    {
        var c = Sequencer(ObjectEvents.PlayType.queue, n =>
        {
            Wait(n, 0, 1f);
            CallScript(n, 1, "after");
        });
        c.ManualEventEnter();
        Assert.Empty(Journal);
        int played = FramesUntil("CallPlay after");
        // The one-second wait takes 60 frames, plus up to two for the queue to notice that it is
        // over.
        Assert.InRange(played, 60, 62);
        int ended = FramesUntil("End");
        // The end is found by a watch that looks at intervals, so "End" may trail the last event
        // by up to 13 frames.
        Assert.InRange(ended, 0, 13);
        Assert.Equal(["CallPlay after", "End"], Journal);
    }

    [Fact]
    public void A_group_queue_starts_the_next_group_in_the_first_frame_nothing_of_the_group_before_plays()
    {
        var c = Sequencer(ObjectEvents.PlayType.groupQueue, n =>
        {
            Wait(n, 0, 0.5f);
            Wait(n, 0, 1f);
            Custom(n, 1);
        });
        c.ManualEventEnter();
        var waits = c.GetComponents<ObjectEventWait>();
        Assert.All(waits, w => Assert.True(w.IsPlaying));
        // At frame 45 the half-second wait is over but the one-second wait is not, so group 1 must
        // still be silent: a group lasts as long as its longest event.
        Frames(45);
        Assert.False(waits[0].IsPlaying);
        Assert.True(waits[1].IsPlaying);
        Assert.Empty(Journal);
        int more = FramesUntil("Custom 1 Play");
        // FramesUntil counts from its own call, so the 45 frames already run are added back.
        Assert.InRange(45 + more, 60, 62);
    }

    [Fact]
    public void Entering_a_playing_queue_starts_no_second_queue_but_restarts_the_end_watch()
    {
        var c = Sequencer(ObjectEvents.PlayType.queue, n =>
        {
            Wait(n, 0, 1f);
            Custom(n, 1);
        });
        c.ManualEventEnter();
        // Kept so that the watch of the first entry can be told from the one that replaces it.
        var first = c.Events!.WaitEndEnumerator;
        Frames(30);
        c.ManualEventEnter();
        Assert.NotSame(first, c.Events.WaitEndEnumerator);
        Assert.False(first!.IsRunning);
        // Ninety frames have now passed since the first entry, enough for the one-second queue and
        // its end watch. A second queue would have added another "Custom 1 Play". Still, playCount
        // is 2, because it counts entries, not finished runs.
        Frames(60);
        Assert.Equal(["Custom 1 Play", "End"], Journal);
        Assert.Equal(2, c.Events.playCount);
    }

    [Fact]
    public void A_oneshot_sequencer_plays_once_and_switches_its_trigger_off()
    {
        var c = Sequencer(ObjectEvents.PlayType.Synchronize, n => Custom(n, 0), ScriptInterfaceTriggerEvent.TriggerTargetType.allTrigger, ObjectEvents.EventEnterType.oneshot);
        var ball = Ball("ball").GetComponent<Collider>()!;
        c.OnTriggerEntered(ball);
        Assert.False(c.CanEnter);
        Assert.False(c.SelfCollider!.Enabled);
        c.OnTriggerEntered(ball);
        // Calls the sequencer directly, past the component's closed gate, to show that a spent
        // oneshot refuses by itself as well.
        c.Events!.OnEventEnter();
        Assert.Equal(["TriggerEnter ball", "Custom 0 Play", "End"], Journal);
    }

    [Fact]
    public void Stopping_a_queue_stops_its_routine_and_every_event()
    {
        var c = Sequencer(ObjectEvents.PlayType.queue, n =>
        {
            Wait(n, 0, 1f);
            Custom(n, 1);
        });
        c.ManualEventEnter();
        Assert.True(c.Events!.IsPlaying);
        c.Events.StopQueue();
        Assert.Null(c.Events.playIEnumerator);
        Assert.False(c.Events.IsPlaying);
        // Eighty frames go beyond the one-second wait, so a routine still alive would have played
        // Custom 1 by now. Stopping reaches events that never started, and "End" is still
        // reported.
        Frames(80);
        Assert.Equal(["Custom 1 Stop", "End"], Journal);
    }

    [Fact]
    public void An_animator_event_plays_its_state_by_hand_and_the_queue_waits_for_it()
    {
        var door = new Node("door");
        var animator = door.AddComponent<Animator>();
        animator.Controller = DoorController();
        var c = Sequencer(ObjectEvents.PlayType.queue, n =>
        {
            // Its Index is left at the default, which puts it ahead of Custom 1 in the queue.
            var e = n.AddComponent<ObjectEventAnimator>();
            e.target = animator;
            e.Key = "Open";
            Custom(n, 1);
        });
        var anim = c.GetComponent<ObjectEventAnimator>()!;
        // Binding has added a CustomAnimator to the door, where the test placed only an Animator,
        // and the engine animator stays disabled until the event plays.
        Assert.False(animator.Enabled);
        Assert.Same(door.GetComponent<CustomAnimator>(), anim.aniControl);
        c.ManualEventEnter();
        Assert.True(anim.IsPlaying);
        Assert.Equal("Open", animator.GetCurrentAnimatorStateInfo().Name);
        int frames = FramesUntil("Custom 1 Play");
        // The queue moves on when Open finishes, after about 30 frames.
        Assert.InRange(frames, 29, 32);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_particle_event_plays_and_stops_its_system()
    {
        var fx = new Node("fx");
        // The node is off while PlayOnAwake is cleared; otherwise the system could start by itself
        // and hide whether the event played it.
        fx.SetActive(false);
        var particles = fx.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        fx.SetActive(true);
        var c = Sequencer(ObjectEvents.PlayType.Synchronize, n => n.AddComponent<ObjectEventParticle>().target = particles);
        Assert.False(c.Events!.IsPlaying);
        c.ManualEventEnter();
        Assert.True(particles.IsPlaying);
        Assert.True(c.Events.IsPlaying);
        c.Events.StopSynchronize();
        // Checks emission rather than IsPlaying, since particles already in the air may outlive
        // the stop.
        Assert.False(particles.IsEmitting);
    }
}

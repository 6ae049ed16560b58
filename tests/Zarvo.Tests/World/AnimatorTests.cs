/*
 * Tests the animator's state machine, its clock and its effect on sprites, colours and positions.
 * Most tests build a controller in code, attach it through NewAnimator in manual mode and step it
 * with Update, so the seconds passed are exact. Setting a parameter only records it; the next
 * Update evaluates transitions and applies tracks. The last test leaves the stepping to the
 * engine's frames instead.
 */
using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class AnimatorTests
{
    /// <summary>An enemy-like machine: a bool "Idle", triggers "Attack" and "Die", an int "Dir".</summary>
    private static AnimatorController EnemyController()
    {
        var c = new AnimatorController("enemy");
        // Idle starts as 1, which is true, so the machine rests in Idle until a test clears it.
        c.AddParameter("Idle", AnimatorParameterType.Bool, 1f)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddParameter("Die", AnimatorParameterType.Trigger)
            .AddParameter("Dir", AnimatorParameterType.Int);
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Run", 0.5f, loop: true);
        c.AddState("Attack", 0.4f, loop: false);
        c.AddState("Die", 0.6f, loop: false);
        c.AddState("RunUp", 0.5f, loop: true);
        c.AddTransition("Idle", "Run").When("Idle", ConditionMode.IfNot);
        c.AddTransition("Run", "Idle").When("Idle", ConditionMode.If);
        // Both conditions must hold: Dir equal to 0 and Idle false.
        c.AddTransition("Run", "RunUp").When("Dir", ConditionMode.Equals, 0f).When("Idle", ConditionMode.IfNot);
        c.AddTransition("RunUp", "Run").When("Dir", ConditionMode.NotEqual, 0f);
        // Can be taken from whatever state is current, which lets an attack interrupt running.
        c.AddAnyStateTransition("Attack").When("Attack", ConditionMode.If);
        // Exit time is in normalized units, so 1 means one full pass, here 0.4 seconds.
        c.AddTransition("Attack", "Idle").AfterExitTime(1f);
        // No transition is declared out of Die, so the machine stays there once it has entered.
        c.AddAnyStateTransition("Die").When("Die", ConditionMode.If);
        return c;
    }

    private static Animator NewAnimator(AnimatorController c)
    {
        var a = new Node("unit").AddComponent<Animator>();
        a.Controller = c;
        // In manual mode the engine's frames do not move the animator; only the test's own Update
        // calls do.
        a.UpdateMode = AnimatorUpdateMode.Manual;
        return a;
    }

    /// <summary>Steps: "bool name 0|1", "int name n", "trigger name", "update seconds"; each followed by the state expected.</summary>
    public static TheoryData<string> Scripts => new()
    {
        "update 0 > Idle | bool Idle 0 > Idle | update 0 > Run | bool Idle 1 > Run | update 0.1 > Idle",
        // The int condition: Dir 1 keeps Run, Dir 0 turns to RunUp, back when it changes.
        "int Dir 1 > Idle | bool Idle 0 > Idle | update 0.1 > Run | update 0.1 > Run | int Dir 0 > Run | update 0 > RunUp | int Dir 3 > RunUp | update 0 > Run",
        // A trigger from any state, used once; the non-looping attack returns to Idle when it is over.
        "update 0 > Idle | trigger Attack > Idle | update 0.05 > Attack | update 0.2 > Attack | update 0.2 > Idle | update 1 > Idle",
        // Death beats everything and stays: its trigger was used up, and Die has no way out.
        "bool Idle 0 > Idle | update 0 > Run | trigger Die > Run | update 0 > Die | bool Idle 1 > Die | update 5 > Die",
        // A trigger set twice before an update still fires once.
        "trigger Attack > Idle | trigger Attack > Idle | update 0 > Attack | update 0.5 > Idle | update 0.1 > Idle",
        // Parameters a controller does not have change nothing.
        "bool Run 1 > Idle | trigger Jump > Idle | update 0.3 > Idle",
    };

    /// <summary>
    /// Each script runs on a fresh animator. In the attack script, "update 0.05" enters Attack, and
    /// two updates of 0.2 then reach its length of 0.4, so the machine is back in Idle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ParameterChangesLeadToTheExpectedStates(string script)
    {
        _ = new HeadlessHost(1f / 60f);
        var a = NewAnimator(EnemyController());
        int step = 0;
        foreach (var part in script.Split('|'))
        {
            // The left half is the command and the right half the state expected after it. The
            // state is checked after every command, which also proves that setting a parameter
            // alone does not switch states.
            var halves = part.Split('>');
            var words = halves[0].Trim().Split(' ');
            switch (words[0])
            {
                case "bool": a.SetBool(Animator.StringToHash(words[1]), words[2] == "1"); break;
                case "int": a.SetInteger(Animator.StringToHash(words[1]), int.Parse(words[2])); break;
                case "trigger": a.SetTrigger(Animator.StringToHash(words[1])); break;
                // The invariant culture keeps "0.1" readable on machines that use a decimal comma.
                case "update": a.Update(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                // A misspelt command stops the test and is not passed over in silence.
                default: throw new InvalidOperationException(words[0]);
            }
            var info = a.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName(halves[1].Trim()), $"step {step} '{part.Trim()}': in {info.Name}");
            step++;
        }
    }

    [Fact]
    public void NormalizedTimeCountsLoopsAndStopsAtTheEndOfANonLoopingState()
    {
        _ = new HeadlessHost(1f / 60f);
        var c = new AnimatorController();
        c.AddState("Walk", 0.5f, loop: true);
        c.AddState("Open", 2f, loop: false);
        var a = NewAnimator(c);

        a.Update(0f);
        a.Update(1.25f);
        var walk = a.GetCurrentAnimatorStateInfo(0);
        // 1.25 s in a state of 0.5 s is two and a half passes; the whole part counts loops and the
        // fraction is the place in the current one.
        Assert.Equal(2.5f, walk.NormalizedTime, 4);
        Assert.True(walk.Loop);
        Assert.Equal(Animator.StringToHash("Walk"), walk.ShortNameHash);
        // The full path puts the layer name before the state, so the two hashes are not
        // interchangeable.
        Assert.Equal(Animator.StringToHash("Base Layer.Walk"), walk.FullPathHash);

        a.Play("Open");
        a.Update(1f);
        var open = a.GetCurrentAnimatorStateInfo(0);
        Assert.False(open.Loop);
        // Play starts the state from its beginning, so 1 s of 2 s gives 0.5.
        Assert.Equal(0.5f, open.NormalizedTime, 4);
        Assert.Equal(2f, open.Length);
        // Now 2.5 s have been played in a state of 2 s.
        a.Update(1.5f);
        // Past the end: finished, which a hand-driven owner sees as clamp01(normalized time) == 1.
        Assert.Equal(1f, Mathx.Clamp01(a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        // With no transition out, the finished state remains current.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open"));

        // The third argument is a normalized start time, and it can be read back before any
        // Update.
        a.Play(Animator.StringToHash("Open"), 0, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.True(a.HasState(0, Animator.StringToHash("Open")));
        Assert.False(a.HasState(0, Animator.StringToHash("Close")));
    }

    [Fact]
    public void PlayingAMissingStateWarnsAndKeepsTheCurrentOne()
    {
        _ = new HeadlessHost(1f / 60f);
        var a = NewAnimator(EnemyController());
        a.Update(0f);
        using var cap = Log.Capture();
        a.Play("Fly");
        Assert.True(cap.Contains("no state 'Fly'"));
        // The failed Play must leave the machine usable in its old state, not in an empty one.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void StatesDriveSpritesColourAndOffsetAndRebindRestoresTheBoundPose()
    {
        _ = new HeadlessHost(1f / 60f);
        var tex = Texture.Solid(4, 1, Color.White);
        // Four separate sprite objects, so the identity checks below can tell which frame is
        // shown.
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new RectF(i, 0, 1, 1))).ToArray();
        var c = new AnimatorController();
        c.AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddState("Idle", 1f, true);
        // The three tracks find their target by the child's node name, "body".
        c.AddState("Hurt", 0.4f, false)
            .With(AnimationTrack.Sprites("body", 10f, frames))
            .With(AnimationTrack.Color("body", (0f, Color.Red), (0.4f, Color.White)))
            .With(AnimationTrack.Offset("body", (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0f, 2f))));
        c.AddAnyStateTransition("Hurt").When("Hit", ConditionMode.If);

        var root = new Node("unit");
        var body = new Node("body");
        body.Transform.SetParent(root.Transform, false);
        // A position other than zero shows that the offset track is added to the bound pose and
        // does not replace it.
        body.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = frames[0];
        var a = root.AddComponent<Animator>();
        a.UpdateMode = AnimatorUpdateMode.Manual;
        a.Controller = c;

        a.Update(0f);
        a.SetTrigger("Hit");
        a.Update(0f);
        // At 0.25 s and 10 frames a second the sprite index is 2. The colour and offset tracks are
        // 0.25 / 0.4 = 0.625 of the way: green goes from 0 to 0.625 and z reaches 2 × 0.625 =
        // 1.25.
        a.Update(0.25f);
        Assert.Same(frames[2], sr.Sprite);
        Assert.Equal(0.625f, sr.Color.G, 3);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 1.25f), body.Transform.LocalPosition) < 1e-4f);
        a.Update(1f);
        Assert.Same(frames[3], sr.Sprite); // a finished state holds its last frame

        // Returns to the start state and undoes what the tracks wrote: the sprite, the colour and
        // the position are those set before the first update.
        a.Rebind();
        a.Update(0f);
        Assert.Same(frames[0], sr.Sprite);
        Assert.Equal(Color.White, sr.Color);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Transform.LocalPosition);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.GetBool("Hit"));
    }

    [Fact]
    public void TheEngineAdvancesEnabledAnimatorsEachFrameAndAgainAfterAReset()
    {
        // The second run starts a new host after the first left TimeScale at 0. It passes only if
        // the new host brings time back to normal and its animators are advanced again.
        for (int run = 0; run < 2; run++)
        {
            var host = new HeadlessHost(0.1f);
            var c = new AnimatorController();
            c.AddState("Spin", 1f, true);
            var a = new Node("a").AddComponent<Animator>();
            a.Controller = c;
            var paused = new Node("b").AddComponent<Animator>();
            paused.Controller = c;
            // Follows real time, so it keeps moving when TimeScale is 0.
            paused.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            for (int i = 0; i < 4; i++) host.RunFrame(); // 0, 0.1, 0.2, 0.3
            Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
            Time.TimeScale = 0f;
            host.RunFrame();
            Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
            // The fifth frame adds 0.1 s only to the unscaled animator, while the other stays at
            // 0.3.
            Assert.Equal(0.4f, paused.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        }
    }
}

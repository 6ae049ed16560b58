/*
 * Drives StateMachine with states that write their enter, update and exit calls into a shared
 * journal, so the order of calls can be compared as a list. Add builds such a state and registers
 * it; a test then transfers, clears the journal and checks what the next step writes. A transfer
 * asks the current state for permission, exits it, enters the new one and only then makes that one
 * current. The headless host supplies the frames for the update test, and the shared collection
 * keeps these tests from running in parallel with others that use the same static state.
 */
using StaticAssets.Scripts.Frame.UnitStateMachine;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>
/// Public because the public test data and test method have it in their signatures. No test
/// registers Dead, so it can serve as the unregistered value.
/// </summary>
public enum Pose { Idle, Moving, Digging, Dead }

/// <summary>The unit state machine: transfers, refusals, re-entry, paused updates and registration.</summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed class StateMachineTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly List<string> journal = new();
    private readonly StateMachine<BaseState<Pose>, Pose> machine = new();

    /// <summary>
    /// The runtime is static, so what a test leaves in it has to be cleared for the next one.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// A state that logs its calls and lets a test decide about transfers through Allow and act
    /// during entry through OnEnter. The tag tells two states registered for the same pose apart.
    /// </summary>
    private sealed class Recorded : BaseState<Pose>
    {
        private readonly List<string> journal;
        public Func<Pose, bool> Allow = _ => true;
        public Action? OnEnter;

        /// <summary>
        /// The lambdas use the constructor's parameter, since a base call cannot reach this
        /// instance's field yet. The field is kept for Enter.
        /// </summary>
        public Recorded(StateMachine<BaseState<Pose>, Pose> m, Pose p, List<string> journal, string tag = "")
            : base(m, p, _ => journal.Add("enter " + p + tag), _ => journal.Add("update " + p + tag), _ => journal.Add("exit " + p + tag))
        {
            this.journal = journal;
        }

        /// <summary>
        /// The order matters: base.Enter logs the entry, then the machine's current state is noted,
        /// and OnEnter comes last, so a nested transfer's lines follow both. The noted state is the
        /// old one, or "none" on the very first transfer, because the machine switches after Enter
        /// returns.
        /// </summary>
        public override void Enter(UnitStateParam? param)
        {
            base.Enter(param);
            journal.Add("state during enter: " + (_machine!.State?.state.ToString() ?? "none"));
            OnEnter?.Invoke();
        }

        public override bool CheckTransfer(Pose newState) => Allow(newState);
    }

    /// <summary>
    /// Registers the state without entering it. A second state for the same pose takes the place of
    /// the first.
    /// </summary>
    private Recorded Add(Pose p, string tag = "")
    {
        var s = new Recorded(machine, p, journal, tag);
        machine.RegisterState(s);
        return s;
    }

    public static TheoryData<string, string[], bool, Pose?> Cases => new()
    {
        // case, journal after the probed transfer, its answer, the state after it
        { "re-entry", ["exit Idle", "enter Idle", "state during enter: Idle"], true, Pose.Idle },
        { "refusal", [], false, Pose.Idle },
        { "unregistered value", [], false, Pose.Idle },
        { "second registration wins", ["exit Idle", "enter Moving#2", "state during enter: Idle"], true, Pose.Moving },
        { "unregistered current stays current", [], false, Pose.Idle },
    };

    /// <summary>
    /// Each case starts with Idle and Moving registered and Idle current. The name picks the change
    /// to make; "re-entry" has no branch of its own and keeps Idle as the target.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Transfers(string name, string[] expected, bool answer, Pose? after)
    {
        var idle = Add(Pose.Idle);
        Add(Pose.Moving);
        Assert.True(machine.TransferState(Pose.Idle));
        Assert.Equal(["enter Idle", "state during enter: none"], journal);
        // Drops the lines of the first transfer, so the expected journal covers the probed one
        // alone.
        journal.Clear();
        Pose target = Pose.Idle;
        switch (name)
        {
            case "refusal":
                idle.Allow = p => p != Pose.Moving;
                target = Pose.Moving;
                break;
            case "unregistered value":
                target = Pose.Dead;
                break;
            case "second registration wins":
                Add(Pose.Moving, "#2");
                target = Pose.Moving;
                break;
            // Removing the current state does not end it: State stays the same object. A transfer
            // back to Idle is still refused, because the target is looked up among the registered
            // states.
            case "unregistered current stays current":
                machine.UnregisterState(Pose.Idle);
                Assert.Same(idle, machine.State);
                target = Pose.Idle;
                break;
        }
        Assert.Equal(answer, machine.TransferState(target));
        Assert.Equal(expected, journal);
        Assert.Equal(after, machine.State?.state);
    }

    /// <summary>
    /// Idle is still current while Moving is being entered, so the nested transfer exits Idle a
    /// second time. It makes Digging current, and then the outer transfer finishes and puts Moving
    /// in its place. Digging is thus entered but never exited.
    /// </summary>
    [Fact]
    public void A_transfer_made_inside_enter_completes_first_and_the_outer_target_then_becomes_current()
    {
        Add(Pose.Idle);
        var moving = Add(Pose.Moving);
        Add(Pose.Digging);
        machine.TransferState(Pose.Idle);
        moving.OnEnter = () => machine.TransferState(Pose.Digging);
        journal.Clear();

        Assert.True(machine.TransferState(Pose.Moving));
        Assert.Equal(["exit Idle", "enter Moving", "state during enter: Idle", "exit Idle", "enter Digging", "state during enter: Idle"], journal);
        Assert.Equal(Pose.Moving, machine.State!.state);
    }

    /// <summary>
    /// Of the five frames two may log an update: the first has no state and the third and fourth
    /// are paused. The bare call at the start shows that updating without a state does nothing.
    /// </summary>
    [Fact]
    public void Update_runs_the_current_state_only_in_frames_with_a_scaled_step_above_0()
    {
        machine.Update();
        Add(Pose.Idle);
        var updates = new List<float>();
        var probe = new Node("probe").AddComponent<Ticker>();
        probe.Each = () => machine.Update();
        host.RunFrame(); // no state yet: nothing
        machine.TransferState(Pose.Idle);
        journal.Clear();
        host.RunFrame();
        Time.TimeScale = 0f;
        host.RunFrame();
        host.RunFrame();
        Time.TimeScale = 1f;
        host.RunFrame();
        Assert.Equal(["update Idle", "update Idle"], journal);
    }

    /// <summary>
    /// State still returns Idle, but with no registered target even a re-entry is refused, and
    /// nothing is exited or entered.
    /// </summary>
    [Fact]
    public void Clearing_the_states_keeps_the_current_one_and_refuses_every_later_transfer()
    {
        Add(Pose.Idle);
        machine.TransferState(Pose.Idle);
        machine.ClearStates();
        journal.Clear();
        Assert.False(machine.TransferState(Pose.Idle));
        Assert.Equal(Pose.Idle, machine.State!.state);
        Assert.Empty(journal);
    }

    /// <summary>
    /// Calls the machine from inside a frame, where the frame's scaled time step is in force.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public Action? Each;

        protected override void Tick() => Each?.Invoke();
    }
}

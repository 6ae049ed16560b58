/*
 * Checks the life cycle of a state and how StateManager moves from one state to the next. Probe
 * counts its hooks, so a test can tell a call that ran a hook from one that the current phase
 * swallowed. The change tests then look at the order of exit, enter and dispose, the log lines,
 * and what remains when entering throws.
 */
using OrvixGame;
using Zarvo;

namespace Game.Tests.Shell;

public sealed class StateTests : ShellTestBase
{
    private sealed class Probe : StateBase
    {
        public int Enters, Exits, Disposes;
        /// <summary>
        /// Runs after the count has gone up, so an enter that throws is still counted.
        /// </summary>
        public Action? OnEnterThrows;

        public override void OnEnter()
        {
            Enters++;
            OnEnterThrows?.Invoke();
        }

        public override void OnExit() => Exits++;

        public override void OnDispose() => Disposes++;
    }

    /// <summary>
    /// A second class is needed because the log names states by class; two probes would read the
    /// same.
    /// </summary>
    private sealed class Other : StateBase
    {
        public override void OnEnter() { }
        public override void OnExit() { }
        public override void OnDispose() { }
    }

    [Theory]
    // calls (E enter, X exit, D dispose) → enters, exits, disposes, final phase
    [InlineData("EE", 1, 0, 0, StateType.enter)]
    [InlineData("XX", 0, 1, 0, StateType.exit)]
    [InlineData("EXE", 2, 1, 0, StateType.enter)]
    [InlineData("EXDEX", 1, 1, 1, StateType.dispose)]
    [InlineData("DD", 0, 0, 1, StateType.dispose)]
    [InlineData("DEX", 0, 0, 1, StateType.dispose)]
    public void Phases_guard_their_hooks(string calls, int enters, int exits, int disposes, StateType phase)
    {
        var s = new Probe();
        Assert.Equal(StateType.none, s.stateType);
        // In "EXDEX" the first three calls run one hook each, and the last two do nothing because
        // disposal is final. "EXE" enters twice, since an exited state may be entered again, and
        // "XX" shows that exit runs without a prior enter.
        foreach (var c in calls)
        {
            if (c == 'E') s.Enter();
            else if (c == 'X') s.Exit();
            else s.Dispose();
        }
        Assert.Equal((enters, exits, disposes, phase), (s.Enters, s.Exits, s.Disposes, s.stateType));
    }

    [Fact]
    public void Changes_log_the_old_and_new_class_names_exit_enter_then_dispose_and_a_null_state_changes_nothing()
    {
        var manager = new StateManager();
        var first = new Probe();
        // The type argument is written out because null gives the compiler nothing to infer it
        // from.
        manager.ChangeState<Probe>(null);
        Assert.Null(manager.curState);
        Assert.Equal(0, Count("StateManager"));

        manager.ChangeState(first);
        var second = new Other();
        manager.ChangeState(second);

        // The first change has no old state, so the name between its red tags is empty. The
        // refused null change adds no line.
        var lines = Lines.Where(l => l.Contains("StateManager", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "[OrvixLog]: [<color=yellow>StateManager</color>] Change <color=red></color> to <color=yellow>Probe</color> ",
            "[OrvixLog]: [<color=yellow>StateManager</color>] Change <color=red>Probe</color> to <color=yellow>Other</color> ",
        ], lines);
        Assert.Same(second, manager.curState);
        Assert.Same(second, manager.curStateAction);
        Assert.Equal((1, 1, 1, StateType.dispose), (first.Enters, first.Exits, first.Disposes, first.stateType));
        Assert.Equal(StateType.enter, second.stateType);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_throwing_enter_is_logged_and_the_new_state_stays_current_while_the_old_one_is_not_disposed()
    {
        ExpectError("ChangeState failed: System.InvalidOperationException: enter broke");
        var manager = new StateManager();
        var old = new Probe();
        manager.ChangeState(old);
        var bad = new Probe { OnEnterThrows = () => throw new InvalidOperationException("enter broke") };
        manager.ChangeState(bad);
        Assert.Same(bad, manager.curState);
        // The old state exits before the new one enters, and disposal comes last. The throw falls
        // between them, which leaves one exit and no disposal.
        Assert.Equal((1, 0), (old.Exits, old.Disposes));
        Assert.Contains(Errors, e => e.Contains("enter broke", StringComparison.Ordinal));
    }
}

using Zarvo;

namespace StaticAssets.Scripts.Frame.UnitStateMachine
{
    /// <summary>The (empty) parameter of the state operations.</summary>
    public class UnitStateParam
    {
    }

    /// <summary>One state of a unit's machine, registered under its enumeration value.</summary>
    public abstract class BaseState<TStateEnum> where TStateEnum : struct, Enum
    {
        public TStateEnum state;
        protected StateMachine<BaseState<TStateEnum>, TStateEnum>? _machine;
        protected Action<UnitStateParam?>? _onEnterEvent;
        protected Action<UnitStateParam?>? _onUpdateEvent;
        protected Action<UnitStateParam?>? _onExitEvent;

        protected BaseState(StateMachine<BaseState<TStateEnum>, TStateEnum>? machine, TStateEnum state)
        {
            _machine = machine;
            this.state = state;
        }

        protected BaseState(StateMachine<BaseState<TStateEnum>, TStateEnum>? machine, TStateEnum state,
            Action<UnitStateParam?>? onEnterEvent, Action<UnitStateParam?>? onUpdateEvent, Action<UnitStateParam?>? onExitEvent)
            : this(machine, state)
        {
            _onEnterEvent = onEnterEvent;
            _onUpdateEvent = onUpdateEvent;
            _onExitEvent = onExitEvent;
        }

        public virtual void Enter(UnitStateParam? param) => _onEnterEvent?.Invoke(param);

        public virtual void Update(UnitStateParam? param) => _onUpdateEvent?.Invoke(param);

        public virtual void Exit(UnitStateParam? param) => _onExitEvent?.Invoke(param);

        /// <summary>Whether the machine may leave this state for <paramref name="newState"/>.</summary>
        public virtual bool CheckTransfer(TStateEnum newState) => true;
    }

    /// <summary>A state that drives one unit.</summary>
    public abstract class UnitState<TStateEnum, TUnit> : BaseState<TStateEnum> where TStateEnum : struct, Enum
    {
        protected TUnit _unit;

        protected UnitState(StateMachine<BaseState<TStateEnum>, TStateEnum>? machine, TUnit unit, TStateEnum state)
            : base(machine, state)
        {
            _unit = unit;
        }

        protected UnitState(StateMachine<BaseState<TStateEnum>, TStateEnum>? machine, TUnit unit, TStateEnum state,
            Action<UnitStateParam?>? onEnterEvent, Action<UnitStateParam?>? onUpdateEvent, Action<UnitStateParam?>? onExitEvent)
            : base(machine, state, onEnterEvent, onUpdateEvent, onExitEvent)
        {
            _unit = unit;
        }
    }

    /// <summary>
    /// A unit's states by enumeration value and the current one. The current state changes only after the new state's
    /// Enter has run, so a transfer made inside Enter completes first and the outer one then wins.
    /// </summary>
    public class StateMachine<TState, TStateEnum>
        where TState : BaseState<TStateEnum>
        where TStateEnum : struct, Enum
    {
        private readonly Dictionary<TStateEnum, TState> _states;

        public StateMachine()
        {
            _states = new Dictionary<TStateEnum, TState>();
        }

        public TState? State { get; private set; }

        /// <summary>Stores the state under its own value; a second state with that value replaces the first.</summary>
        public void RegisterState(TState newState) => _states[newState.state] = newState;

        /// <summary>Forgets the state of that value; the current state stays current.</summary>
        public void UnregisterState(TStateEnum stateEnum) => _states.Remove(stateEnum);

        public void ClearStates() => _states.Clear();

        /// <summary>
        /// Leaves the current state (when it allows it) and enters the one registered under <paramref name="newStateEnum"/>;
        /// false, with nothing run, for an unregistered value or a refusal. A transfer to the current state re-enters it.
        /// </summary>
        public bool TransferState(TStateEnum newStateEnum, UnitStateParam? param = null)
        {
            if (!_states.TryGetValue(newStateEnum, out var next)) return false;
            if (State is { } current)
            {
                if (!current.CheckTransfer(newStateEnum)) return false;
                current.Exit(param);
            }
            next.Enter(param);
            State = next;
            return true;
        }

        /// <summary>Updates the current state, except in a frame whose scaled step is not above 0 (paused).</summary>
        public void Update(UnitStateParam? param = null)
        {
            if (!(Time.DeltaTime > 0f)) return;
            State?.Update(param);
        }
    }
}

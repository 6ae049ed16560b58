namespace Kelvarine.TemPlate.State;

/// <summary>Values handed to a state when it is created.</summary>
public sealed class StateData
{
    public readonly List<object?> objects;

    public StateData(params object?[] values) => objects = new List<object?>(values);

    public void Add(object? value) => objects.Add(value);
}

/// <summary>An application state: entered, updated each frame, quit and disposed by the state manager.</summary>
public abstract class StateBase
{
    public StateData? stateData;

    public abstract void OnEnter();

    public abstract void OnQuit();

    public abstract void Dispose();

    public abstract void Update();

    /// <summary>The value at the index as T; none without values or outside them.</summary>
    public T? GetData<T>(int index)
    {
        if (stateData is null || index < 0 || index >= stateData.objects.Count) return default;
        return (T?)stateData.objects[index];
    }

    public void SetStateData(params object?[]? values)
    {
        if (values is { Length: > 0 }) stateData = new StateData(values);
    }
}

/// <summary>Holds the current state and switches to the next one at its next per-frame pass (or at once).</summary>
public sealed class StateManager
{
    public enum MAction
    {
        kst_none = 0,
        kst_change = 1,
        kst_normal = 2,
    }

    private static StateManager? sInstance;
    private static readonly object lockobj = new();

    static StateManager() => Zarvo.Runtime.Resetting += static () =>
    {
        lock (lockobj) sInstance = null;
    };

    public StateBase? State { get; private set; }
    public StateBase? NextState { get; private set; }
    public MAction SelfAction { get; private set; } = MAction.kst_none;
    private Action? completeDelegate;
    public readonly UpdateSpace.UpdateObject updateObject;

    private StateManager() => updateObject = GameUpdateManager.RegUpdate(Update, "StateManager");

    public static StateManager Instance
    {
        get
        {
            if (sInstance is not null) return sInstance;
            lock (lockobj) return sInstance ??= new StateManager();
        }
    }

    public void ChangeState<T>(Action? complete, params object?[]? values) where T : StateBase, new()
    {
        completeDelegate = complete;
        var next = new T();
        next.SetStateData(values);
        NextState = next;
        SelfAction = MAction.kst_change;
        DLog.Log("Change State to " + typeof(T).Name);
    }

    public void ChangeStateImmediately<T>(params object?[]? values) where T : StateBase, new()
    {
        ChangeState<T>(null, values);
        Change();
    }

    public void UpdateState() => State?.Update();

    private void Update()
    {
        try
        {
            switch (SelfAction)
            {
                case MAction.kst_normal: UpdateState(); break;
                case MAction.kst_change: Change(); break;
            }
        }
        catch (Exception ex)
        {
            // Thrown out of here, the manager's frame entry would leave the update list and no later change of
            // state would ever happen.
            DLog.LogError("state " + (State?.GetType().Name ?? "none") + " failed: " + ex);
        }
    }

    private void Change()
    {
        if (State is not null)
        {
            State.OnQuit();
            State.Dispose();
        }
        State = NextState;
        NextState = null;
        State?.OnEnter();
        var call = completeDelegate;
        completeDelegate = null;
        call?.Invoke();
        SelfAction = MAction.kst_normal;
    }
}

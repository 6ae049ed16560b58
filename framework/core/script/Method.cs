namespace Kelvarine.Method;

/// <summary>A callable object the update lists store and call without knowing where the code lives.</summary>
public class MethodBase
{
    public object? target;

    public virtual object? Invoke(params object?[] args) => null;

    public virtual void Call() { }
}

public class MethodActionBase : MethodBase
{
}

/// <summary>A parameterless callable: calling any <see cref="MethodBase"/> runs it.</summary>
public abstract class Method_Action : MethodActionBase
{
}

/// <summary>Wraps a parameterless callback; a failure passes on to the caller.</summary>
public class MethodActionDelegate : Method_Action
{
    public Action? action;

    public MethodActionDelegate(Action? action) => this.action = action;

    public override void Call() => action?.Invoke();
}

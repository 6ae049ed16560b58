using System.Reflection;

namespace Kelvarine.Method;

/// <summary>A callable object the update lists store and call without knowing where the code lives.</summary>
public class MethodBase
{
    public object? target;

    public virtual object? Invoke(params object?[]? args) => null;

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

/// <summary>A callable taking one value.</summary>
public abstract class MethodAction<T> : MethodBase
{
    public abstract void Call(T value);
}

/// <summary>Wraps a callback of one value; a failure is logged and goes no further.</summary>
public class MethodActionTyped<T> : MethodAction<T>
{
    public Action<T>? action;

    public MethodActionTyped(Action<T>? action) => this.action = action;

    public override void Call(T value)
    {
        if (action is null) return;
        try
        {
            action(value);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
    }
}

/// <summary>A method found by reflection, run on its target. The method's own failures reach the caller unwrapped.</summary>
public class MethodReflected : MethodBase
{
    public MethodReflected(object? target, MethodInfo? method)
    {
        this.target = target;
        SMethod = method;
    }

    public MethodInfo? SMethod { get; set; }

    public override object? Invoke(params object?[]? args)
        => SMethod?.Invoke(SMethod.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, args, null);

    public override void Call() => Invoke(null);
}

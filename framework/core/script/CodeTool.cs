using Kelvarine.Method;
using Kelvarine.UpdateSpace;

namespace Kelvarine.CodeTool;

/// <summary>A type known to the code tool: a platform type, or a script type known by name.</summary>
public interface IBaseType
{
    Type? TypeForHost { get; }

    string? Name { get; }

    string? Tag { get; }
}

/// <summary>
/// Reaches script classes by name: types, methods, fields and new objects. The core holds one after
/// <see cref="GameCore.InitGameCore"/>. Lookups answer none for what is not found; other failures go to the caller.
/// </summary>
public abstract class CodeToolBase : CoreBase
{
    public abstract IBaseType? GetLType(string className);

    public virtual IBaseType? GetObjectType(object? obj) => null;

    public virtual MethodBase? GetLMethod(IBaseType? type, object? target, string methodName, int argCount) => null;

    /// <summary>Runs the method; a failure is logged and answers none.</summary>
    public virtual object? CallMethod(MethodBase? method)
    {
        try
        {
            method?.Call();
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
        return null;
    }

    /// <summary>Runs the method with arguments and answers its result; a failure is logged and answers none.</summary>
    public virtual object? CallMethod(MethodBase? method, object?[]? args)
    {
        try
        {
            return method?.Invoke(args);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
            return null;
        }
    }

    public virtual object? GetTargetMemberByKey(string name, object? target) => null;

    public virtual object? GetTargetMemberByIndex(int index, object? target) => null;

    public virtual object? GetMemberByKey(IBaseType? type, string name, object? obj) => null;

    public virtual object? GetMemberByIndex(IBaseType? type, int index, object? obj) => null;

    public virtual void SetTargetMember(object target, int index, object? value) => SetMember(GetObjectType(target), index, value, target);

    public virtual void SetTargetMember(object target, string name, object? value) => SetMember(GetObjectType(target), name, value, target);

    public virtual void SetMember(IBaseType? type, int index, object? value, object? target) { }

    public virtual void SetMember(IBaseType? type, string name, object? value, object? target) { }

    public abstract object? GetObject(IBaseType? type, params object?[] args);

    public virtual object? GetObject(string className, params object?[] args)
        => string.IsNullOrEmpty(className) ? null : GetObject(GetLType(className), args);

    /// <summary>An unregistered update entry keyed "Class->Method" over the script method, or none.</summary>
    public virtual UpdateObject? GetUpdateObjectAction(string methodName, string className, object? target) => null;

    public virtual MethodActionDelegate? GetMethodAction(string methodName, string className, object? target) => null;

    public virtual MethodActionTyped<T>? GetMethodAction<T>(string methodName, string className, object? target) => null;
}

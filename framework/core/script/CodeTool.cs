namespace Kelvarine.CodeTool;

/// <summary>A type known to the code tool: a platform type, or a script type known by name.</summary>
public interface IBaseType
{
    Type? TypeForHost { get; }

    string? Name { get; }

    string? Tag { get; }
}

/// <summary>Reaches script classes by name. The core holds one after <see cref="GameCore.InitGameCore"/>.</summary>
public abstract class CodeToolBase : CoreBase
{
    public abstract IBaseType? GetLType(string className);

    public abstract object? GetObject(IBaseType? type, params object?[] args);

    public virtual object? GetObject(string className, params object?[] args)
        => string.IsNullOrEmpty(className) ? null : GetObject(GetLType(className), args);
}

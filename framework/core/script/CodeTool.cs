namespace Kelvarine.CodeTool;

/// <summary>A type known to the code tool: a platform type, or a script type known by name.</summary>
public interface IBaseType
{
    Type? TypeForHost { get; }

    string? Name { get; }

    string? Tag { get; }
}

/// <summary>Reaches script classes by name. The core holds one after <see cref="GameCore.InitGameCore"/>.</summary>
public abstract class CodeToolBase : IDisposable
{
    protected bool mDisposed;

    ~CodeToolBase() => Dispose(false);

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (mDisposed) return;
        if (disposing) DisposeNoGcCode();
        mDisposed = true;
    }

    protected virtual void DisposeNoGcCode() { }

    public abstract IBaseType? GetLType(string className);

    public abstract object? GetObject(IBaseType? type, params object?[] args);

    public virtual object? GetObject(string className, params object?[] args)
        => string.IsNullOrEmpty(className) ? null : GetObject(GetLType(className), args);
}

namespace StaticAssets.Scripts.Config;

/// <summary>Base of every battle table: rows by key, built in code by <see cref="Load"/>.</summary>
public class Config<TID, TInfo>
    where TID : notnull
    where TInfo : Info<TID>
{
    public Dictionary<TID, TInfo>? infos;

    public virtual void Init()
    {
    }

    public virtual void Load()
    {
    }

    public virtual void PostLoad()
    {
        if (infos == null)
            return;
        foreach (var info in infos.Values)
            info.PostLoad();
    }

    public virtual void Connect()
    {
    }

    /// <summary>The stored row, or null when the key has none.</summary>
    public virtual TInfo? Get(TID key)
    {
        if (infos == null)
            return null;
        return infos.TryGetValue(key, out var info) ? info : null;
    }

    /// <summary>The larger of <paramref name="current"/> and every stored key's level.</summary>
    protected int MaxKeyLevel(int current, Func<TID, int> levelOf)
    {
        if (infos == null)
            return current;
        foreach (var key in infos.Keys)
            current = Math.Max(current, levelOf(key));
        return current;
    }
}

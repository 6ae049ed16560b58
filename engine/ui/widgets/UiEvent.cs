namespace Zarvo.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the others still
/// run. Listeners added at run time are not copied with a template.
/// </summary>
[Serializable]
public class UiEvent
{
    [NotCopied] private List<Action>? listeners;

    public int ListenerCount => listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke()
    {
        if (listeners is null) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
[Serializable]
public class UiEvent<T>
{
    [NotCopied] private List<Action<T>>? listeners;

    public int ListenerCount => listeners?.Count ?? 0;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke(T value)
    {
        if (listeners is null) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>The system clipboard through the window host; headless, a clipboard of this process.</summary>
public static class Clipboard
{
    private static string local = "";

    public static string Text
    {
        get
        {
            if (Runtime.Current.Platform is { } p)
            {
                try { return p.Clipboard ?? ""; }
                catch (Exception ex) { Log.Warning("clipboard not readable: " + ex.Message); }
            }
            return local;
        }
        set
        {
            value ??= "";
            local = value;
            if (Runtime.Current.Platform is { } p)
            {
                try { p.Clipboard = value; }
                catch (Exception ex) { Log.Warning("clipboard not writable: " + ex.Message); }
            }
        }
    }
}

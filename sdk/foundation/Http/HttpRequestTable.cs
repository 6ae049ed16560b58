namespace Orvix.Tool.Http;

/// <summary>
/// A client's live requests by key, the subset marked slow, and the per-frame pump over a reused copy of them.
/// Used on the main thread only.
/// </summary>
public sealed class HttpRequestTable<TRequest> where TRequest : class
{
    private readonly Dictionary<int, TRequest> httpObjectMap = new();
    private readonly Dictionary<int, TRequest> slowHttpObjectMap = new();
    private readonly List<TRequest> updateList = new(100);

    public int Count => httpObjectMap.Count;

    public int SlowCount => slowHttpObjectMap.Count;

    /// <summary>False when the key is taken; nothing changes then.</summary>
    public bool Add(int key, TRequest request) => httpObjectMap.TryAdd(key, request);

    /// <summary>Takes the key out; true when it was in the slow set, whose count then changed.</summary>
    public bool Remove(int key)
    {
        httpObjectMap.Remove(key);
        return slowHttpObjectMap.Remove(key);
    }

    /// <summary>True when the request joined the slow set now.</summary>
    public bool AddSlow(int key, TRequest request) => slowHttpObjectMap.TryAdd(key, request);

    /// <summary>Empties the live set (the slow set stays) and answers what it held.</summary>
    public List<TRequest> TakeAll()
    {
        var all = httpObjectMap.Values.ToList();
        httpObjectMap.Clear();
        return all;
    }

    /// <summary>Steps a copy of the live requests, in table order; nothing happens when there are none.</summary>
    public void Pump(Action<TRequest> step)
    {
        if (httpObjectMap.Count == 0) return;
        updateList.Clear();
        updateList.AddRange(httpObjectMap.Values);
        int n = updateList.Count;
        for (int i = 0; i < n; i++) step(updateList[i]);
    }
}

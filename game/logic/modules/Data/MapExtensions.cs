namespace OrvixGame.Data;

internal static class MapExtensions
{
    /// <summary>The entry of the id, made and stored first when absent.</summary>
    public static T GetOrCreate<T>(this Dictionary<int, T> map, int id, Func<int, T> make)
    {
        if (!map.TryGetValue(id, out var entry))
        {
            entry = make(id);
            map[id] = entry;
        }
        return entry;
    }
}

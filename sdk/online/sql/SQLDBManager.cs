using System.Collections.Concurrent;
using Zarvo;

namespace Orvix.SQL;

/// <summary>The open databases of the process, one object per file name, on a hidden node kept across scenes.</summary>
public class SQLDBManager : Behaviour
{
    private static SQLDBManager? instance;

    public readonly ConcurrentDictionary<string, SQLDBObject> dbMap = new(StringComparer.Ordinal);

    static SQLDBManager()
    {
        Runtime.Resetting += () =>
        {
            instance?.CloseAllDB();
            instance = null;
            // A new runtime is a new start of the program: its first opens check their files again.
            SQLDBObject.ForgetChecks();
        };
    }

    public static SQLDBManager Instance
    {
        get
        {
            if (!SceneHosted.IsAlive(instance)) instance = SceneHosted.Create<SQLDBManager>();
            return instance!;
        }
    }

    public static SQLDBObject? GetDB(string name) => GetDB(name, SQLLogSink.Kit);

    /// <summary>The open database of the name, opened now when absent; its failures written to the sink.</summary>
    public static SQLDBObject? GetDB(string name, SQLLogSink sink)
    {
        try
        {
            var map = Instance.dbMap;
            if (map.TryGetValue(name, out var db)) return db;
            db = new SQLDBObject(name);
            if (db.Inited)
            {
                map[name] = db;
                return db;
            }
        }
        catch (Exception ex)
        {
            sink.LogError(ex.ToString());
        }
        sink.LogError("Creat db failed.name = " + name);
        return null;
    }

    public static void CloseDB(string name)
    {
        try
        {
            if (Instance.dbMap.TryRemove(name, out var db)) db.Close();
        }
        catch (Exception ex)
        {
            SQLLog.LogError(ex.ToString());
        }
    }

    public static void CloseAll() => Instance.CloseAllDB();

    private void CloseAllDB()
    {
        foreach (var db in dbMap.Values)
        {
            try
            {
                db.Close();
            }
            catch (Exception ex)
            {
                SQLLog.LogError(ex.ToString());
            }
        }
        dbMap.Clear();
    }

    protected override void OnDestroyed() => CloseAllDB();

    // Closing the last connection moves the write-ahead log into the file, so a clean exit leaves one whole file.
    protected override void OnApplicationQuit() => CloseAllDB();
}

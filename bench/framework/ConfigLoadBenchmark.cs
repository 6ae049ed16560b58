using System.Text;
using Kelvarine;
using Zarvo;

namespace Bench.Framework;

/// <summary>
/// The boot load of the meta tables: 26 packaged table files of 1,000 rows each read through the configuration road
/// and parsed in one forward pass (target: the whole load under 20 ms). Each run starts with a cold resource cache.
/// </summary>
public sealed class ConfigLoadBenchmark : IBenchmark
{
    private const int Tables = 26;
    private const int Rows = 1000;

    public string Name => "framework-config-load";

    public void Run(BenchContext context)
    {
        var root = Path.Combine(Path.GetTempPath(), "kelvarine-bench-" + Guid.NewGuid().ToString("N"));
        Log.SetSinks();
        try
        {
            new HeadlessHost(1f / 60f);
            App.PersistentDataPath = Path.Combine(root, "data");
            App.ContentPath = Path.Combine(root, "content");
            var dir = Path.Combine(App.ContentPath, "resources", "Config");
            Directory.CreateDirectory(dir);
            long total = 0;
            for (int t = 0; t < Tables; t++)
            {
                var bytes = MakeTable(t);
                total += bytes.Length;
                File.WriteAllBytes(Path.Combine(dir, "Table" + t + ".bytes"), bytes);
            }
            context.Report("table files", $"{Tables} x {Rows} rows, {total / 1024} KiB");

            int rowsRead = 0;
            var stats = context.Measure("LoadConfigFile + parse, 26 tables (cold)", context.Quick ? 10 : 50, () =>
            {
                Packaged.UnloadUnused();
                rowsRead = 0;
                for (int t = 0; t < Tables; t++)
                    rowsRead += ParseRows(LoaderManager.LoadConfigFile("Table" + t + ".bytes")!);
            });
            if (rowsRead != Tables * Rows) throw new InvalidOperationException("rows read: " + rowsRead);
            context.Report("target", stats.Median < 20 ? "met (< 20 ms)" : "MISSED (>= 20 ms)");
        }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    // A row like the designers' tables: id, two numbers, a name and a small id list.
    private static byte[] MakeTable(int table)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Rows);
        for (int i = 0; i < Rows; i++)
        {
            w.Write(i + 1);
            w.Write(table);
            w.Write(i * 0.5f);
            w.Write("row_" + table + "_" + i + "_名称");
            w.Write(3);
            for (int k = 0; k < 3; k++) w.Write(i + k);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static int ParseRows(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        int n = r.ReadInt32();
        var byKey = new Dictionary<int, int>(n);
        for (int i = 0; i < n; i++)
        {
            int id = r.ReadInt32();
            r.ReadInt32();
            r.ReadSingle();
            r.ReadString();
            int c = r.ReadInt32();
            for (int k = 0; k < c; k++) r.ReadInt32();
            byKey.TryAdd(id, i);
        }
        return n;
    }
}

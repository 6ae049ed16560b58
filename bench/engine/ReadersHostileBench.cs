using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarvo;
using Zarvo.UI;

namespace Bench.Engine;

/// <summary>
/// Every file reader fed a fixed, seeded set of damaged inputs made from good files: bit flips, boundary values,
/// huge counts, cuts at every length (random lengths for big files), and parts duplicated, swapped or dropped. Reports
/// per reader the cases per second, how the inputs ended (accepted, refused the documented way, or any other
/// exception), the slowest case and the largest allocation against four times the input plus the output.
/// </summary>
public sealed class ReadersHostileBench : IBenchmark
{
    public string Name => "readers-hostile";

    /// <summary>Fixed cost of a refusal (the exception, its message, a stream object) allowed on top of the budget.</summary>
    private const int Allowance = 16 * 1024;

    private sealed class Marker : Behaviour
    {
        public int Power = 7;
        public string Label = "boss";
        public Vector3 Offset = new(1, 2, 3);
        public float[] Weights = { 0.5f, 1.5f };
    }

    /// <summary>A good input, the parts that may be duplicated, swapped or dropped, and where most mutations land.</summary>
    private sealed record Seed(string Label, byte[] Bytes, List<(int Offset, int Length)> Parts, List<(int Offset, int Length)> Hot);

    /// <summary>
    /// One reader: its seeds, the read (returning the bytes of output kept, or none where the reader refuses without
    /// throwing), and which exceptions are its own way of refusing.
    /// </summary>
    private sealed record Reader(string Name, List<Seed> Seeds, Func<byte[], long?> Read, Func<Exception, bool> IsClean)
    {
        /// <summary>Untimed work before each read, such as writing the case to the file the reader opens.</summary>
        public Action<byte[]>? Stage { get; init; }
    }

    private sealed record Case(string What, byte[] Bytes);

    /// <summary>A read's outcome: output bytes (none when refused), or the exception it failed with.</summary>
    private readonly record struct Outcome(long? Output, Exception? Error);

    private string dir = "";

    public void Run(BenchContext context)
    {
        Log.SetSinks();
        var tmp = Directory.CreateTempSubdirectory("readers-hostile-");
        dir = tmp.FullName;
        try
        {
            _ = new HeadlessHost(1f / 60f);
            // The peak counts from here, not from the cases that ran before in the same process.
            bool reset = ResetPeak();
            using (var self = Process.GetCurrentProcess()) held = self.WorkingSet64;
            if (!reset) context.Report("peak memory", "counted from the process start (its peak could not be reset here)");
            int perReader = context.Quick ? 1000 : 20000;
            foreach (var reader in Readers())
                Measure(context, reader, perReader);
        }
        finally
        {
            tmp.Delete(true);
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private IEnumerable<Reader> Readers()
    {
        yield return new Reader("png", PngSeeds(), b => PngDecoder.Decode(b).Rgba.Length, ex => ex is InvalidDataException);
        yield return new Reader("truetype", FontSeeds(), ReadFont, ex => ex is InvalidDataException);
        // The bundle reader's documented failure is none with an error line: nothing may escape it.
        yield return new Reader("bundle", BundleSeeds(), _ => ReadBundle(), _ => false) { Stage = b => File.WriteAllBytes(CasePath, b) };
        yield return new Reader("bundle-manifest", ManifestSeeds(), ReadManifest, ex => ex is InvalidDataException);
        yield return new Reader("scrambled-kit", ScrambledSeeds(path =>
        {
            using var w = new Orvix.Tool.IO.AESWriter(path);
            w.WriteInt(3); w.WriteString("邮件 mail"); w.WriteDecimal(-12.345m); w.WriteDouble(1.5); w.WriteChars("ok".ToCharArray()); w.WriteInt(4); w.WriteBytes(new byte[] { 1, 2, 3, 4 });
        }), b =>
        {
            using var r = new Orvix.Tool.IO.AESReader(b);
            return ReadScrambled(r.ReadInt32, r.ReadString, r.ReadDecimal, r.ReadDouble, r.ReadChars, r.ReadBytes);
        }, ex => ex is InvalidDataException or EndOfStreamException);
        yield return new Reader("scrambled-framework", ScrambledSeeds(path =>
        {
            using var w = new Kelvarine.IO.AESWriter(path);
            w.WriteInt(3); w.WriteString("邮件 mail"); w.WriteDecimal(-12.345m); w.WriteDouble(1.5); w.WriteChars("ok".ToCharArray()); w.WriteInt(4); w.WriteBytes(new byte[] { 1, 2, 3, 4 });
        }), b =>
        {
            using var r = new Kelvarine.IO.AESReader(b);
            return ReadScrambled(r.ReadInt32, r.ReadString, r.ReadDecimal, r.ReadDouble, r.ReadChars, r.ReadBytes);
        }, ex => ex is InvalidDataException or EndOfStreamException);
        // JSON that does not parse fails before the layout reader is reached.
        yield return new Reader("node-layout", LayoutSeeds(), ReadLayout, ex => ex is InvalidDataException or JsonException);
    }

    private void Measure(BenchContext context, Reader reader, int count)
    {
        // The cases are made afresh for each pass, the same each time: held all at once, copies of a big seed
        // would take gigabytes.
        IEnumerable<Case> Cases() => ReadersHostileBench.Cases(reader.Seeds, count, new Random(40 + reader.Name.Length * 7919 + reader.Name[0]));
        // A first pass pays for first calls and one-time loads (error message resources), so the measured pass
        // shows what each case costs.
        foreach (var c in Cases()) Time(reader, c.Bytes);

        int accepted = 0, refused = 0;
        var unclean = new Dictionary<string, (int Count, string Example)>();
        var slowest = new List<(double Ms, Case Case)>();
        long maxAlloc = 0;
        string maxAllocCase = "";
        // Worst allocation against the budget, for refused inputs (no output) and accepted ones apart.
        var worst = new double[2];
        var worstCase = new[] { "none", "none" };
        int made = 0;
        double seconds = 0;
        foreach (var c in Cases())
        {
            made++;
            var (outcome, ms, alloc) = Time(reader, c.Bytes);
            seconds += ms / 1000;
            if (outcome.Error is null && outcome.Output is null) refused++;
            else if (outcome.Error is null) accepted++;
            else if (reader.IsClean(outcome.Error)) refused++;
            else
            {
                var key = outcome.Error.GetType().Name;
                unclean[key] = unclean.TryGetValue(key, out var u) ? (u.Count + 1, u.Example) : (1, $"{c.What}: {outcome.Error.Message}");
            }
            slowest.Add((ms, c));
            if (slowest.Count > 20)
            {
                slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
                slowest.RemoveAt(slowest.Count - 1);
            }
            if (alloc > maxAlloc) { maxAlloc = alloc; maxAllocCase = $"{c.What}, {c.Bytes.Length} B in, {outcome.Output ?? 0} B out"; }
            double ratio = alloc / (4.0 * c.Bytes.Length + (outcome.Output ?? 0) + Allowance);
            int kind = outcome.Error is null && outcome.Output is not null ? 1 : 0;
            if (ratio > worst[kind]) { worst[kind] = ratio; worstCase[kind] = c.What; }
        }

        // The slowest cases again, best of five, so a collection or a first call does not stand in for the reader.
        var (slowMs, slowCase) = slowest.Select(s => (Ms: Enumerable.Range(0, 5).Min(_ => Time(reader, s.Case.Bytes).Ms), s.Case))
            .MaxBy(s => s.Ms);

        context.Report($"{reader.Name}: cases", $"{made} from {reader.Seeds.Count} seeds, {made / seconds:F0} cases/s");
        context.Report($"{reader.Name}: outcome", $"accepted {accepted}, refused cleanly {refused}, other exceptions {made - accepted - refused}");
        foreach (var (type, (n, example)) in unclean.OrderByDescending(u => u.Value.Count))
            context.Report($"{reader.Name}:   {type}", $"{n} (e.g. {Short(example)})");
        context.Report($"{reader.Name}: slowest case", $"{slowMs:F3} ms ({slowCase.What}, {slowCase.Bytes.Length} B)");
        context.Report($"{reader.Name}: largest allocation", $"{maxAlloc:N0} B ({maxAllocCase})");
        context.Report($"{reader.Name}: worst vs 4×in+out+16K", $"refused {worst[0]:F2}× ({worstCase[0]}); accepted {worst[1]:F2}× ({worstCase[1]})");
        // In a full run the process still holds what earlier benchmarks left, so the cases' share is the peak above it.
        using var self = Process.GetCurrentProcess();
        context.Report($"{reader.Name}: peak memory so far", $"{(self.PeakWorkingSet64 - held) / 1_048_576.0:F0} MB above the {held / 1_048_576.0:F0} MB held at the start (target <= 512 MB)");
    }

    /// <summary>The working set when the cases began.</summary>
    private long held;

    /// <summary>Resets the process's peak resident set to what it holds now (Linux: "5" to clear_refs); false where that cannot be done.</summary>
    private static bool ResetPeak()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static string Short(string s) => s.Length > 140 ? s[..140] + "…" : s;

    private (Outcome Outcome, double Ms, long Alloc) Time(Reader reader, byte[] bytes)
    {
        reader.Stage?.Invoke(bytes);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Outcome outcome;
        try
        {
            outcome = new Outcome(reader.Read(bytes), null);
        }
        catch (Exception ex)
        {
            outcome = new Outcome(null, ex);
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (outcome, ms, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    // ---- mutations

    private static IEnumerable<Case> Cases(List<Seed> seeds, int count, Random rnd)
    {
        int made = 0;
        // Small inputs are cut at every length; big ones at random lengths among the other mutations.
        foreach (var s in seeds.Where(s => s.Bytes.Length <= 4096))
            for (int n = 0; n < s.Bytes.Length && made < count / 4; n++, made++)
                yield return new Case($"{s.Label} cut to {n} B", s.Bytes[..n]);
        for (; made < count; made++)
        {
            var s = seeds[rnd.Next(seeds.Count)];
            yield return Mutate(s, rnd);
        }
    }

    private static int Position(Seed s, Random rnd, int width)
    {
        int limit = Math.Max(1, s.Bytes.Length - width + 1);
        if (s.Hot.Count > 0 && rnd.Next(10) < 7)
        {
            var (offset, length) = s.Hot[rnd.Next(s.Hot.Count)];
            return Math.Min(limit - 1, offset + rnd.Next(Math.Max(1, length)));
        }
        return rnd.Next(limit);
    }

    private static readonly uint[] Boundaries = { 0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF };

    private static Case Mutate(Seed s, Random rnd)
    {
        var b = (byte[])s.Bytes.Clone();
        switch (rnd.Next(7))
        {
            case 0:
            {
                int flips = rnd.Next(1, 5);
                var at = new List<int>();
                for (int i = 0; i < flips; i++)
                {
                    int p = Position(s, rnd, 1);
                    b[p] ^= (byte)(1 << rnd.Next(8));
                    at.Add(p);
                }
                return new Case($"{s.Label} bits flipped at {string.Join(",", at)}", b);
            }
            case 1:
            {
                byte v = (byte)Boundaries[rnd.Next(5)];
                int p = Position(s, rnd, 1);
                b[p] = v;
                return new Case($"{s.Label} byte {p} = 0x{v:X2}", b);
            }
            case 2:
            case 3:
            {
                // A 16- or 32-bit field of either byte order set to a boundary value: counts, lengths, offsets.
                int width = rnd.Next(2) == 0 ? 2 : 4;
                if (b.Length < width) return new Case($"{s.Label} as it is", b);
                uint v = Boundaries[rnd.Next(Boundaries.Length)];
                if (width == 2) v &= 0xFFFF;
                int p = Position(s, rnd, width) & ~(width - 1);
                p = Math.Min(p, b.Length - width);
                bool big = rnd.Next(2) == 0;
                if (width == 2 && big) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p), (ushort)v);
                else if (width == 2) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(p), (ushort)v);
                else if (big) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(p), v);
                else BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(p), v);
                return new Case($"{s.Label} {width * 8}-bit {(big ? "BE" : "LE")} 0x{v:X} at {p}", b);
            }
            case 4:
            {
                int n = rnd.Next(s.Bytes.Length);
                return new Case($"{s.Label} cut to {n} B", b[..n]);
            }
            default:
            {
                if (s.Parts.Count < 2) goto case 0;
                int i = rnd.Next(s.Parts.Count), j = rnd.Next(s.Parts.Count);
                var (io, il) = s.Parts[i];
                var (jo, jl) = s.Parts[j];
                if (i == j || rnd.Next(3) == 0)
                    return rnd.Next(2) == 0
                        ? new Case($"{s.Label} part {i} doubled", [.. b[..(io + il)], .. b[io..(io + il)], .. b[(io + il)..]])
                        : new Case($"{s.Label} part {i} dropped", [.. b[..io], .. b[(io + il)..]]);
                if (io > jo) { (io, il, jo, jl) = (jo, jl, io, il); (i, j) = (j, i); }
                if (io + il > jo) goto case 0;
                return new Case($"{s.Label} parts {i} and {j} swapped", [.. b[..io], .. b[jo..(jo + jl)], .. b[(io + il)..jo], .. b[io..(io + il)], .. b[(jo + jl)..]]);
            }
        }
    }

    /// <summary>Eight equal slices, as parts for inputs without chunks of their own.</summary>
    private static List<(int, int)> Slices(byte[] b)
    {
        int n = Math.Max(1, b.Length / 8);
        return Enumerable.Range(0, b.Length / n).Select(i => (i * n, Math.Min(n, b.Length - i * n))).ToList();
    }

    // ---- readers and their seeds

    private static List<Seed> PngSeeds()
    {
        var rgba = new byte[40 * 24 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? 255 - i / 37 : i * 7 / 5);
        var seeds = new List<Seed> { PngSeed("rgba", PngDecoder.EncodeRgba(40, 24, rgba)) };

        // A palette image with transparency whose rows use every filter, its data over three chunks.
        var rows = new List<byte>();
        for (int y = 0; y < 16; y++)
        {
            rows.Add((byte)(y % 5));
            for (int x = 0; x < 16; x++) rows.Add((byte)((x + y) % 3));
        }
        var z = Deflate(rows.ToArray());
        int third = z.Length / 3;
        seeds.Add(PngSeed("palette", Png(Ihdr(16, 16, 3),
            Chunk("PLTE", new byte[] { 200, 40, 40, 40, 200, 40, 40, 40, 200, 10, 10, 10 }),
            Chunk("tRNS", new byte[] { 255, 128, 0 }),
            Chunk("IDAT", z[..third]), Chunk("IDAT", z[third..(2 * third)]), Chunk("IDAT", z[(2 * third)..]),
            Chunk("IEND", []))));

        var grey = new byte[9 * 32];
        for (int y = 0; y < 9; y++) { grey[y * 32] = (byte)(y % 5); for (int x = 1; x < 32; x++) grey[y * 32 + x] = (byte)(x * 8 + y); }
        seeds.Add(PngSeed("grey", Png(Ihdr(31, 9, 0), Chunk("IDAT", Deflate(grey)), Chunk("IEND", []))));
        return seeds;
    }

    private static Seed PngSeed(string label, byte[] png)
    {
        var parts = new List<(int, int)>();
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            parts.Add((at, 12 + length));
            at += 12 + length;
        }
        // Headers, palettes and chunk framing matter more than compressed bytes.
        var hot = new List<(int, int)> { (0, 33) };
        hot.AddRange(parts.Select(p => (p.Item1, Math.Min(p.Item2, 24))));
        return new Seed(label, png, parts, hot);
    }

    private static byte[] Png(params byte[][] chunks) => [.. new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, .. chunks.SelectMany(c => c)];

    private static byte[] Ihdr(int w, int h, byte colorType)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = 8;
        d[9] = colorType;
        return Chunk("IHDR", d);
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), PngDecoder.Crc32(c.AsSpan(4, 4), data));
        return c;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var zs = new ZLibStream(ms, CompressionLevel.Optimal, true)) zs.Write(raw);
        return ms.ToArray();
    }

    private static List<Seed> FontSeeds()
    {
        var font = File.ReadAllBytes(Path.Combine(Font.FontsFolder, Font.LatinFile));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var records = new List<(int, int)>();
        var hot = new List<(int, int)> { (0, 12 + count * 16) };
        var read = new HashSet<string> { "head", "hhea", "maxp", "hmtx", "loca", "cmap", "kern" };
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            records.Add((rec, 16));
            if (read.Contains(Encoding.ASCII.GetString(font, rec, 4)))
                hot.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12))));
        }
        // Parts are the directory records: swapping or doubling them swaps or repeats tables.
        return new() { new Seed("latin font", font, records, hot) };
    }

    private static long? ReadFont(byte[] bytes)
    {
        var f = TrueTypeFile.Parse(bytes);
        // What text layout asks of a font, so an accessor that reads outside the file shows here.
        long sum = 0;
        for (int c = 0x20; c < 0x250; c++) sum += f.GlyphIndex(c);
        for (int g = -1; g <= f.GlyphCount; g++) sum += f.AdvanceWidth(g) + f.GlyphBox(g).XMax + f.Kerning(g, g + 1);
        return sum & 0;
    }

    private List<Seed> BundleSeeds()
    {
        var template = Node.NewTemplate("Enemy");
        template.AddComponent<Marker>();
        Node.NewTemplate("Gun").Transform.SetParent(template.Transform, false);
        var assets = new AssetBundleWriter()
            .AddText("config/buff.bytes", "hello")
            .Add("ui/icon.png", BundleAssetKind.Texture, PngDecoder.EncodeRgba(4, 4, new byte[64]))
            .AddTemplate("enemy.prefab", template)
            .AddManifest(new AssetBundleManifest(new Dictionary<string, string[]> { ["a.bytes"] = ["b.bytes"], ["b.bytes"] = [] }))
            .ToBytes();
        EngineObject.DestroyImmediate(template);
        var scenes = new AssetBundleWriter { StreamedScenes = true }
            .Add("scenes/Arena.scene", BundleAssetKind.Scene, Encoding.UTF8.GetBytes("[{\"name\":\"Ground\",\"position\":[0,0,5]},{\"name\":\"Sky\"}]"))
            .Add("scenes/Menu.scene", BundleAssetKind.Scene, Encoding.UTF8.GetBytes("[{\"name\":\"Title\"}]"))
            .ToBytes();
        return new() { BundleSeed("assets bundle", assets), BundleSeed("scene bundle", scenes) };
    }

    private static Seed BundleSeed(string label, byte[] bundle)
    {
        var parts = new List<(int, int)>();
        using var r = new BinaryReader(new MemoryStream(bundle));
        r.ReadBytes(7);
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            int at = (int)r.BaseStream.Position;
            r.ReadString();
            r.ReadByte();
            int length = r.ReadInt32();
            r.BaseStream.Position += length;
            parts.Add((at, (int)r.BaseStream.Position - at));
        }
        var hot = new List<(int, int)> { (0, 11) };
        hot.AddRange(parts.Select(p => (p.Item1, Math.Min(p.Item2, 32))));
        return new Seed(label, bundle, parts, hot);
    }

    private string CasePath => Path.Combine(dir, "case.bytes");

    private long? ReadBundle()
    {
        var bundle = AssetBundle.LoadFromFile(CasePath);
        if (bundle is null) return null;
        long output = 0;
        foreach (var a in bundle.LoadAllAssets())
            if (a is Texture t) output += 4L * t.Width * t.Height;
            else if (a is AssetBundleManifest m)
                foreach (var name in m.GetAllAssetBundles()) m.GetAllDependencies(name);
        bundle.Unload(true);
        return output;
    }

    private static List<Seed> ManifestSeeds()
    {
        var m = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["ui.bytes"] = ["common.bytes", "fonts.bytes"],
            ["battle.bytes"] = ["common.bytes", "units.bytes"],
            ["units.bytes"] = ["common.bytes"],
            ["common.bytes"] = [],
            ["fonts.bytes"] = [],
        });
        var bytes = m.ToBytes();
        return new() { new Seed("manifest", bytes, Slices(bytes), new()) };
    }

    private static long? ReadManifest(byte[] bytes)
    {
        var m = AssetBundleManifest.FromBytes(bytes);
        foreach (var name in m.GetAllAssetBundles()) m.GetAllDependencies(name);
        return 0;
    }

    private List<Seed> ScrambledSeeds(Action<string> write)
    {
        var path = Path.Combine(dir, "scrambled.bytes");
        write(path);
        var bytes = File.ReadAllBytes(path);
        return new() { new Seed("scrambled file", bytes, Slices(bytes), new() { (0, Math.Min(bytes.Length, 64)) }) };
    }

    private static long ReadScrambled(Func<int> int32, Func<string?> text, Func<decimal> dec, Func<double> dbl, Func<int, char[]> chars, Func<int, byte[]> bytes)
    {
        int n = int32();
        var s = text();
        decimal d = dec();
        double x = dbl();
        var c = chars(2);
        int count = int32();
        if (count < 0) throw new InvalidDataException("negative count");
        var b = bytes(count);
        return (n + (s?.Length ?? 0) + (d > 0 ? 1 : 0) + (x > 0 ? 1 : 0) + c.Length + b.Length) & 0;
    }

    private static List<Seed> LayoutSeeds()
    {
        var template = Node.NewTemplate("Enemy");
        template.Tag = "Foe";
        template.AddComponent<Marker>();
        var gun = Node.NewTemplate("Gun");
        gun.Transform.SetParent(template.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var bytes = Encoding.UTF8.GetBytes(NodeLayout.Capture(template).ToJsonString());
        EngineObject.DestroyImmediate(template);
        return new() { new Seed("template layout", bytes, Slices(bytes), new()) };
    }

    private static long? ReadLayout(byte[] bytes)
    {
        if (JsonNode.Parse(bytes) is not JsonObject layout) throw new InvalidDataException("a template layout must be an object");
        EngineObject.DestroyImmediate(NodeLayout.BuildTemplate(layout));
        return 0;
    }
}

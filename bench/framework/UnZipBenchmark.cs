/*
 * Compares the framework's archive extractor with the platform's on the same zip files. For each
 * mix, Run builds one archive, warms both extractors up, then times them in alternating order and
 * reports the ratio of their medians. Ours and Platform each empty their output folder before
 * starting the clock, so every timing is a full extraction into a missing folder. Check then
 * compares the results with the hashes BuildArchive returned, outside the timed part, and a
 * mismatch throws and ends the benchmark.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using Kelvarine.UnZip;

namespace Bench.Framework;

/// <summary>
/// Three archives (many small files, a mix, a few large files) extracted by the framework's extractor and by the
/// platform's own ZipFile.ExtractToDirectory, interleaved round by round in the same run; every extracted file's bytes
/// are checked against what was packed. Targets: the extractor at no less than 0.8x the platform, 0.9x on large files.
/// </summary>
public sealed class UnZipBenchmark : IBenchmark
{
    public string Name => "framework-unzip";

    /// <summary>
    /// Unpacked, the full mixes come to about 20, 102 and 105 MB. Target is the least acceptable
    /// speed as a fraction of the platform's.
    /// </summary>
    private static readonly (string Label, int Files, int FileSize, double Target)[] Mixes =
    [
        ("many small", 5000, 4 * 1024, 0.8),
        ("mixed", 500, 200 * 1024, 0.8),
        ("few large", 5, 20 * 1024 * 1024, 0.9),
    ];

    public void Run(BenchContext context)
    {
        string folder = Path.Combine(Path.GetTempPath(), "unzip-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (label, fullFiles, fileSize, target) in Mixes)
            {
                // The quick run takes a fifth of the files but at least two: 5 / 5 would leave
                // one, and two are needed to have both a compressible and a random file.
                int files = context.Quick ? Math.Max(2, fullFiles / 5) : fullFiles;
                string archive = Path.Combine(folder, "data.zip");
                var expected = BuildArchive(archive, files, fileSize);
                context.Report($"{label}: archive", $"{files} files, {files * (long)fileSize / 1e6:F0} MB, {new FileInfo(archive).Length / 1e6:F1} MB packed");
                var platform = new List<double>();
                var ours = new List<double>();
                string platformOut = Path.Combine(folder, "platform"), oursOut = Path.Combine(folder, "ours");
                // One warm-up of each, not measured.
                Platform(archive, platformOut);
                Ours(archive, oursOut);
                Check(oursOut, expected);
                for (int i = 0; i < context.Rounds; i++)
                {
                    // The order turns each round, so neither always runs first.
                    if (i % 2 == 1) ours.Add(Ours(archive, oursOut));
                    platform.Add(Platform(archive, platformOut));
                    if (i % 2 == 0) ours.Add(Ours(archive, oursOut));
                    Check(oursOut, expected);
                    Check(platformOut, expected);
                }
                // Times, not speeds, so the ratio below is platform over ours: 200 ms against 250
                // ms gives 0.80x.
                double p = Stats.Of(platform.ToArray()).Median, o = Stats.Of(ours.ToArray()).Median;
                context.Report($"{label}: ZipFile.ExtractToDirectory", $"median {p,8:F1} ms  ({context.Rounds} interleaved rounds)");
                context.Report($"{label}: UnZipObject.StartUnZip", $"median {o,8:F1} ms  (every file's bytes checked)");
                context.Report($"{label}: speed relative to the platform", $"{p / o:F2}x (target >= {target}x: {(p / o >= target ? "met" : "MISSED")})");
                // Frees the disk space before the next mix is built.
                Clean(platformOut);
                Clean(oursOut);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes the archive; answers each entry's name and the hash of its bytes.</summary>
    private static Dictionary<string, byte[]> BuildArchive(string path, int files, int fileSize)
    {
        // The fixed seed makes the same file contents in every run.
        var random = new Random(11);
        var words = new[] { "ore ", "gold ", "gem ", "drill ", "tower ", "wave ", "stone ", "coal " };
        // One buffer serves all entries; both branches below fill it to the end, so no bytes of
        // the previous file remain.
        var data = new byte[fileSize];
        var hashes = new Dictionary<string, byte[]>();
        // Each mix reuses the same path, and opening a zip in Create mode fails if the file is
        // already there.
        if (File.Exists(path)) File.Delete(path);
        // The zip's directory is written on disposal, as the method returns, so the archive is
        // complete only once the caller has the hashes.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int f = 0; f < files; f++)
        {
            // Half the files compress well, half hardly at all.
            if (f % 2 == 0)
            {
                int at = 0;
                while (at < fileSize)
                {
                    var w = words[random.Next(words.Length)];
                    // The second condition cuts the last word short where the file ends.
                    for (int i = 0; i < w.Length && at < fileSize; i++) data[at++] = (byte)w[i];
                }
            }
            else
            {
                random.NextBytes(data);
            }
            // The number keeps names unique while spreading them over ten folders: file 13 becomes
            // dir3/file13.bin.
            string name = $"dir{f % 10}/file{f}.bin";
            var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
            // The entry's stream must be closed before the next entry is opened, as Create mode
            // allows one at a time.
            using (var s = entry.Open()) s.Write(data);
            // Keeping a 32-byte hash instead of the contents avoids holding some 100 MB in memory.
            hashes[name] = SHA256.HashData(data);
        }
        return hashes;
    }

    /// <summary>Every packed file is in the output with its bytes, and nothing else is.</summary>
    private static void Check(string output, Dictionary<string, byte[]> expected)
    {
        var found = Directory.GetFiles(output, "*", SearchOption.AllDirectories);
        // With equal counts and every expected name found below, no extra file can be present.
        if (found.Length != expected.Count) throw new InvalidOperationException($"{output}: {found.Length} files extracted, {expected.Count} packed");
        foreach (var (name, hash) in expected)
        {
            var file = Path.Combine(output, name);
            if (!File.Exists(file)) throw new InvalidOperationException($"{name} was not extracted into {output}");
            using var stream = File.OpenRead(file);
            if (!SHA256.HashData(stream).AsSpan().SequenceEqual(hash)) throw new InvalidOperationException($"{name} in {output} differs from what was packed");
        }
    }

    private static double Platform(string archive, string output)
    {
        // Done before the clock starts, so deleting the previous round's files is not timed.
        Clean(output);
        long start = Stopwatch.GetTimestamp();
        ZipFile.ExtractToDirectory(archive, output, overwriteFiles: true);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Ours(string archive, string output)
    {
        Clean(output);
        long start = Stopwatch.GetTimestamp();
        // Construction is timed along with the extraction, since the platform's single call also
        // includes opening the archive. Disposal comes after the time is read.
        using var extractor = new UnZipObject(archive, output);
        extractor.StartUnZip();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // A failure shows up in this property, so it is checked before the time is accepted as a
        // result.
        if (extractor.Error is not null) throw new InvalidOperationException(extractor.Error);
        return ms;
    }

    private static void Clean(string output)
    {
        // The folder does not exist before the first extraction of a mix, and deleting a missing
        // folder throws.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }
}

using System.Diagnostics;
using System.IO.Compression;
using Kelvarine.UnZip;

namespace Bench.Framework;

/// <summary>
/// A 100 MB archive of 500 files extracted by the framework's extractor and by the platform's own
/// ZipFile.ExtractToDirectory, alternately in the same run. Target: the extractor at no less than 0.8x the platform.
/// </summary>
public sealed class UnZipBenchmark : IBenchmark
{
    public string Name => "framework-unzip";

    public void Run(BenchContext context)
    {
        int files = context.Quick ? 100 : 500;
        int fileSize = 200 * 1024;
        int rounds = context.Quick ? 2 : 5;
        string folder = Path.Combine(Path.GetTempPath(), "unzip-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string archive = Path.Combine(folder, "data.zip");
            BuildArchive(archive, files, fileSize);
            context.Report("archive", $"{files} files, {files * (long)fileSize / 1e6:F0} MB, {new FileInfo(archive).Length / 1e6:F1} MB packed");

            var platform = new List<double>();
            var ours = new List<double>();
            string platformOut = Path.Combine(folder, "platform"), oursOut = Path.Combine(folder, "ours");
            // One warm-up of each, not measured.
            Platform(archive, platformOut);
            Ours(archive, oursOut);
            for (int i = 0; i < rounds; i++)
            {
                platform.Add(Platform(archive, platformOut));
                ours.Add(Ours(archive, oursOut));
            }
            double p = Stats.Of(platform.ToArray()).Median, o = Stats.Of(ours.ToArray()).Median;
            context.Report("ZipFile.ExtractToDirectory", $"median {p,8:F1} ms");
            context.Report("UnZipObject.StartUnZip", $"median {o,8:F1} ms");
            context.Report("speed relative to the platform", $"{p / o:F2}x (target >= 0.8x)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void BuildArchive(string path, int files, int fileSize)
    {
        var random = new Random(11);
        var words = new[] { "ore ", "gold ", "gem ", "drill ", "tower ", "wave ", "stone ", "coal " };
        var data = new byte[fileSize];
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
                    for (int i = 0; i < w.Length && at < fileSize; i++) data[at++] = (byte)w[i];
                }
            }
            else
            {
                random.NextBytes(data);
            }
            var entry = zip.CreateEntry($"dir{f % 10}/file{f}.bin", CompressionLevel.Fastest);
            using var s = entry.Open();
            s.Write(data);
        }
    }

    private static double Platform(string archive, string output)
    {
        Clean(output);
        long start = Stopwatch.GetTimestamp();
        ZipFile.ExtractToDirectory(archive, output, overwriteFiles: true);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Ours(string archive, string output)
    {
        Clean(output);
        long start = Stopwatch.GetTimestamp();
        using var extractor = new UnZipObject(archive, output);
        extractor.StartUnZip();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (extractor.Error is not null) throw new InvalidOperationException(extractor.Error);
        return ms;
    }

    private static void Clean(string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }
}

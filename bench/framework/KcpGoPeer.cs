using System.Diagnostics;

namespace Bench.Framework;

/// <summary>
/// The independent KCP peer of <c>bench/kcp-peer</c>: a Go program on the kcp-go library, built offline from the
/// system's Go packages into <c>artifacts/kcp-peer</c> and run as a child process on a free loopback port.
/// </summary>
public sealed class KcpGoPeer : IDisposable
{
    /// <summary>Where the system's Go packages keep their sources.</summary>
    private const string GoPath = "/usr/share/gocode";

    private readonly Process process;

    private KcpGoPeer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Builds the peer when its source is newer than the program and starts it; null with the reason when it cannot be had.</summary>
    public static KcpGoPeer? Start(out string why)
    {
        var root = BenchChild.RepoRoot();
        var source = Path.Combine(root, "bench", "kcp-peer", "main.go");
        var go = FindGo();
        if (go is null)
        {
            why = "no go on PATH (install golang-go)";
            return null;
        }
        if (!File.Exists(Path.Combine(GoPath, "src", "github.com", "xtaci", "kcp-go", "sess.go")))
        {
            why = "no kcp-go under " + GoPath + " (install golang-github-xtaci-kcp-dev)";
            return null;
        }
        var folder = Path.Combine(root, "artifacts", "kcp-peer");
        var program = Path.Combine(folder, "kcp-peer");
        if (!File.Exists(program) || File.GetLastWriteTimeUtc(program) < File.GetLastWriteTimeUtc(source))
        {
            Directory.CreateDirectory(folder);
            var build = new ProcessStartInfo(go, ["build", "-o", program, source])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(source)!,
            };
            // The library's own folder, no module download, no network.
            build.Environment["GO111MODULE"] = "off";
            build.Environment["GOPATH"] = GoPath;
            build.Environment["GOPROXY"] = "off";
            build.Environment["GOFLAGS"] = "";
            build.Environment["GOCACHE"] = Path.Combine(folder, "cache");
            using var p = Process.Start(build)!;
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(180_000))
            {
                p.Kill();
                why = "go build did not finish in 3 minutes";
                return null;
            }
            if (p.ExitCode != 0)
            {
                why = "go build failed: " + errors.Result.Trim();
                return null;
            }
        }
        var run = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var peer = Process.Start(run)!;
        var line = peer.StandardOutput.ReadLineAsync();
        if (!line.Wait(10_000) || !int.TryParse(line.Result, out int port))
        {
            peer.Kill();
            peer.Dispose();
            why = "the peer printed no port within 10 s";
            return null;
        }
        why = "";
        return new KcpGoPeer(peer, port);
    }

    private static string? FindGo()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/lib/go/bin"))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "go");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The peer ends when its standard input closes; one that does not is stopped.</summary>
    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(5_000)) process.Kill();
        process.Dispose();
    }
}

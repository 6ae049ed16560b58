using System.Diagnostics;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>The app started as a plain program and ended by a signal, as a desktop or a session manager ends it.</summary>
[Collection("app")]
public sealed class SignalTests(ITestOutputHelper output)
{
    /// <summary>
    /// SIGTERM from a session manager, and SIGINT from a shell that started the game in the background, which hands
    /// it SIGINT ignored.
    /// </summary>
    [UnixTheory]
    [InlineData("TERM", false)]
    [InlineData("INT", true)]
    public void A_signal_ends_the_game_cleanly_with_its_server_closed(string signal, bool startIgnoringInterrupt)
    {
        var data = Directory.CreateTempSubdirectory("zarvo-signal-");
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
            var start = new ProcessStartInfo(startIgnoringInterrupt ? "/bin/sh" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (startIgnoringInterrupt)
            {
                // exec keeps the pid, so the signal reaches the game itself.
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add("trap '' INT; exec \"$0\" \"$@\"");
                start.ArgumentList.Add(dotnet);
            }
            start.ArgumentList.Add(AppBuild.AppDll());
            start.ArgumentList.Add("--headless");
            start.Environment["ZARVO_DATA_DIR"] = data.FullName;
            using var app = Process.Start(start)!;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var started = new ManualResetEventSlim();
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lines.Enqueue(e.Data);
                if (e.Data.Contains("#### Init Complete")) started.Set();
            };
            app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the start-up never finished:\n" + string.Join("\n", lines));
                using (var kill = Process.Start("kill", ["-" + signal, app.Id.ToString()])) kill.WaitForExit();
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"SIG{signal} did not end the game:\n" + string.Join("\n", lines));
                app.WaitForExit();
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }
            output.WriteLine(string.Join("\n", lines));
            Assert.Equal(0, app.ExitCode);
            // The loop ended by itself (the line after it), and the embedded server closed its database, which
            // folds the write-ahead log back into the file.
            Assert.Contains(lines, l => l.StartsWith("ran ") && l.EndsWith(" frames"));
            Assert.True(File.Exists(Path.Combine(data.FullName, "server", "server.db")));
            Assert.False(File.Exists(Path.Combine(data.FullName, "server", "server.db-wal")), "the server's database was left open");
            // The client's journal database is closed at exit too: nothing lives only in its write-ahead log.
            Assert.True(File.Exists(Path.Combine(data.FullName, "OrvixDB", "OrvixSQLData.db")));
            Assert.False(File.Exists(Path.Combine(data.FullName, "OrvixDB", "OrvixSQLData.db-wal")), "the journal database was left open");
        }
        finally
        {
            data.Delete(true);
        }
    }
}

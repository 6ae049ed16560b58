/*
 * Runs the samples demo headless twice in one process and checks that each run writes the full
 * event sequence, in order, to a data folder no earlier run used. The folders are collected as the
 * runs end and deleted in Dispose.
 */
using Newtonsoft.Json.Linq;
using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class SamplesDemoTests : IDisposable
{
    private readonly List<string> folders = new();

    public SamplesDemoTests() => Log.SetSinks();

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        foreach (var folder in folders)
        {
            // A folder that cannot be deleted is left behind instead of failing the test.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Each_headless_run_of_the_samples_reports_a_whole_life_cycle_on_a_folder_of_its_own()
    {
        for (int run = 0; run < 2; run++)
        {
            Assert.Equal(0, Program.Main(["--demo", "samples", "--headless", "--frames", "180", "--fixed-step", "0.0166667"]));
            // Main leaves the folder it chose in this static property, so it must be read before
            // the next run replaces it.
            string folder = Zarvo.App.PersistentDataPath;
            Assert.DoesNotContain(folder, folders);
            folders.Add(folder);
            var lines = File.ReadAllLines(Path.Combine(folder, "Analytics", Orvix.Samples.SamplesScene.AnalyticsAppId + ".jsonl")).Select(JObject.Parse).ToList();
            var events = lines.Where(l => (string?)l["type"] == "track").Select(l => (string)l["event"]!).ToList();
            Assert.Equal(["first_active", "app_launch", "app_start", "event_name", "app_end", "app_quit"], events);
            Assert.True(Directory.Exists(Path.Combine(folder, "server")));
        }
    }
}

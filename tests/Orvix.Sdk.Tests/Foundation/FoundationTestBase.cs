using Orvix.Event;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

/// <summary>A fresh engine runtime on a fixed 1/60 s step, the console silenced and the log captured.</summary>
public abstract class FoundationTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly TestLog Cap;
    protected readonly string TempDir;
    private readonly string contentPath = App.ContentPath;

    protected FoundationTestBase(float step = 1f / 60f)
    {
        Zarvo.Log.SetSinks();
        Zarvo.Log.Enabled = true;
        OrvixLog.MinLogType = 1;
        EventDispatch.ResetForTests();
        Host = new HeadlessHost(step);
        TempDir = Path.Combine(Path.GetTempPath(), "orvix-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        App.PersistentDataPath = TempDir;
        Cap = new TestLog(() => Host.RunFrame());
    }

    protected void ExpectError(string text) => Cap.ExpectError(text);

    /// <summary>Lines of the capture at a level.</summary>
    protected IEnumerable<string> Lines(LogLevel level) => Cap.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public virtual void Dispose()
    {
        Zarvo.Log.Enabled = true;
        // Tests that point the engine at their own content must not leave the next class without the shipped one.
        App.ContentPath = contentPath;
        Runtime.Reset();
        // A reply's cache file is written on a pool task: its folder must outlive the write, and its lines this test.
        Orvix.Tool.Http.Cache.HttpCacheManager.WaitForWrites(TimeSpan.FromSeconds(30));
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        Cap.Dispose();
    }
}

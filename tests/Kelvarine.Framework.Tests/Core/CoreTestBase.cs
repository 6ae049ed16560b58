using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

// The framework has a namespace of this name: the engine log is meant here.
using Log = Zarvo.Log;

/// <summary>The engine, the framework log and the data folders are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStatics
{
    public const string Name = "Framework core statics";
}

/// <summary>A fresh headless engine on a fixed step, temp data and content folders, the log captured and silenced.</summary>
[Collection(FrameworkStatics.Name)]
public abstract class CoreTestBase : IDisposable
{
    protected CoreTestBase()
    {
        Log.SetSinks();
        Host = new HeadlessHost(1f / 60f);
        Root = Path.Combine(Path.GetTempPath(), "kelvarine-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        App.PersistentDataPath = Path.Combine(Root, "data");
        App.ContentPath = Path.Combine(Root, "content");
        DLog.MinLogType = DLog.DLogType.Log;
        Log.Enabled = true;
        Captured = new TestLog(() => Host.RunFrame());
    }

    protected HeadlessHost Host { get; }

    protected string Root { get; }

    protected TestLog Captured { get; }

    protected void ExpectError(string text) => Captured.ExpectError(text);

    protected IReadOnlyList<string> Errors => Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    protected IReadOnlyList<LogEntry> Lines => Captured.Entries;

    public virtual void Dispose()
    {
        Log.Enabled = true;
        Runtime.Reset();
        // A reply's cache file is written on a pool task: its folder must outlive the write, and its lines this test.
        Orvix.Tool.Http.Cache.HttpCacheManager.WaitForWrites(TimeSpan.FromSeconds(30));
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
        Captured.Dispose();
    }
}

using Kelvarine.UnZip;
using Kelvarine.UpdateSpace;

namespace Kelvarine.TaskTool;

/// <summary>A polled, disposable task; its release step runs once.</summary>
public abstract class TaskBase : IDisposable
{
    protected bool mDisposed;

    ~TaskBase() => Dispose(false);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (mDisposed) return;
        mDisposed = true;
        if (disposing) DisposeGC();
        else DisposeFinal();
    }

    /// <summary>The release step.</summary>
    protected abstract void DisposeGC();

    /// <summary>What the finaliser may release off the main thread; nothing by default.</summary>
    protected virtual void DisposeFinal() { }

    /// <summary>The per-frame step: the polling work happens in <see cref="IsDone"/>.</summary>
    public virtual void Update() => IsDone();

    public abstract bool IsDone();
}

/// <summary>
/// Extracts one archive on a background thread, at most one per source path, polled once a frame through the public
/// update list; reports progress every frame and the end once, on the main thread.
/// </summary>
public sealed class UnZipTask : TaskBase
{
    public static readonly SafeMap<string, UnZipTask> sUnZipMap = new();

    private Action<float>? mProgress;
    private Action<string?>? mFinished;
    private UpdateNeedDisObject? mUpdateObject;
    private UnZipObject? mUnZipObject;
    private readonly string mKey;
    private bool mIsDone;
    private bool mIsStart;

    public UnZipTask(string source, string destination, Action<string?>? finished, Action<float>? progress)
    {
        mKey = source;
        try
        {
            mUnZipObject = new UnZipObject(source, destination);
            mFinished = finished;
            mProgress = progress;
            mUpdateObject = new UpdateNeedDisObject(mKey, Update, Dispose);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
            mUnZipObject?.Dispose();
            mUnZipObject = null;
            mUpdateObject = null;
        }
    }

    /// <summary>Starts an extraction; true when it runs. A source already being extracted is refused.</summary>
    public static bool UnZipFileAsync(string source, string destination, Action<string?>? finished, Action<float>? progress)
    {
        if (sUnZipMap.ContainsKey(source))
        {
            DLog.LogError("有相同文件正在解压当中.source = " + source);
            return false;
        }
        var task = new UnZipTask(source, destination, finished, progress);
        if (task.StartUnZipAsync()) return true;
        task.Dispose();
        return false;
    }

    public bool StartUnZipAsync()
    {
        if (mUpdateObject is null || mUnZipObject is null)
        {
            DLog.LogError("UpdateObject == null");
            return false;
        }
        if (mIsStart) return true;
        mIsStart = true;
        sUnZipMap.Add(mKey, this);
        mUnZipObject.StartUnZipAsync();
        PublicUpdateManager.AddUpdate(mUpdateObject);
        return true;
    }

    /// <summary>The poll: progress every time, then, once the extractor is done, release and the one report.</summary>
    public override bool IsDone()
    {
        if (mIsDone) return true;
        var extractor = mUnZipObject;
        if (extractor is null) return false;
        try
        {
            mProgress?.Invoke(extractor.Progress);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
        if (!extractor.IsDone) return false;
        mIsDone = true;
        var finished = mFinished;
        var error = extractor.Error;
        Dispose();
        try
        {
            finished?.Invoke(error);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
        return true;
    }

    protected override void DisposeGC()
    {
        sUnZipMap.Remove(mKey);
        mUnZipObject?.Dispose();
        mUnZipObject = null;
        mUpdateObject?.UnRegToOwner();
        mUpdateObject = null;
        mFinished = null;
        mProgress = null;
    }

    // Off the main thread only the archive's file may be let go of.
    protected override void DisposeFinal() => mUnZipObject?.Dispose();
}

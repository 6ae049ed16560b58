/*
 * Keeps the hot update's state in two fields, checkType and updateType, while the static
 * UpdateManager does the checking and downloading. CheckUpdate starts a check that ends in
 * OnCheckComplete; if files are needed, UpdateAssets starts a download that ends in
 * OnUpdateComplete. A driver polls the states and calls the next step itself, as finding files
 * does not start their download here. updateList carries the files from the check to the download,
 * and from a failed download to its retry.
 */
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.UpdateTool;

/// <summary>The two-part state of the hot update (check, download) for a driver that polls it.</summary>
public sealed class UpdateAssetManager : IUpdateAssetManager
{
    public enum CheckType
    {
        none = 0,
        checking = 1,
        fail = 2,
        needUpdate = 3,
        AllGood = 4,
    }

    public enum UpdateType
    {
        none = 0,
        updateing = 1,
        pause = 2,
        fail = 3,
        finished = 4,
    }

    /// <summary>
    /// Guards sInstance only; the state properties are read and written without it.
    /// </summary>
    private static readonly object lockobj = new();
    private static UpdateAssetManager? sInstance;

    /// <summary>
    /// Drops the instance on a runtime reset, so the next Ins starts again with both states at
    /// none.
    /// </summary>
    static UpdateAssetManager() => Runtime.Resetting += static () =>
    {
        lock (lockobj) sInstance = null;
    };

    public static UpdateAssetManager Ins
    {
        get
        {
            lock (lockobj) return sInstance ??= new UpdateAssetManager();
        }
    }

    /// <summary>
    /// Cleared by Pause and set by Resume; while false it holds CanUpdate at false.
    /// </summary>
    public bool AutoUpdate = true;

    public CheckType checkType { get; set; } = CheckType.none;

    public UpdateType updateType { get; set; } = UpdateType.none;

    /// <summary>The files still to download.</summary>
    public ByteFileInfoList? updateList;

    /// <summary>
    /// The last computed share, still returned when no check loader exists.
    /// </summary>
    public float _CheckProcess;

    public float UpdateProcess => UpdateManager.DownloadProcess;

    public long DownLoadLength => UpdateManager.DownLoadLength;

    public long ContentLength => UpdateManager.ContentLength;

    public float CheckProcess
    {
        get
        {
            // Asking makes the manager, as the version record and the platform folder come with it.
            _ = UpdateManager.Instance;
            if (UpdateManager.checkDL is { } loader)
            {
                long total = loader.ContentLength;
                // 512 of 2048 bytes gives 0.25; an unknown or zero total gives 0, and the clamp
                // caps a count beyond the total at 1.
                _CheckProcess = total <= 0 ? 0f : Math.Clamp((float)((double)loader.DownLoadedLength / total), 0f, 1f);
            }
            return _CheckProcess;
        }
    }

    /// <summary>
    /// A failed download still qualifies, which allows a retry; a paused one passes the state test
    /// but is held back by AutoUpdate.
    /// </summary>
    public bool CanUpdate => updateType is not (UpdateType.updateing or UpdateType.finished) && checkType == CheckType.needUpdate && AutoUpdate;

    public bool IsNeedUpdate => !(updateType == UpdateType.finished && checkType == CheckType.AllGood);

    public void CheckUpdate()
    {
        // A running check or one that already has a result is not started again.
        if (checkType is CheckType.none or CheckType.fail) CaseFail();
    }

    public void UpdateAssets()
    {
        // The or joins patterns inside the is test, so needUpdate is required for all three update
        // states.
        if (checkType == CheckType.needUpdate && updateType is UpdateType.none or UpdateType.pause or UpdateType.fail) CaseUpdateFail();
    }

    public void Pause()
    {
        if (updateType != UpdateType.updateing) return;
        updateType = UpdateType.pause;
        UpdateManager.StopAll();
        AutoUpdate = false;
    }

    public bool Resume()
    {
        if (checkType != CheckType.needUpdate || updateType != UpdateType.pause) return false;
        bool restarted = UpdateManager.ReStart();
        if (restarted) updateType = UpdateType.updateing;
        // Set even when the restart was refused: the state then stays at pause, but CanUpdate
        // turns true and UpdateAssets can start the download anew.
        AutoUpdate = true;
        return restarted;
    }

    public void OnCheckComplete(ByteFileInfoList? list, string? error)
    {
        // Any non-null error counts as failure here, even an empty string, whereas
        // OnUpdateComplete takes an empty one as success.
        if (error is not null) checkType = CheckType.fail;
        else if (list is null || list.Count == 0) checkType = CheckType.AllGood;
        else
        {
            updateList = list;
            checkType = CheckType.needUpdate;
        }
    }

    public void OnUpdateComplete(ByteFileInfoList? list, string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            updateList = null;
            // Success settles the check as well, without running another.
            checkType = CheckType.AllGood;
            updateType = UpdateType.finished;
        }
        else
        {
            // checkType stays at needUpdate, so UpdateAssets can retry with this list.
            updateList = list;
            updateType = UpdateType.fail;
        }
    }

    public void CaseFail()
    {
        // Set before the call, so a result delivered during it is not overwritten.
        checkType = CheckType.checking;
        UpdateManager.autoUseCacheCheck = true;
        UpdateManager.CheckUpdate(OnCheckComplete, false, true);
    }

    public void CaseUpdateFail()
    {
        // Without a list nothing starts and updateType keeps its value.
        if (updateList is null)
        {
            Zarvo.Log.Error("list can not be null.");
            return;
        }
        updateType = UpdateType.updateing;
        UpdateManager.UpdateRes(updateList, OnUpdateComplete, true);
    }

    public void CaseChecking() { }

    public void CaseNeedUpdate() { }

    public void CaseAllGood() { }

    public void CaseUpdateUpdateing() { }

    public void CaseUpdateFinished() { }
}

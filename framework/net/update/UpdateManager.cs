/*
 * Drives a resource update in two phases that the application starts one after the other.
 * CheckUpdate fetches the published list, or reuses the cached copy, and FinishCheck works out
 * which files are still missing; the callback receives them and hands them to UpdateRes. UpdateRes
 * downloads them as one group, WatchGroup polls it each frame and retries, and UpdateLocalList
 * installs the list. The phases share the static busy flags, the retry counters and two files in
 * the persistent folder: the checked list and a progress file of arrived entries. Installing
 * copies the list that the check left on disk, so a check has to come before an update.
 */
using System.Collections;
using Kelvarine.DownLoad;
using Kelvarine.LoadAsset;
using Kelvarine.Tool;
using DownLoaderCore = Orvix.DownLoad.DownLoaderCore;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine.UpdateTool;

/// <summary>
/// The resource hot update: downloads the file list the resource server publishes for this platform and version,
/// compares it with the installed one, downloads the files that differ into the persistent resource folder (resuming
/// across runs) and, once every file has arrived, installs the new list and makes the loader reload it.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>
    /// A list holds the files still to download and is what UpdateRes takes. No list and no error
    /// means nothing is left to fetch; no list with an error means the check failed.
    /// </summary>
    public delegate void CheckComplete(ByteFileInfoList? list, string? error);

    /// <summary>
    /// Success passes neither list nor error. Failure passes curInfo together with the group's
    /// error.
    /// </summary>
    public delegate void UpdateComplete(ByteFileInfoList? list, string? error);

    public const string ObjectName = "UpdateManager";
    /// <summary>
    /// Equal to InstalledListName, yet the two never meet on disk: the remote list is saved under
    /// GetCheckFileName and only replaces the installed one in UpdateLocalList.
    /// </summary>
    public const string RemoteListName = "bytefileinfo.txt.bytes";
    public const string CheckInfoName = "checkInfoData.txt";
    /// <summary>
    /// Holds one JSON line for each file that arrived, written by OnMemberComplete and read back by
    /// FinishCheck.
    /// </summary>
    public const string DownloadedDataName = "downloadedData.txt";
    public const string InstalledListName = "bytefileinfo.txt.bytes";
    public const string GroupKey = "updateGroup";
    public const string VersionResource = "updateData";

    private static readonly object lockobj = new();
    private static UpdateManager? sInstance;

    /// <summary>A URL prefix the application may supply.</summary>
    public static Func<string>? getServerUrlDelgate;

    /// <summary>The platform folder on the server; set on first use when empty.</summary>
    public static string platformPath = "";

    /// <summary>
    /// Both flags are cleared before a callback runs, so the callback can start the next check or
    /// update itself.
    /// </summary>
    public static bool isUpdateing;
    public static bool isChecking;

    /// <summary>A failed check may fall back to the remote list downloaded earlier.</summary>
    public static bool autoUseCacheCheck;

    public static float DownloadProcess;
    public static long DownLoadLength;
    public static long ContentLength;

    public UpdateData updateData = new();
    /// <summary>
    /// Limits the retries of checks and of updates, each with its own counter. At 20, a check that
    /// keeps failing is tried 21 times: the first attempt plus 20 retries.
    /// </summary>
    public int ReTryMaxCount = 20;
    public int ReTryCount;
    public int ReTryCheckCount;
    public DownLoadGroup? downLoadGroup;
    public DownLoader? checkLoader;
    public ByteFileInfoList? curInfo;
    public UpdateComplete? curOnComplete;
    /// <summary>
    /// Set from the caller's autoRetry, then switched off by WatchGroup once the retries are used
    /// up.
    /// </summary>
    public bool curAutoRetry;
    private bool mInited;

    /// <summary>
    /// Statics outlive the event unless they are reset here, so a new mutable static needs its own
    /// line in this handler.
    /// </summary>
    static UpdateManager() => Runtime.Resetting += static () =>
    {
        lock (lockobj) sInstance = null;
        getServerUrlDelgate = null;
        platformPath = "";
        isUpdateing = false;
        isChecking = false;
        autoUseCacheCheck = false;
        DownloadProcess = 0f;
        DownLoadLength = 0;
        ContentLength = 0;
    };

    public static UpdateManager Instance
    {
        get
        {
            lock (lockobj)
            {
                // Tests whether the engine object is alive, not just whether the reference is
                // null, so a destroyed manager is replaced by a new one.
                if (!EngineObject.IsAlive(sInstance))
                {
                    var node = new Node(ObjectName);
                    EngineObject.KeepAcrossScenes(node);
                    sInstance = node.AddComponent<UpdateManager>();
                    // Runs before the instance is handed out, so that GetServerUrl and
                    // GetCheckFileName already see the packaged version and server.
                    sInstance.Init();
                }
                return sInstance!;
            }
        }
    }

    public static bool IsRuningUpdate => isUpdateing || isChecking;

    /// <summary>
    /// Reads the field directly, so polling it does not create the manager as Instance would; it is
    /// null until an update has built its group.
    /// </summary>
    public static DownLoadGroup? updateGroup => sInstance?.downLoadGroup;

    public static DownLoader? checkDL => sInstance?.checkLoader;

    /// <summary>The persistent resource folder that receives the lists and the files.</summary>
    private static string Folder => GameCore.PersistentResDataPath;

    public void Init()
    {
        // The flag is set before loading, so a missing version file is reported once and the
        // defaults, version "1" and DefaultServer, stay in use.
        if (mInited) return;
        mInited = true;
        updateData = new UpdateData();
        var text = Packaged.Load<TextAsset>(VersionResource)?.Text;
        if (text is null)
        {
            DLog.LogError("Loading the version file failed. The packaged resources must hold the text file \"" + VersionResource
                + "\", for example:\n{\"version\":\"1\",\"server\":\"http://127.0.0.1:8080/update\"}\n"
                + "(\"server\" is the address of the resource folder on a web server)");
            return;
        }
        DataConvert.MergeFromJson(updateData, text);
    }

    // ---- the parts of a URL

    /// <summary>The platform folder: set by the application, else the engine's platform name.</summary>
    public string GetPlatformPath()
    {
        if (string.IsNullOrWhiteSpace(platformPath))
        {
            // The editor is tested first; otherwise an editor running on macOS would get "ios".
            if (Zarvo.App.IsEditor) platformPath = "editor";
            else if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS()) platformPath = "ios";
            else if (OperatingSystem.IsAndroid()) platformPath = "android";
            else platformPath = Zarvo.App.Platform;
            DLog.LogError("UpdateManager未设置 platform,启用默认设置. platformPath = " + platformPath);
        }
        return platformPath;
    }

    /// <summary>
    /// Joins prefix and server with no separator, so a prefix must bring its own. With no prefix,
    /// the default server, platform "android" and version "1", the list's URL is
    /// "updateServer/android/1/bytefileinfo.txt.bytes".
    /// </summary>
    public string GetServerUrl(string fileName)
        => string.Format("{0}{1}/{2}/{3}/{4}", getServerUrlDelgate?.Invoke() ?? "", updateData.server, GetPlatformPath(), updateData.version, fileName);

    /// <summary>
    /// Version "1" gives "1_checkInfoData.txt"; the version in the name keeps a list cached for one
    /// version from being taken for another's.
    /// </summary>
    public string GetCheckFileName() => string.Format("{0}_{1}", updateData.version, CheckInfoName);

    // ---- the check

    public static void CheckUpdate(CheckComplete? onComplete, bool useCache, bool needRetry)
    {
        // A refused call only logs; its onComplete is not invoked.
        if (isChecking || isUpdateing)
        {
            EngineLog.Error("Checking or Updateing.");
            return;
        }
        isChecking = true;
        var m = Instance;
        m.StartRoutine(m.CheckRoutine(onComplete, useCache, needRetry));
    }

    private IEnumerator CheckRoutine(CheckComplete? onComplete, bool useCache, bool needRetry)
    {
        yield return new WaitSeconds(0.1f);
        // A failed attempt leaves its loader in the field while it waits to retry, so the next
        // attempt releases it here.
        checkLoader?.Dispose();
        checkLoader = null;
        var url = GetServerUrl(RemoteListName);
        var name = GetCheckFileName();
        var cached = Folder + "/" + name;
        // This path makes no request: the file is the one an earlier check downloaded under the
        // same name.
        if (useCache && File.Exists(cached))
        {
            FinishCheck(onComplete);
            yield break;
        }
        var loader = DownLoadManager.DownLoadFileAsync(url, Folder, name, null, 0, null, null, true);
        checkLoader = loader;
        while (!loader.IsDone) yield return null;
        if (loader.IsCompleteDownLoad)
        {
            FinishCheck(onComplete);
            yield break;
        }
        EngineLog.Info(loader.Error);
        // Must be cleared before the retries below, because CheckUpdate turns a call away while
        // the flag is set.
        isChecking = false;
        if (ReTryCheckCount >= ReTryMaxCount || !needRetry)
        {
            ReportCheck(onComplete, null, loader.Error);
            yield break;
        }
        ReTryCheckCount++;
        // Passing true for useCache makes the next attempt read the earlier list instead of asking
        // the server again, so it waits 0.1 seconds rather than 3.
        if (File.Exists(cached) && autoUseCacheCheck)
        {
            yield return new WaitSeconds(0.1f);
            CheckUpdate(onComplete, true, true);
        }
        else
        {
            yield return new WaitSeconds(3f);
            CheckUpdate(onComplete, useCache, true);
        }
    }

    /// <summary>Compares the remote list with the installed one and reports what is left to download.</summary>
    private void FinishCheck(CheckComplete? onComplete)
    {
        isChecking = false;
        var path = Folder + "/" + GetCheckFileName();
        var remote = ReadRemoteList(path);
        if (remote is null)
        {
            // A list that cannot be read must not pass for "nothing to update", nor be used again as the cache.
            TryDelete(path);
            ReportCheck(onComplete, null, string.Format("[URL] = {0},[Error] = the file list is not a readable list bundle.", GetServerUrl(RemoteListName)));
            return;
        }
        // Checks the whole list before comparing, so one malformed entry refuses it even if that
        // file is already installed. When no entry is refused, FirstOrDefault gives a pair of
        // nulls, which the pattern does not match.
        if (remote.fileInfoList.Select(info => (info, why: WhyRefused(info))).FirstOrDefault(r => r.why is not null) is ({ } bad, { } reason))
        {
            // A list naming a file the client will not fetch can never be installed: the run ends here, with nothing
            // written, instead of retrying what no retry can mend.
            TryDelete(path);
            var error = string.Format("hot update: the file list of version {0} has an entry the client refuses: \"{1}\", {2}.",
                updateData.version, bad.resName, reason);
            EngineLog.Error(error);
            ReportCheck(onComplete, null, error);
            return;
        }
        var differing = LoaderManager.ByteInfoData.Comparison(remote);
        if (differing.Count == 0)
        {
            ReportCheck(onComplete, null, checkLoader?.Error);
            return;
        }
        var arrived = new ByteFileInfoList(Folder + "/" + DownloadedDataName);
        var rest = new ByteFileInfoList();
        foreach (var info in differing.fileInfoList)
        {
            // An earlier download counts only if size and MD5 both match the new list; a file
            // noted under an older list with another MD5 is fetched again. The comparison is
            // case-sensitive, so the same digits in another case also count as different.
            if (arrived[info.resName] is { } done && done.fileSize == info.fileSize && string.Equals(done.fileMD5, info.fileMD5, StringComparison.Ordinal))
                continue;
            rest.Add(info);
        }
        // Reached when a run ended after its last file arrived but before the install; the install
        // is completed here with no download.
        if (rest.Count == 0)
        {
            UpdateLocalList();
            ReportCheck(onComplete, null, checkLoader?.Error);
            return;
        }
        ReportCheck(onComplete, rest, checkLoader?.Error);
    }

    /// <summary>Why an entry of a published list cannot be fetched, or none: its name, size or MD5 is not well-formed.</summary>
    private static string? WhyRefused(ByteFileInfo info)
    {
        // A size of 0 is accepted. A missing MD5 fails the length pattern and is refused like one
        // of 31 digits.
        if (DownLoaderCore.WhyNotRelativeName(info.resName) is { } why) return "its name holds " + why;
        if (info.fileSize < 0) return "its size is negative";
        if (info.fileMD5 is not { Length: 32 } md5 || !md5.All(char.IsAsciiHexDigit)) return "its MD5 is not 32 hexadecimal digits";
        return null;
    }

    /// <summary>The list inside a list bundle; none when the file is not one.</summary>
    private static ByteFileInfoList? ReadRemoteList(string path)
    {
        // Despite its .txt name, the downloaded file is an asset bundle, and the list is a text
        // asset inside it.
        var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle is null) return null;
        try
        {
            return bundle.LoadAsset<TextAsset>(LoaderManager.byteFileInfoFileName) is { } text ? new ByteFileInfoList(text.Bytes) : null;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    private void ReportCheck(CheckComplete? onComplete, ByteFileInfoList? list, string? error)
    {
        // State is cleaned up before the callback, so a check started from inside it begins with
        // no loader and a zero counter. Callers read the loader's error while building the
        // arguments, before this disposal.
        checkLoader?.Dispose();
        checkLoader = null;
        ReTryCheckCount = 0;
        try
        {
            onComplete?.Invoke(list, error);
        }
        catch (Exception ex)
        {
            EngineLog.Error("CheckUpdate->" + ex);
        }
    }

    // ---- the update

    public static void UpdateRes(ByteFileInfoList list, UpdateComplete? onComplete, bool autoRetry)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (isUpdateing)
        {
            EngineLog.Error("Updateing.");
            return;
        }
        // Set here rather than in the routine, which waits first, so a second call in the meantime
        // is refused.
        isUpdateing = true;
        var m = Instance;
        m.StartRoutine(m.UpdateRoutine(list, onComplete, autoRetry));
    }

    private IEnumerator UpdateRoutine(ByteFileInfoList list, UpdateComplete? onComplete, bool autoRetry)
    {
        yield return new WaitSeconds(0.1f);
        curInfo = list;
        curOnComplete = onComplete;
        curAutoRetry = autoRetry;
        // A group is still here if Stop ended the last update, since Stop keeps it for ReStart; a
        // new update gives up that chance to resume.
        downLoadGroup?.Dispose();
        var group = new DownLoadGroup(GroupKey);
        downLoadGroup = group;
        foreach (var info in list.fileInfoList)
        {
            var member = group.AddByUrl(GetServerUrl(info.resName), Folder, info.resName, info.fileMD5, info.fileSize, false);
            if (member is null) continue;
            member.priority = info.priority;
            // Attached before StartAsync, so a file that finishes quickly is still noted in the
            // progress file.
            member.OnComplete += OnMemberComplete;
        }
        group.StartAsync();
        // Replaces the previous run's totals at once, for anyone polling the static fields.
        CopyTotals(group);
        yield return WatchGroup(group);
    }

    /// <summary>Notes a file that arrived in the progress file, so an interrupted update does not fetch it again.</summary>
    private void OnMemberComplete(DownLoader member)
    {
        // The event does not by itself mean success, so a member that did not complete is not
        // noted.
        if (!member.IsCompleteDownLoad || curInfo?[member.FileName] is not { } info) return;
        try
        {
            var path = Folder + "/" + DownloadedDataName;
            DropCutLine(path);
            // The closing newline marks the line as whole; DropCutLine relies on it. If writing
            // fails, the file is not noted and a later check lists it again.
            File.AppendAllText(path, DataConvert.ToJson(info) + "\n");
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.Message);
        }
    }

    /// <summary>
    /// A line cut short by a kill ends the list for its reader, hiding every line after it: it is dropped (its file is
    /// fetched again) before the next line goes on.
    /// </summary>
    private static void DropCutLine(string path)
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        // Seeking to one byte before the end would throw on an empty file.
        if (file.Length == 0) return;
        file.Seek(-1, SeekOrigin.End);
        if (file.ReadByte() == '\n') return;
        var bytes = new byte[file.Length];
        file.Seek(0, SeekOrigin.Begin);
        file.ReadExactly(bytes);
        // Keeps everything up to the last newline: "A\nB\nC" has it at index 3, so 4 bytes stay
        // and "C" goes. With no newline the index is -1 and the file becomes empty.
        file.SetLength(Array.LastIndexOf(bytes, (byte)'\n') + 1);
    }

    private static void CopyTotals(DownLoadGroup group)
    {
        DownloadProcess = group.Progress;
        ContentLength = group.ContentLength;
        DownLoadLength = group.DownLoadedLength;
    }

    private IEnumerator WatchGroup(DownLoadGroup group)
    {
        while (true)
        {
            // Read before the totals are copied, so the copy made on the last pass is taken after
            // the group ended and holds its final figures.
            bool done = group.IsDone;
            CopyTotals(group);
            if (done) break;
            yield return null;
        }
        if (group.IsCompleteDownLoad)
        {
            isUpdateing = false;
            // Installs before reporting, so the callback runs after the loader has been told to
            // reload the list.
            UpdateLocalList();
            ReportUpdate(null, null);
            yield break;
        }
        isUpdateing = false;
        curInfo?.RemoveRangeWithOutList(group.GetNotCompletFileNameTable());
        if (ReTryCount >= ReTryMaxCount) curAutoRetry = false;
        if (!curAutoRetry)
        {
            ReportUpdate(curInfo, group.Error);
            yield break;
        }
        EngineLog.Info(group.Error);
        ReTryCount++;
        yield return new WaitSeconds(5f);
        // Restarts the same group, so its members keep their completion handlers and need not be
        // added again.
        group.ReTryAsync();
        StartRoutine(WatchGroup(group));
    }

    private void ReportUpdate(ByteFileInfoList? list, string? error)
    {
        // Once the group is dropped, ReStart has nothing to resume and returns false.
        downLoadGroup?.Dispose();
        downLoadGroup = null;
        ReTryCount = 0;
        var callback = curOnComplete;
        try
        {
            callback?.Invoke(list, error);
        }
        catch (Exception ex)
        {
            EngineLog.Error("CheckUpdate->" + ex);
        }
    }

    /// <summary>Installs the downloaded list in one rename, so a kill leaves the old list or the new one, and drops the progress file.</summary>
    private void UpdateLocalList()
    {
        try
        {
            var downloaded = Folder + "/" + GetCheckFileName();
            if (File.Exists(downloaded))
            {
                var installed = Folder + "/" + InstalledListName;
                var temp = installed + ".tmp";
                // Copied rather than moved, so the checked list stays available to a later check
                // with useCache.
                File.Copy(downloaded, temp, true);
                File.Move(temp, installed, true);
                LoaderManager.ReLoadResInfo();
            }
            // Deleted only after the install. If the install throws, the progress file survives,
            // and the next check can finish without downloading the files again.
            TryDelete(Folder + "/" + DownloadedDataName);
        }
        catch (Exception ex)
        {
            EngineLog.Error("UpdateLocalList: " + ex.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException ex)
        {
            EngineLog.Error(ex.Message);
        }
    }

    // ---- stopping

    public static void StopAll() => sInstance?.Stop();

    public static bool ReStart() => Instance.ReTryGroupDownload();

    /// <summary>
    /// Ends the routines without invoking any callback. The group is stopped but kept, along with
    /// curInfo and curOnComplete, so ReStart can carry on and report to the same callback.
    /// </summary>
    public void Stop()
    {
        StopAllRoutines();
        ReTryCount = 0;
        ReTryCheckCount = 0;
        isUpdateing = false;
        isChecking = false;
        downLoadGroup?.Stop();
    }

    /// <summary>
    /// Resumes the group Stop left behind; false when an update is running or no group remains, as
    /// after a reported update.
    /// </summary>
    private bool ReTryGroupDownload()
    {
        if (isUpdateing)
        {
            EngineLog.Error("Updateing.");
            return false;
        }
        var group = downLoadGroup;
        if (group is null) return false;
        isUpdateing = true;
        group.ReTryAsync();
        StartRoutine(WatchGroup(group));
        return true;
    }

    protected override void OnDisabled()
    {
        // Comes first so that no routine is still watching the group when it is disposed. Unlike
        // Stop alone, this leaves nothing for ReStart.
        Stop();
        downLoadGroup?.Dispose();
        downLoadGroup = null;
        checkLoader?.Dispose();
        checkLoader = null;
    }
}

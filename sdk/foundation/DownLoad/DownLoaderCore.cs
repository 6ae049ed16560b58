using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orvix.Tool;

namespace Orvix.DownLoad;

/// <summary>Where a downloader face writes its warnings and errors.</summary>
public sealed class DownLoadLog
{
    public DownLoadLog(Action<string> warning, Action<string> error)
    {
        Warning = warning;
        Error = error;
    }

    /// <summary>The kit's own log.</summary>
    public static readonly DownLoadLog Kit = new(m => OrvixLog.LogWarning(m), m => OrvixLog.LogError(m));

    /// <summary>The engine's log.</summary>
    public static readonly DownLoadLog Engine = new(Zarvo.Log.Warning, Zarvo.Log.Error);

    public Action<string> Warning { get; }

    public Action<string> Error { get; }
}

/// <summary>
/// The transfer engine of one file download, shared by the kit's and the framework's downloaders: fetches the URL on
/// a worker task into a temp file, resumes a temp file left by an earlier attempt with a byte range, checks the
/// expected MD5 and moves the file into place. The faces add the typed callbacks and the scheduler they belong to.
/// </summary>
public abstract class DownLoaderCore : IDisposable
{
    /// <summary>How long obtaining the reply may take.</summary>
    public const int ReplyTimeoutMs = 20000;

    /// <summary>Bytes per read of the body; large enough to keep pace with a plain copy on a fast link.</summary>
    public const int BlockSize = 64 * 1024;

    /// <summary>The temp file is flushed after every this many bytes.</summary>
    public const int FlushBytes = 512 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        // A stop closes a reply from the main thread while the worker may be reading it: the connection must then be
        // dropped, never drained for reuse (a drain racing the read hands the next request a connection mid-body).
        MaxResponseDrainSize = 0,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly string? refusal;
    private int state = (int)DownloadState.normal;
    private long downLoadedLength;
    private long contentLength;
    private volatile string? error;
    private volatile bool isDone;
    private volatile bool isComplete;
    private volatile bool mIsClear;
    private volatile bool mThreadRuning;
    private HttpRequestMessage? mReqest;
    private CancellationTokenSource? mAbort;
    private HttpResponseMessage? mResponse;
    private Stream? mHttpStream;
    private bool mDisposed;
    private Task? task;

    /// <param name="allowSubFolders">whether the file name may name sub-folders of the destination</param>
    protected DownLoaderCore(string? pSourceUrl, string? pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear,
        DownLoadLog log, bool allowSubFolders)
    {
        Log = log;
        SourceURL = pSourceUrl ?? "";
        Key = SourceURL;
        DestinationPath = pDestinationPath ?? "";
        FileName = string.IsNullOrEmpty(pFileName) ? NameFromUrl(SourceURL) : pFileName;
        MD5String = pMD5 ?? "";
        ContentLength = pContentLength;
        mIsClear = pIsClear;
        TempPath = string.Format("{0}/tempDownLoad", DestinationPath);
        CompleteFile = DestinationPath + "/" + FileName;
        // Named by URL and target, so no two downloads ever write into one temp file.
        TempFile = string.Format("{0}/{1}.temp", TempPath, DataUtile.GetMD5(SourceURL + "\n" + CompleteFile));
        refusal = CheckTarget(DestinationPath, FileName, allowSubFolders);
    }

    ~DownLoaderCore() => Release();

    protected DownLoadLog Log { get; }

    /// <summary>The source URL; the scheduler's key.</summary>
    public string Key { get; }

    /// <summary>The folder of the finished file.</summary>
    public string DestinationPath { get; }

    public string SourceURL { get; }

    public string TempFile { get; }

    public string TempPath { get; }

    public string CompleteFile { get; }

    public string FileName { get; }

    /// <summary>The error of the last attempt; none on success.</summary>
    public string? Error
    {
        get => error;
        private set => error = value;
    }

    /// <summary>Higher starts earlier.</summary>
    public int priority { get; set; } = 1;

    public DownloadState State
    {
        get => (DownloadState)Volatile.Read(ref state);
        private set => Volatile.Write(ref state, (int)value);
    }

    /// <summary>The completion has been reported, or the download was stopped.</summary>
    public bool IsDone => isDone;

    /// <summary>The file is in place.</summary>
    public bool IsCompleteDownLoad => isComplete;

    /// <summary>The expected MD5 in hex; empty for no check.</summary>
    public string MD5String { get; }

    /// <summary>The expected total size; replaced by the reply's length when an attempt fetches the whole file.</summary>
    public long ContentLength
    {
        get => Interlocked.Read(ref contentLength);
        private set => Interlocked.Exchange(ref contentLength, value);
    }

    /// <summary>Bytes in the temp file so far.</summary>
    public long DownLoadedLength => Interlocked.Read(ref downLoadedLength);

    /// <summary>The MD5 of the temp file at the last check.</summary>
    public string? tempMD5 { get; private set; }

    public float Progress
    {
        get
        {
            long total = ContentLength;
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)DownLoadedLength / total), 0f, 1f);
        }
    }

    protected abstract void CallStart();

    protected abstract void CallComplete();

    protected abstract void CallProgress();

    protected abstract void ClearCallbacks();

    public void StartAsync()
    {
        if (State != DownloadState.normal) return;
        isDone = false;
        State = DownloadState.downloading;
        mThreadRuning = true;
        Error = null;
        CallStart();
        task = Task.Run(ReadNetByteAsync);
    }

    /// <summary>The scheduler's per-frame step.</summary>
    public void Update()
    {
        if (isDone) return;
        switch (State)
        {
            case DownloadState.finished:
                isDone = true;
                CallComplete();
                break;
            case DownloadState.downloading:
                CallProgress();
                break;
        }
    }

    /// <summary>Interrupts the transfer and waits for the worker; the completion is not reported.</summary>
    public void Stop()
    {
        if (isComplete) return;
        mThreadRuning = false;
        CloseHttpClient();
        var running = task;
        if (running is not null)
        {
            try { running.Wait(); }
            catch (AggregateException) { }
        }
        task = null;
        isDone = true;
        State = DownloadState.finished;
    }

    /// <summary>A failed download becomes ready to start again; its temp file is kept for the resume.</summary>
    public void RestState()
    {
        if (State != DownloadState.finished || isComplete) return;
        State = DownloadState.normal;
        Error = null;
        isDone = false;
    }

    public void OnDone()
    {
        if (isDone) return;
        isDone = true;
        CallComplete();
    }

    public void FinishedThread()
    {
        CloseHttpClient();
        mThreadRuning = false;
        State = DownloadState.finished;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        Stop();
        ClearCallbacks();
        GC.SuppressFinalize(this);
    }

    // Never blocks: a finaliser must not wait for a worker.
    private void Release()
    {
        mThreadRuning = false;
        CloseHttpClient();
    }

    public void CloseHttpClient()
    {
        try
        {
            // The abort first: it wakes a blocked read, which then gives up the connection.
            Interlocked.Exchange(ref mAbort, null)?.Cancel();
            Interlocked.Exchange(ref mHttpStream, null)?.Dispose();
            Interlocked.Exchange(ref mResponse, null)?.Dispose();
            Interlocked.Exchange(ref mReqest, null)?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("[URL] = {0},[Error] = {1}", SourceURL, ex.Message));
        }
    }

    /// <summary>One attempt, on a worker task. Ends by publishing <see cref="DownloadState.finished"/>.</summary>
    private async Task ReadNetByteAsync()
    {
        FileStream? file = null;
        try
        {
            Error = string.Format("[URL] = {0},[Error] = Can not completed.Stream erro.", SourceURL);
            if (refusal is not null)
            {
                Error = refusal;
                Log.Error(Orvix.Tool.Http.SensitiveText.Redact(refusal) ?? refusal);
                return;
            }
            Directory.CreateDirectory(TempPath);
            Directory.CreateDirectory(DestinationPath);
            if (mIsClear && File.Exists(TempFile)) File.Delete(TempFile);
            long offset = 0;
            if (File.Exists(TempFile))
            {
                file = new FileStream(TempFile, FileMode.Open, FileAccess.Write, FileShare.Read);
                offset = file.Seek(0, SeekOrigin.End);
            }

            var response = await GetResponseAsync(offset).ConfigureAwait(false);
            if (response is null) return;

            int status = (int)response.StatusCode;
            bool rest = status == 206 && offset > 0;
            if (status != 200 && !rest)
            {
                Error = string.Format("[URL] = {0},[Code] = {1},[CodeNum]", SourceURL, StatusName(status));
                return;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            if (rest && response.Content.Headers.ContentRange?.From is long from && from != offset)
            {
                // A range that does not start where the temp file ends would corrupt it: the next try starts over.
                file!.SetLength(0);
                Error = string.Format("[URL] = {0},[Error] = {1}", SourceURL, "Range mismatch.");
                return;
            }
            if (rest)
            {
                Interlocked.Exchange(ref downLoadedLength, offset);
            }
            else
            {
                if (file is null) file = new FileStream(TempFile, FileMode.Create, FileAccess.Write, FileShare.Read);
                else file.SetLength(0);
                Interlocked.Exchange(ref downLoadedLength, 0);
                ContentLength = length;
            }

            long received = await CopyBodyAsync(response, file!).ConfigureAwait(false);
            file!.Dispose();
            file = null;
            if (length > 0 && received == length) DownLoadComplete();
        }
        catch (OperationCanceledException) when (!mThreadRuning)
        {
            // Stopped mid-transfer: the error stays "Can not completed".
        }
        catch (Exception ex)
        {
            Error = string.Format("[URL] = {0},[Error] = {1}", SourceURL, ex.Message);
        }
        finally
        {
            try { file?.Dispose(); }
            catch (Exception ex) { Error = string.Format("[URL] = {0},[Error] = {1}", SourceURL, ex.Message); }
            FinishedThread();
        }
    }

    /// <summary>The reply headers, or none with <see cref="Error"/> set when no acceptable reply came.</summary>
    private async Task<HttpResponseMessage?> GetResponseAsync(long offset)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, SourceURL);
        if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
        var abort = new CancellationTokenSource();
        Interlocked.Exchange(ref mReqest, request);
        Interlocked.Exchange(ref mAbort, abort);
        if (!mThreadRuning) return null;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        wait.CancelAfter(ReplyTimeoutMs);
        try
        {
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, wait.Token).ConfigureAwait(false);
            if (Interlocked.CompareExchange(ref mResponse, response, null) is not null || !mThreadRuning)
            {
                response.Dispose();
                return null;
            }
            if ((int)response.StatusCode >= 400) response.EnsureSuccessStatusCode();
            return response;
        }
        catch (Exception ex)
        {
            string message = ex is OperationCanceledException && !abort.IsCancellationRequested
                ? $"no reply within {ReplyTimeoutMs} ms"
                : ex.Message;
            Error = string.Format("[URL] = {0},[Error] = {1}", SourceURL,
                string.Format("ReadNetByte Get Response fail.[Error] = {0}", message));
            return null;
        }
    }

    /// <summary>Copies the body into the temp file until it ends or the download is stopped; answers the bytes copied.</summary>
    private async Task<long> CopyBodyAsync(HttpResponseMessage response, FileStream file)
    {
        var abort = Volatile.Read(ref mAbort)?.Token ?? new CancellationToken(true);
        var stream = await response.Content.ReadAsStreamAsync(abort).ConfigureAwait(false);
        Interlocked.Exchange(ref mHttpStream, stream);
        if (!mThreadRuning) return 0;
        var buffer = new byte[BlockSize];
        long received = 0;
        long unflushed = 0;
        int n = await stream.ReadAsync(buffer, abort).ConfigureAwait(false);
        while (n > 0 && mThreadRuning)
        {
            Interlocked.Add(ref downLoadedLength, n);
            received += n;
            file.Write(buffer, 0, n);
            unflushed += n;
            if (unflushed >= FlushBytes)
            {
                file.Flush();
                unflushed = 0;
            }
            n = await stream.ReadAsync(buffer, abort).ConfigureAwait(false);
        }
        return received;
    }

    private void DownLoadComplete()
    {
        try
        {
            if (!File.Exists(TempFile)) return;
            if (CheckMD5())
            {
                int slash = CompleteFile.LastIndexOf('/');
                if (slash > 0) Directory.CreateDirectory(CompleteFile[..slash]);
                File.Move(TempFile, CompleteFile, overwrite: true);
                Error = null;
                isComplete = true;
            }
            else
            {
                File.Delete(TempFile);
                Error = string.Format("[URL] = {0},[Error] = Check MD5 fail.MD5 = {1},tempMd5 = {2}", SourceURL, MD5String, tempMD5 ?? "");
            }
        }
        catch (Exception ex)
        {
            Error = string.Format("[URL] = {0},[Error] = Check MD5 fail.MD5 = {1},error = {2}", SourceURL, MD5String, ex.Message);
        }
    }

    private bool CheckMD5()
    {
        if (string.IsNullOrEmpty(MD5String)) return true;
        tempMD5 = GetMD5File(TempFile, Log);
        return string.Equals(tempMD5, MD5String, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The MD5 of a file as lower-case hex; none when it cannot be read.</summary>
    public static string? GetMD5File(string path, DownLoadLog? log = null)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            (log ?? DownLoadLog.Kit).Error("md5file() fail, error:" + ex.Message);
            return null;
        }
    }

    /// <summary>The last path segment of a URL, without its query or fragment.</summary>
    public static string NameFromUrl(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>The refusal text for a target that would leave the destination folder; none when it is sound.</summary>
    private string? CheckTarget(string folder, string name, bool allowSubFolders)
    {
        string? why = null;
        if (string.IsNullOrEmpty(folder)) why = "no destination folder";
        else if (string.IsNullOrEmpty(name) || name == "." || name == "..") why = "no file name";
        else if (!allowSubFolders && name.IndexOfAny(['/', '\\']) >= 0) why = "file name " + name + " is not a plain name";
        else if (WhyNotRelativeName(name) is not null) why = "file name " + name + " is not a plain name";
        return why is null ? null : string.Format("[URL] = {0},[Error] = Bad target.{1}", SourceURL, why);
    }

    // Enough rounds to see through any encoding a name may carry into a URL path.
    private const int DecodeRounds = 4;

    /// <summary>
    /// Why a name cannot be a file under a folder, or none: it must be plain names joined by "/", with no empty, "."
    /// or ".." step, no root, no backslash and no control character, also once its percent escapes are decoded (a
    /// server reads "%2e%2e" in a URL path as "..").
    /// </summary>
    public static string? WhyNotRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "an empty name";
        string form = name;
        for (int round = 0; round < DecodeRounds; round++)
        {
            if (form.Any(char.IsControl)) return "a control character";
            if (form.Contains('\\')) return "a backslash";
            if (Path.IsPathRooted(form) || form.StartsWith('/')) return "an absolute path";
            foreach (var segment in form.Split('/'))
            {
                // Every segment a plain name: no empty, "." or ".." step can lead out of the folder.
                if (segment.Length == 0 || segment == "." || segment == "..") return "a \"" + segment + "\" step";
                if (segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "a character no file name may hold";
            }
            string decoded = Uri.UnescapeDataString(form);
            if (decoded == form) return null;
            form = decoded;
        }
        return "percent escapes nested too deep";
    }

    /// <summary>A status as its name in PascalCase words, or its number when it has none.</summary>
    private static string StatusName(int status)
    {
        var code = (HttpStatusCode)status;
        return Enum.IsDefined(code) ? code.ToString() : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The transfer engine with callback lists that hand subscribers the face's own type.</summary>
public abstract class DownLoaderBase<TSelf> : DownLoaderCore where TSelf : DownLoaderBase<TSelf>
{
    private const string CallbackError = "DownLoader->CallDelgate error.delgate = {0} Url = {1},erro = {2}";

    protected DownLoaderBase(string? pSourceUrl, string? pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear,
        DownLoadLog log, bool allowSubFolders)
        : base(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear, log, allowSubFolders)
    {
    }

    public event Action<TSelf>? OnStart;

    public event Action<TSelf>? OnComplete;

    public event Action<TSelf>? OnProgress;

    protected override void CallStart() => CallDelgate(OnStart);

    protected override void CallComplete() => CallDelgate(OnComplete);

    protected override void CallProgress() => CallDelgate(OnProgress);

    protected override void ClearCallbacks()
    {
        OnStart = null;
        OnComplete = null;
        OnProgress = null;
    }

    private void CallDelgate(Action<TSelf>? callback) => DownLoadCallbacks.Call(callback, (TSelf)this, CallbackError, SourceURL, Log);
}

using System.Collections.Concurrent;
using System.Text;
using Zarvo;

namespace Orvix.Tool.Http.Cache
{
    /// <summary>
    /// The process-wide file cache of GET replies that carry an ETag: one four-line file per URL under
    /// "OrvixHttpCache" in the persistent data folder.
    /// </summary>
    public sealed class HttpCacheManager
    {
        private static readonly object lockObj = new();
        private static HttpCacheManager? _instance;

        private readonly ConcurrentDictionary<string, HttpCacheObject> cacheMap = new(StringComparer.Ordinal);

        static HttpCacheManager()
        {
            // A reset runtime may point the persistent folder elsewhere; the next use opens the cache there.
            Runtime.Resetting += () =>
            {
                lock (lockObj) _instance = null;
            };
        }

        private HttpCacheManager()
        {
            CachePath = App.PersistentDataPath + "/OrvixHttpCache";
            try
            {
                Directory.CreateDirectory(CachePath);
            }
            catch (Exception ex)
            {
                Zarvo.Log.Error(string.Format("HttpCacheManager init error = {0}", ex));
            }
        }

        public static HttpCacheManager Instance
        {
            get
            {
                var instance = Volatile.Read(ref _instance);
                if (instance is not null) return instance;
                lock (lockObj)
                {
                    _instance ??= new HttpCacheManager();
                    return _instance;
                }
            }
        }

        public string CachePath { get; }

        public static string GetMD5(string text) => DataUtile.GetMD5(text);

        public string GetFIlePathByKey(string url) => CachePath + "/" + GetMD5(url) + ".cache";

        /// <summary>The stored reply of the URL; none when nothing readable is stored.</summary>
        public HttpCacheObject? GetCache(string url)
        {
            if (!cacheMap.TryGetValue(url, out var entry))
            {
                var fresh = new HttpCacheObject(url, false);
                fresh.LoadCache();
                entry = cacheMap.GetOrAdd(fresh.Url, fresh);
            }
            return entry.cached ? entry : null;
        }

        /// <summary>Stores the entry under its URL, replacing an older one, and writes its file.</summary>
        public void AddCache(HttpCacheObject? entry)
        {
            // An entry that its file could not hold is not kept in memory either.
            if (entry is null || string.IsNullOrEmpty(entry.Url) || !entry.IsStorable) return;
            cacheMap[entry.Url] = entry;
            entry.SaveCache();
        }

        public void AddSave(HttpCacheObject? entry) => SaveCache(entry);

        /// <summary>Waits until no cache file is being written (before its folder goes); false when the time ran out.</summary>
        public static bool WaitForWrites(TimeSpan timeout) => SpinWait.SpinUntil(() => HttpCacheObject.PendingSaves == 0, timeout);

        public void SaveCache(HttpCacheObject? entry) => entry?.SaveCache();
    }

    /// <summary>One cached reply: URL, ETag, Last-Modified and body, written in the background.</summary>
    public sealed class HttpCacheObject
    {
        public const int fieldMax = 4;

        private readonly object gate = new();

        public readonly string[] dataList = { "", "", "", "" };

        private volatile bool isCached;

        public HttpCacheObject(string url, bool cached)
        {
            Url = url;
            isCached = cached;
            filePath = HttpCacheManager.Instance.GetFIlePathByKey(url);
        }

        public string Url
        {
            get => dataList[0];
            set => dataList[0] = value ?? "";
        }

        public string ETag
        {
            get => dataList[1];
            set => dataList[1] = value ?? "";
        }

        public string LastModified
        {
            get => dataList[2];
            set => dataList[2] = value ?? "";
        }

        public string responseData
        {
            get => dataList[3];
            set => dataList[3] = value ?? "";
        }

        /// <summary>The entry holds a reply read from or written to its file.</summary>
        public bool cached => isCached;

        /// <summary>A file write is running.</summary>
        public bool waitSave { get; private set; }

        /// <summary>The values changed while a write was running.</summary>
        public bool dataUpdated { get; private set; }

        public string filePath { get; }

        public string? savePath { get; private set; }

        public string[]? waitSaveData { get; private set; }

        /// <summary>One value per line: a value holding a line break cannot be stored.</summary>
        public bool IsStorable
        {
            get
            {
                foreach (var value in dataList)
                    if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) return false;
                return true;
            }
        }

        /// <summary>
        /// A validator as a request header can carry it: visible ASCII and spaces, no control characters. Anything
        /// else would make every later request of the URL fail before it is sent.
        /// </summary>
        public static bool IsValidator(string? value)
        {
            if (value is null) return false;
            foreach (char c in value)
                if (c < ' ' || c > '~') return false;
            return true;
        }

        /// <summary>
        /// Reads the entry's file. Only a file as this cache writes it is used; any other is deleted, so that the
        /// next reply replaces it.
        /// </summary>
        public void LoadCache()
        {
            isCached = false;
            if (!File.Exists(filePath)) return;
            try
            {
                var lines = File.ReadAllLines(filePath, Encoding.UTF8);
                if (lines.Length != fieldMax)
                {
                    OrvixLog.LogError("CacheLoad", string.Format("load cache failed.len = {0}, url = {1}", lines.Length, Url));
                    Discard();
                    return;
                }
                if (lines[0] != Url)
                {
                    OrvixLog.LogError("CacheLoad", string.Format("load cache failed.file url = {0}, url = {1}", lines[0], Url));
                    Discard();
                    return;
                }
                if (lines[1].Length == 0 || !IsValidator(lines[1]) || !IsValidator(lines[2]) || lines[3].Length == 0)
                {
                    OrvixLog.LogWarning("CacheLoad", string.Format("cache file deleted: its validators or body are not ones this cache writes, url = {0}", Url));
                    Discard();
                    return;
                }
                Array.Copy(lines, dataList, fieldMax);
                isCached = true;
            }
            catch (Exception ex)
            {
                OrvixLog.LogError("CacheLoad", string.Format("load cache failed.error = {0}, url = {1}", ex.Message, Url));
            }
        }

        private void Discard()
        {
            try
            {
                File.Delete(filePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                OrvixLog.LogWarning("CacheLoad", string.Format("could not delete {0}: {1}", filePath, ex.Message));
            }
        }

        /// <summary>Writes the file on a pool task; changes made meanwhile are folded into one more write.</summary>
        private static int pendingSaves;

        /// <summary>Cache files being written on pool tasks now.</summary>
        internal static int PendingSaves => Volatile.Read(ref pendingSaves);

        public void SaveCache()
        {
            lock (gate)
            {
                if (string.IsNullOrEmpty(ETag) || string.IsNullOrEmpty(Url) || string.IsNullOrEmpty(responseData)) return;
                if (!IsStorable) return;
                if (waitSave)
                {
                    dataUpdated = true;
                    return;
                }
                waitSave = true;
                waitSaveData = (string[])dataList.Clone();
                savePath = filePath;
            }
            Interlocked.Increment(ref pendingSaves);
            Task.Run(TaskSave).ContinueWith(_ =>
            {
                bool again;
                lock (gate)
                {
                    waitSave = false;
                    again = dataUpdated;
                    dataUpdated = false;
                }
                if (again) SaveCache();
                Interlocked.Decrement(ref pendingSaves);
            }, TaskScheduler.Default);
        }

        private void TaskSave()
        {
            try
            {
                var text = new StringBuilder();
                foreach (var line in waitSaveData!) text.Append(line).Append('\n');
                AtomicFile.WriteAllText(savePath!, text.ToString());
                isCached = true;
            }
            catch (Exception ex)
            {
                OrvixLog.LogError("CacheSave", ex.Message);
            }
        }
    }
}

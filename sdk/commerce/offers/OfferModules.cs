/*
 * Sends the offer modules' requests, hands the replies to callbacks and keeps the last good reply
 * of cached reads in memory and on disk. OrvixBusinessBase builds the path and starts the request;
 * the static methods of BusinessBase then unpack the reply, call the callback and, for SendCached,
 * store the data or fetch the stored copy. The stored text lives in the single IAPCahceManager,
 * whose map is filled at once while a background task writes the files. Init has to run before
 * files can be read or written. Exceptions from callbacks and from the cache are logged and not
 * passed on.
 */
using System.Collections.Concurrent;
using System.Text;
using Orvix.Business.Cache;
using Orvix.Business.Data;
using Orvix.Tool;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.Business.Cache
{
    /// <summary>
    /// The offer cache: an in-memory map and one file per key under "/IAPCache", written by one background writer.
    /// One per process.
    /// </summary>
    public class IAPCahceManager
    {
        /// <summary>
        /// Ends every name GetPathKey makes, as in "storeProductIds-list_2.0.0.c". Changing it
        /// makes files saved earlier unreachable, though they stay on disk.
        /// </summary>
        public const string FileEnd = "_2.0.0.c";

        private static IAPCahceManager? instance;
        private static readonly Lock instanceLock = new();

        public class SaveCacheObject
        {
            /// <summary>
            /// The bare file name from GetPathKey; SaveThread puts the folder in front of it.
            /// </summary>
            public string? path;
            public string? json;
        }

        public bool inited;
        /// <summary>
        /// Keyed by the encoded file name, not by the caller's key, so look-ups go through
        /// GetPathKey first.
        /// </summary>
        public readonly ConcurrentDictionary<string, string> cacheData = new();
        /// <summary>
        /// First in, first out: when one key is saved twice, the later text is written last and is
        /// the one that remains.
        /// </summary>
        public readonly ConcurrentQueue<SaveCacheObject> saveList = new();
        public Task? taskThread;
        /// <summary>
        /// 1 while a writer owns the queue, otherwise 0. It is changed atomically, so two writers
        /// cannot run at once on this manager.
        /// </summary>
        private int writerRunning;

        static IAPCahceManager()
        {
            // A reset runtime starts over as a new process would, on its own data folder.
            Runtime.Resetting += () =>
            {
                // Only the reference is dropped. A writer still running on the old manager
                // finishes its own queue in its own folder, and the next use of Instance creates a
                // manager that needs Init again.
                lock (instanceLock) instance = null;
            };
        }

        public static IAPCahceManager Instance
        {
            get
            {
                // The lock keeps two first callers from creating two managers, which would split
                // the map and the queue. Init is not called here.
                lock (instanceLock) return instance ??= new IAPCahceManager();
            }
        }

        /// <summary>
        /// Null until Init. Until then GetCache answers from memory alone, and a queued save is
        /// logged as an error and dropped.
        /// </summary>
        public string? CachePath { get; set; }

        public void Init()
        {
            if (inited) return;
            // Set before the folder is made, so a failure there is logged once and not tried
            // again.
            inited = true;
            CachePath = App.PersistentDataPath + "/IAPCache";
            try
            {
                PrivateFiles.CreateFolder(CachePath);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        /// <summary>
        /// The key's file name: every character outside [A-Za-z0-9._-] percent-encoded, so a key made of caller ids
        /// always names a file inside the cache folder; plain keys stay as they are.
        /// </summary>
        public static string GetPathKey(string key)
        {
            var text = new StringBuilder(key.Length + FileEnd.Length);
            // Works on UTF-8 bytes, so one character may give several escapes: "é" becomes
            // "%C3%A9".
            foreach (byte b in Encoding.UTF8.GetBytes(key))
            {
                char c = (char)b;
                // "/" becomes "%2F", so "../x" turns into the single name "..%2Fx". "%" is escaped
                // too, as "%25", which keeps two different keys from sharing a name.
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '.' or '_' or '-') text.Append(c);
                else text.Append('%').Append(b.ToString("X2"));
            }
            return text.Append(FileEnd).ToString();
        }

        public void AddCacheData(string? key, string? data)
        {
            // Empty data is ignored rather than stored, so it cannot wipe an earlier entry.
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(data)) return;
            var pathKey = GetPathKey(key);
            // The same text again needs no disk write, which is the usual case for a list that is
            // read repeatedly without changes.
            if (cacheData.TryGetValue(pathKey, out var stored) && string.Equals(stored, data, StringComparison.Ordinal)) return;
            // Memory comes first, so a look-up sees the new text before the writer has reached the
            // file.
            cacheData[pathKey] = data;
            SaveCache(pathKey, data);
        }

        public string? GetCache(string? key)
        {
            if (string.IsNullOrEmpty(key)) return null;
            var pathKey = GetPathKey(key);
            if (cacheData.TryGetValue(pathKey, out var hit)) return hit;
            try
            {
                if (CachePath is null) return null;
                var file = CachePath + "/" + pathKey;
                if (!File.Exists(file)) return null;
                var text = File.ReadAllText(file);
                // An empty file is not taken into the map; its empty text is returned and
                // BusinessBase.GetCache treats it as no entry.
                if (text.Length > 0) cacheData[pathKey] = text;
                return text;
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
                return null;
            }
        }

        /// <summary>Forgets the key in memory; its file stays and is read again on the next look-up.</summary>
        public string? RemoveCache(string? key)
        {
            if (string.IsNullOrEmpty(key)) return null;
            return cacheData.TryRemove(GetPathKey(key), out var removed) ? removed : null;
        }

        /// <summary>
        /// Expects a name already encoded by GetPathKey and does not touch the map. The item must
        /// be queued before StartWriter, so that the writer finds it.
        /// </summary>
        public void SaveCache(string? pathKey, string? data)
        {
            if (string.IsNullOrEmpty(pathKey) || string.IsNullOrEmpty(data)) return;
            saveList.Enqueue(new SaveCacheObject { path = pathKey, json = data });
            StartWriter();
        }

        private void StartWriter()
        {
            // Whoever changes the flag from 0 to 1 starts the task; anyone else leaves the item to
            // the writer already running.
            if (Interlocked.CompareExchange(ref writerRunning, 1, 0) != 0) return;
            taskThread = Task.Run(SaveThread);
        }

        /// <summary>Runs until the writer is idle; for tests and orderly shutdown.</summary>
        public void WaitForWrites()
        {
            while (Volatile.Read(ref writerRunning) != 0 || !saveList.IsEmpty) Thread.Sleep(1);
        }

        public void SaveThread()
        {
            try
            {
                while (saveList.TryDequeue(out var item))
                {
                    // The inner try is per item, so one failed write is logged and the rest of the
                    // queue still goes out.
                    try
                    {
                        // Before Init the folder is unset: nothing may be written anywhere else.
                        var folder = CachePath ?? throw new InvalidOperationException("the offer cache is not started");
                        AtomicFile.WriteAllText(folder + "/" + item.path, item.json ?? "", PrivateFiles.FileMode);
                    }
                    catch (Exception ex)
                    {
                        IAPLog.LogErrorFormat("[SaveThread]:Path = {0}, Error = {1}", item.path, ex.Message);
                    }
                }
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("[SaveThread]: Error = {0}", ex);
            }
            finally
            {
                // Cleared while the flag is still 1; after the flag drops, a new writer may set
                // this field and its value would be lost.
                taskThread = null;
                Volatile.Write(ref writerRunning, 0);
                // A save queued while this writer was ending is written by a new one.
                if (!saveList.IsEmpty) StartWriter();
            }
        }
    }
}

namespace Orvix.Business
{
    /// <summary>Marks the offer modules.</summary>
    public interface IOrvixBusiness
    {
    }

    /// <summary>Hands server replies to callers and keeps the last good reply of list-like reads.</summary>
    public class BusinessBase
    {
        public const int TimeOut = 60;

        public static void CallEvent<T>(int code, string? msg, T? data, HttpEvent<T>? onComplete)
        {
            try
            {
                onComplete?.Invoke(code, msg, data);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        /// <summary>
        /// A parsed reply brings its own code and data; errorCode counts when there is no reply at
        /// all, and the data is then the default.
        /// </summary>
        public static void CallOnComplete<T>(DefaultResponse<T>? response, HttpEvent<T>? onComplete, int errorCode, string? error)
        {
            try
            {
                if (response is not null) CallEvent(response.code, error, response.data, onComplete);
                else CallEvent(errorCode, error, default, onComplete);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        /// <summary>
        /// On a failing code the callback gets the stored copy, not the data passed in: code 500
        /// with a kept list gives (500, msg, kept list). Callers must therefore judge success by
        /// the code and not by the presence of data. Without a callback, a good reply is still
        /// stored.
        /// </summary>
        public static void CallEventAndCache<T>(string key, int code, string? msg, T? data, HttpEvent<T>? onComplete)
        {
            try
            {
                if (code == 0)
                {
                    // A throwing callback leaves the reply uncached.
                    onComplete?.Invoke(0, msg, data);
                    AddCache(key, data);
                }
                else
                {
                    onComplete?.Invoke(code, msg, GetCache<T>(key));
                }
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        public static void CallOnCompleteAndCache<T>(string key, DefaultResponse<T>? response, HttpEvent<T>? onComplete, int errorCode, string? error)
        {
            try
            {
                if (response is not null) CallEventAndCache(key, response.code, error, response.data, onComplete);
                else CallEventAndCache(key, errorCode, error, default, onComplete);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        public static void AddCache(string key, object? data)
        {
            try
            {
                // A successful reply without data leaves the earlier entry in place.
                if (data is null) return;
                IAPCahceManager.Instance.AddCacheData(key, DataConvert.ToJson(data));
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        public static T? GetCache<T>(string key)
        {
            try
            {
                var text = IAPCahceManager.Instance.GetCache(key);
                if (string.IsNullOrEmpty(text)) return default;
                var value = DataConvert.FromJsonNoLog<T>(text);
                // Text that reads as null is forgotten in memory, so the next look-up goes back to
                // the file.
                if (value is null) IAPCahceManager.Instance.RemoveCache(key);
                return value;
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
                return default;
            }
        }
    }

    /// <summary>An offer module over its product record <typeparamref name="T"/>, on the purchase settings it is given.</summary>
    public abstract class OrvixBusinessBase<T> : BusinessBase
    {
        public IAPSetting Setting;

        protected OrvixBusinessBase(IAPSetting pSetting)
        {
            Setting = pSetting;
        }

        /// <summary>The query key of the module's game-product list; it also starts the module's cache keys.</summary>
        public abstract string productsKey { get; }

        /// <summary>
        /// Worked out on each use, so a changed user id applies from the next request. Null becomes
        /// the empty text, which is why the checks use Setting.userId itself.
        /// </summary>
        protected string Uid => HttpManagerBase.EscapeURL(Setting.userId) ?? "";

        protected bool UserInvalid => HttpManagerBase.IsParamsValid(Setting.userId);

        protected static string Escape(string? id) => HttpManagerBase.EscapeURL(id) ?? "";

        protected static IAPHttp Http => IAPHttp.Instance;

        /// <summary>The purchase manager's default currency, or the empty text.</summary>
        protected static string DefaultCurrency()
        {
            try
            {
                return IAPManager.Instance.GetDefaultCurrency();
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
                return "";
            }
        }

        /// <summary>A request whose reply is handed on unchanged.</summary>
        protected void Send<R>(HTTPMethodType method, RequestPathObject path, object? body, HttpEvent<R>? onComplete, params string?[] pathIds)
        {
            // Checks the raw ids, since Escape hides a null. A null string variable arrives as an
            // array with one null in it and is checked as well.
            bool invalid = HttpManagerBase.IsParamsValid([Setting.userId, .. pathIds]);
            Http.StartRequest<DefaultResponse<R>>(path.GetRequestUrl(), method, body,
                (response, error, code) => CallOnComplete(response, onComplete, code, error), TimeOut, invalid);
        }

        /// <summary>A read whose last good reply is kept under the key.</summary>
        protected void SendCached<R>(HTTPMethodType method, RequestPathObject path, string key, HttpEvent<R>? onComplete, params string?[] pathIds)
        {
            // The same check as in Send; the difference is the callback below, which carries the
            // cache key along. There is no body.
            bool invalid = HttpManagerBase.IsParamsValid([Setting.userId, .. pathIds]);
            Http.StartRequest<DefaultResponse<R>>(path.GetRequestUrl(), method, null,
                (response, error, code) => CallOnCompleteAndCache(key, response, onComplete, code, error), TimeOut, invalid);
        }

        /// <summary>
        /// The explicit type argument matters: without it the call would choose this very method
        /// again and recurse without end.
        /// </summary>
        public void GetProducts(string?[]? ids, bool showAll, HttpEvent<T[]>? onComplete) =>
            GetProducts<T>(ids, showAll, onComplete);

        protected void GetProducts<R>(string?[]? ids, bool showAll, HttpEvent<R[]>? onComplete, string? cacheKey = null)
        {
            var path = new RequestPathObject("users/" + Uid + "/gameProducts");
            // Blank ids are dropped, so "a", null, "", "b" give "a,b". Null, an empty list or
            // nothing but blanks give "all", so an empty list asks for everything and not for
            // nothing.
            var joined = ids is null ? "" : string.Join(",", ids.Where(i => !string.IsNullOrEmpty(i)));
            path.AddKeyword(productsKey, joined.Length > 0 ? joined : "all");
            path.AddKeyword("showAllProducts", showAll ? "True" : "False");
            if (cacheKey is null) Send(HTTPMethodType.GET, path, null, onComplete);
            else SendCached(HTTPMethodType.GET, path, cacheKey, onComplete);
        }

        public void SendBusinessAction(string? businessId, string? action, HttpEvent<IAPCustomResponse>? onComplete, IDictionary<string, object?>? bodyFields = null)
        {
            var path = new RequestPathObject("users/" + Uid + "/business/" + Escape(businessId));
            path.AddKeyword("action", action);
            var body = new Dictionary<string, object?> { ["currency"] = DefaultCurrency() };
            // The caller's fields come second and win, so a "currency" among them replaces the
            // default one.
            foreach (var (k, v) in bodyFields ?? new Dictionary<string, object?>()) body[k] = v;
            Send(HTTPMethodType.PATCH, path, body, onComplete, businessId);
        }

        public void SetPopUp(string? type, string? id, HttpEvent<IAPCustomResponse>? onComplete) =>
            SendUserAction("display", new Dictionary<string, object?> { ["type"] = type, ["id"] = id }, onComplete);

        public void PushRewardAction(string? type, string? id, HttpEvent<IAPCustomResponse>? onComplete) =>
            SendUserAction("addItems", new Dictionary<string, object?> { ["type"] = type, ["id"] = id }, onComplete);

        public void PushCustomAction(string? actionName, IDictionary<string, object?>? body, HttpEvent<IAPCustomResponse>? onComplete) =>
            SendUserAction(actionName, body, onComplete);

        /// <summary>
        /// Acts on the user itself with a PUT, so there are no path ids and the user id alone is
        /// checked. SetPopUp, PushRewardAction and PushCustomAction differ in the action and body
        /// they pass here.
        /// </summary>
        public void SendUserAction<R>(string? action, object? body, HttpEvent<R>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid);
            path.AddKeyword("action", action);
            Send(HTTPMethodType.PUT, path, body, onComplete);
        }
    }
}

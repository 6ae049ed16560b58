using System.Collections;
using System.Globalization;
using Kelvarine.UpdateTool;
using Zarvo;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;
using UpdateType = Kelvarine.UpdateTool.UpdateAssetManager.UpdateType;

/// <summary>
/// Drives the hot-update manager from start to end: a version check, then the download when it found newer
/// resources, logging the states and the progress.
/// </summary>
public sealed class UpdateCheckTool : Behaviour
{
    private static UpdateCheckTool? sInstance;
    private static IUpdateAssetManager? manager;
    private static bool mInited;

    static UpdateCheckTool() => Runtime.Resetting += static () =>
    {
        sInstance = null;
        mInited = false;
        Manager = null;
    };

    /// <summary>The hot-update manager the tool drives: the framework's own unless another is set.</summary>
    public static IUpdateAssetManager? Manager
    {
        get => manager ?? UpdateAssetManager.Ins;
        set => manager = value;
    }

    public static bool IsInited => mInited;

    public static UpdateCheckTool Ins
    {
        get
        {
            if (!EngineObject.IsAlive(sInstance))
            {
                var node = new Node("UpdateCheckTool");
                EngineObject.KeepAcrossScenes(node);
                sInstance = node.AddComponent<UpdateCheckTool>();
                mInited = true;
            }
            return sInstance!;
        }
    }

    public void Init() => mInited = true;

    /// <summary>False when everything is up to date already (or there is no manager); otherwise starts the check.</summary>
    public static bool CheckUpdate()
    {
        var m = Manager;
        if (m is null)
        {
            Log.Error("UpdateCheckTool: no hot-update manager.");
            return false;
        }
        if (m.checkType == CheckType.AllGood) return false;
        Ins.StartRoutine(CheckRoutine(m));
        return true;
    }

    private static IEnumerator CheckRoutine(IUpdateAssetManager m)
    {
        yield return null;
        Log.Info(m.checkType.ToString());
        if (m.checkType == CheckType.AllGood) yield break;
        if (m.checkType != CheckType.checking) m.CheckUpdate();
        while (m.checkType == CheckType.checking) yield return null;
        Log.Info(m.checkType.ToString());
        if (m.checkType == CheckType.needUpdate) Ins.StartRoutine(UpdateRoutine(m));
    }

    private static IEnumerator UpdateRoutine(IUpdateAssetManager m)
    {
        yield return null;
        if (m.checkType != CheckType.needUpdate) yield break;
        Log.Info(m.updateType.ToString());
        if (m.updateType != UpdateType.updateing) m.UpdateAssets();
        Log.Info(m.updateType.ToString());
        while (m.updateType == UpdateType.updateing)
        {
            Log.Info(m.DownLoadLength + "/" + m.ContentLength + "|" + m.UpdateProcess.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        Log.Info(m.updateType.ToString());
    }
}

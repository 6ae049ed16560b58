using Zarvo;
using CodeToolBase = Kelvarine.CodeTool.CodeToolBase;

namespace Kelvarine;

/// <summary>Marker of framework managers.</summary>
public interface ManagerInterface
{
}

/// <summary>Dispose pattern of the framework: <see cref="DisposeNoGcCode"/> releases other managed objects, only through <see cref="Dispose()"/>.</summary>
public class CoreBase : IDisposable
{
    protected bool mDisposed;

    ~CoreBase() => Dispose(false);

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (mDisposed) return;
        if (disposing) DisposeNoGcCode();
        mDisposed = true;
    }

    protected virtual void DisposeNoGcCode() { }
}

/// <summary>Holds the script code tool of the core.</summary>
public class ScriptManager : CoreBase
{
    public ScriptManager(CodeToolBase? codeTool) => CodeTool = codeTool;

    public CodeToolBase? CodeTool { get; set; }

    protected override void DisposeNoGcCode() => CodeTool?.Dispose();
}

/// <summary>The framework's data folders under the application's persistent and streaming-assets folders.</summary>
public sealed class GameCore
{
    public const string ExportPath = "Assets/ExportResources";
    public const string DataPath = "Data";
    public const string ResDataPath = "ResData";
    public const string ConfigDataPath = "Config";

    private static GameCore? sInstance;
    private static string? sAppPersistentAssetsPath;
    private static string? sAppStreamingAssetsPath;

    private bool mIsInited;
    private string mPersistentDataPath = "";
    private string mStreamingAssetsDataPath = "";
    private string mPersistentResDataPath = "";
    private string mStreamingAssetsResDataPath = "";
    private ScriptManager? mScriptManager;

    static GameCore() => Runtime.Resetting += static () =>
    {
        sInstance = null;
        sAppPersistentAssetsPath = null;
        sAppStreamingAssetsPath = null;
    };

    private GameCore() => SetPath();

    public static GameCore Core => sInstance ??= new GameCore();

    /// <summary>True inside the engine's editor; this build has none.</summary>
    public static bool IsEditor => App.IsEditor;

    public static string AppPersistentAssetsPath => sAppPersistentAssetsPath ??= App.PersistentDataPath;

    public static string AppStreamingAssetsPath => sAppStreamingAssetsPath ??= App.StreamingAssetsPath;

    public static string PersistentDataPath => Core.mPersistentDataPath;

    public static string PersistentResDataPath => Core.mPersistentResDataPath;

    public static string StreamingAssetsDataPath => Core.mStreamingAssetsDataPath;

    public static string StreamingAssetsResDataPath => Core.mStreamingAssetsResDataPath;

    public static CodeToolBase? CodeTool => Core.mScriptManager?.CodeTool;

    public bool IsInited => mIsInited;

    public void SetPath()
    {
        mPersistentDataPath = AppPersistentAssetsPath + "/" + DataPath;
        mStreamingAssetsDataPath = AppStreamingAssetsPath + "/" + DataPath;
        mPersistentResDataPath = mPersistentDataPath + "/" + ResDataPath;
        mStreamingAssetsResDataPath = mStreamingAssetsDataPath + "/" + ResDataPath;
    }

    /// <summary>Once per process: recomputes the paths and keeps the code tool.</summary>
    public static void InitGameCore(CodeToolBase? codeTool)
    {
        var core = Core;
        if (core.mIsInited)
        {
            DLog.LogError("不允许重复初始化GameCore,请检查代码");
            return;
        }
        core.SetPath();
        core.mScriptManager = new ScriptManager(codeTool);
        core.mIsInited = true;
    }

    /// <summary>Asks the code tool for a new object of a script class; the core must be initialised first.</summary>
    public static object? GetScriptObject(string className, params object?[] args)
    {
        var tool = CodeTool ?? throw new InvalidOperationException("GameCore.InitGameCore has not run: there is no code tool");
        return tool.GetObject(className, args);
    }

    public static string FormatPath(string path) => path.Replace('\\', '/');
}

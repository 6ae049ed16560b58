namespace Kelvarine.UpdateTool;

/// <summary>Check state of the hot-update manager.</summary>
public enum CheckType
{
    none = 0,
    checking = 1,
    fail = 2,
    needUpdate = 3,
    AllGood = 4,
}

/// <summary>Download state of the hot-update manager.</summary>
public enum UpdateType
{
    none = 0,
    updateing = 1,
    pause = 2,
    fail = 3,
    finished = 4,
}

/// <summary>What the update-check tool reads and asks of the hot-update manager.</summary>
public interface IUpdateAssetManager
{
    CheckType checkType { get; }

    UpdateType updateType { get; }

    /// <summary>Starts a version check when the check state is none or fail.</summary>
    void CheckUpdate();

    /// <summary>Starts downloading the pending list when a check found newer files.</summary>
    void UpdateAssets();

    long DownLoadLength { get; }

    long ContentLength { get; }

    float UpdateProcess { get; }
}

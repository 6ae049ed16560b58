namespace Kelvarine.UpdateTool;

/// <summary>What the update-check tool reads and asks of the hot-update manager.</summary>
public interface IUpdateAssetManager
{
    UpdateAssetManager.CheckType checkType { get; }

    UpdateAssetManager.UpdateType updateType { get; }

    /// <summary>Starts a version check when the check state is none or fail.</summary>
    void CheckUpdate();

    /// <summary>Starts downloading the pending list when a check found newer files.</summary>
    void UpdateAssets();

    long DownLoadLength { get; }

    long ContentLength { get; }

    float UpdateProcess { get; }
}

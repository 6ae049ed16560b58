namespace Kelvarine.DownLoad;

public enum DownloadState
{
    /// <summary>Ready to start.</summary>
    normal = 1,
    downloading = 2,
    /// <summary>The attempt has ended, successfully or not.</summary>
    finished = 3,
}

/// <summary>What the download manager polls: single downloads and groups.</summary>
public interface IDownLoad : IDisposable
{
    string Key { get; }

    bool IsDone { get; }

    bool IsCompleteDownLoad { get; }

    void StartAsync();

    void Update();
}

/// <summary>Orders downloads by priority, highest first.</summary>
public sealed class SortDownLoader : IComparer<DownLoader>
{
    public int Compare(DownLoader? x, DownLoader? y) => (y?.priority ?? 0).CompareTo(x?.priority ?? 0);
}

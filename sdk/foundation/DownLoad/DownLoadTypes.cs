namespace Orvix.DownLoad;

public enum DownloadState
{
    /// <summary>Ready to start.</summary>
    normal = 1,
    downloading = 2,
    /// <summary>The attempt has ended, successfully or not.</summary>
    finished = 3,
}

/// <summary>What the download manager polls: single downloads and groups.</summary>
public interface IDownLoad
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

/// <summary>Calls a callback once per subscriber, so one failing subscriber neither stops the others nor the caller.</summary>
internal static class DownLoadCallbacks
{
    public static void Call<T>(Action<T>? callback, T sender, string errorFormat, string? name, DownLoadLog log)
    {
        if (callback is null) return;
        foreach (var one in callback.GetInvocationList())
        {
            try
            {
                ((Action<T>)one)(sender);
            }
            catch (Exception ex)
            {
                log.Error(string.Format(errorFormat, one.Method.Name, name, ex));
            }
        }
    }
}

using Orvix.DownLoad;

namespace Kelvarine.DownLoad;

/// <summary>Several framework downloads run together, with one progress, one completion report and a retry of the failed members.</summary>
public sealed class DownLoadGroup : DownLoadGroupBase<DownLoader, DownLoadGroup>, IDownLoad
{
    public DownLoadGroup(string pKey) : base(pKey, DownLoadLog.Engine)
    {
    }

    public new DownloadState State => (DownloadState)(int)base.State;

    protected override DownLoadScheduler Scheduler => DownLoadManager.Instance.Queue;

    protected override DownLoader CreateLoader(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear)
        => new(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear);
}

namespace Orvix.DownLoad;

/// <summary>Several downloads of the kit run together, with one progress, one completion report and a retry of the failed members.</summary>
public sealed class DownLoadGroup : DownLoadGroupBase<DownLoader, DownLoadGroup>, IDownLoad
{
    public DownLoadGroup(string pKey) : base(pKey, DownLoadLog.Kit)
    {
    }

    protected override DownLoadScheduler Scheduler => DownLoadManager.Instance.Queue;

    protected override DownLoader CreateLoader(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear)
        => new(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear);
}

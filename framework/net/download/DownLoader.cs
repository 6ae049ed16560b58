using Orvix.DownLoad;

namespace Kelvarine.DownLoad;

/// <summary>
/// One file download of the framework. Its file name may name sub-folders of the destination, each a plain name.
/// Callbacks run on the main thread from the manager's per-frame update.
/// </summary>
public sealed class DownLoader : DownLoaderBase<DownLoader>, IDownLoad
{
    public DownLoader(string? pSourceUrl, string? pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear)
        : base(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear, DownLoadLog.Engine, allowSubFolders: true)
    {
    }

    public new DownloadState State => (DownloadState)(int)base.State;
}

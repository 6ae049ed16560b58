namespace Orvix.DownLoad;

/// <summary>
/// One file download of the kit, under a plain file name in its folder. Callbacks run on the main thread from the
/// manager's per-frame update.
/// </summary>
public sealed class DownLoader : DownLoaderBase<DownLoader>, IDownLoad
{
    public DownLoader(string? pSourceUrl, string? pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear)
        : base(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear, DownLoadLog.Kit, allowSubFolders: false)
    {
    }

    /// <summary>The MD5 of a file as lower-case hex; none when it cannot be read.</summary>
    public static string? GetMD5File(string path) => GetMD5File(path, DownLoadLog.Kit);
}

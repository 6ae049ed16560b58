/*
 * Publishes version 3, appends one bad entry to its file list and runs the update check against
 * it. The list is unpacked from its bundle, extended and saved back to the same path, so the
 * client downloads a well-formed list whose only fault is that entry. The test then reads the
 * final check state, the error line, the requested paths and the files under the local data
 * folder.
 */
using Kelvarine.LoadAsset;
using Kelvarine.UpdateTool;
using Zarvo;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>A published list with an entry the client will not fetch ends the check at once, with nothing fetched or written.</summary>
public class RefusedEntryTests : HotUpdateTestBase
{
    private const string GoodMd5 = "0cc175b9c0f1b6a831c399e269772661";

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid, so the last argument names the
    /// check that must catch it. The name is judged after decoding: "%252e%252e" becomes "%2e%2e"
    /// and then "..", so a single decoding pass would let it through.
    /// </summary>
    [Theory]
    [InlineData("../evil1.txt", GoodMd5, 10L, "\"..\" step")]
    [InlineData("%2e%2e/evil6.txt", GoodMd5, 10L, "\"..\" step")]
    [InlineData("%252e%252e/evil.txt", GoodMd5, 10L, "\"..\" step")]
    [InlineData("a%2F..%2Fb.txt", GoodMd5, 10L, "\"..\" step")]
    [InlineData("files//a.txt", GoodMd5, 10L, "\"\" step")]
    [InlineData("/etc/evil.txt", GoodMd5, 10L, "absolute path")]
    [InlineData("%2Fetc%2Fevil.txt", GoodMd5, 10L, "absolute path")]
    [InlineData("files\\evil.txt", GoodMd5, 10L, "backslash")]
    [InlineData("files%5Cevil.txt", GoodMd5, 10L, "backslash")]
    [InlineData("files/evil\n.txt", GoodMd5, 10L, "control character")]
    [InlineData("files/evil%0A.txt", GoodMd5, 10L, "control character")]
    [InlineData("files/ok.txt", "not-an-md5", 10L, "MD5")]
    [InlineData("files/ok.txt", "", 10L, "MD5")]
    [InlineData("files/ok.txt", GoodMd5, -1L, "size")]
    public void A_list_entry_that_is_refused_fails_the_check_once_without_a_retry_or_a_file_written(string name, string md5, long size, string why)
    {
        ExpectError("has an entry the client refuses: ");
        Publish("3", Texts(2));
        var listPath = Path.Combine(UpdatesFolder, "LinuxPlayer", "3", "bytefileinfo.txt.bytes");
        var bundle = AssetBundle.LoadFromFile(listPath)!;
        var list = new ByteFileInfoList(bundle.LoadAsset<TextAsset>(LoaderManager.byteFileInfoFileName)!.Bytes);
        bundle.Unload(false);
        list.Add(new ByteFileInfo { resName = name, fileMD5 = md5, fileSize = size });
        new AssetBundleWriter().AddText(LoaderManager.byteFileInfoFileName, list.ToText()).Save(listPath);

        UpdateAssetManager.Ins.CheckUpdate();
        RunUntil(() => UpdateAssetManager.Ins.checkType != CheckType.checking, 20);

        Assert.Equal(CheckType.fail, UpdateAssetManager.Ins.checkType);
        var line = Assert.Single(Errors, e => e.Contains("refuses"));
        Assert.Contains("version 3", line);
        // The name is quoted as published, still encoded, and not in its decoded form.
        Assert.Contains("\"" + name + "\"", line);
        Assert.Contains(why, line);
        // The list is the only path requested, so neither a retry nor a bundle download took
        // place.
        Assert.Equal(["LinuxPlayer/3/bytefileinfo.txt.bytes"], RequestedOnce(paths => paths.Count >= 1));
        Assert.False(File.Exists(P + "/3_checkInfoData.txt"));
        Assert.False(File.Exists(P + "/bytefileinfo.txt.bytes"));
        Assert.False(File.Exists(P + "/downloadedData.txt"));
    }
}

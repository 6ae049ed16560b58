using Kelvarine.LoadAsset;
using Kelvarine.UpdateTool;
using Server;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>The update server over a folder of published versions, the version record packaged, the platform folder set.</summary>
public abstract class HotUpdateTestBase : DownloadTestBase
{
    protected LocalServer Server = null!;

    /// <summary>The persistent resource folder.</summary>
    protected static string P => GameCore.PersistentResDataPath;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server = await StartUpdateServerAsync();
        Package("3", UpdateBase(Server));
        UpdateManager.platformPath = "LinuxPlayer";
    }

    /// <summary>Writes the packaged version record.</summary>
    protected void Package(string version, string server)
    {
        var folder = Path.Combine(App.ContentPath, "resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "updateData.json"), $"{{\"version\":\"{version}\",\"server\":\"{server}\"}}");
    }

    /// <summary>Publishes a version of text resources as the packer writes it; answers its file list.</summary>
    protected ByteFileInfoList Publish(string version, IReadOnlyDictionary<string, string> files)
    {
        var source = Path.Combine(Root, "src-" + version, "resources");
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(source, "files", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return BundlePacker.Pack(source, null, Path.Combine(UpdatesFolder, "LinuxPlayer", version)).FileList;
    }

    protected static Dictionary<string, string> Texts(int count, string salt = "") =>
        Enumerable.Range(0, count).ToDictionary(i => "f" + i + ".txt", i => "file " + i + salt + new string('x', 1000 + i));

    /// <summary>Installs a published version into the persistent folder as a finished update would leave it.</summary>
    protected void Install(string version)
    {
        var from = Path.Combine(UpdatesFolder, "LinuxPlayer", version);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(P, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        LoaderManager.ReLoadResInfo();
    }

    /// <summary>Runs a check to its report.</summary>
    protected (ByteFileInfoList? List, string? Error) Check(bool useCache = false, bool needRetry = false)
    {
        (ByteFileInfoList?, string?)? result = null;
        UpdateManager.CheckUpdate((list, error) => result = (list, error), useCache, needRetry);
        RunUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>Runs an update to its report.</summary>
    protected (ByteFileInfoList? List, string? Error) Update(ByteFileInfoList list, bool autoRetry = false, double seconds = 20)
    {
        (ByteFileInfoList?, string?)? result = null;
        UpdateManager.UpdateRes(list, (l, error) => result = (l, error), autoRetry);
        RunUntil(() => result is not null, seconds);
        return result!.Value;
    }

    protected IEnumerable<string> Requested => Server.Updates!.Log.Select(h => h.Path);

    /// <summary>
    /// The paths the update server has served, once <paramref name="done"/> holds for them (at most 10 s): a reply's
    /// hit is logged when its last write completes, which can come after the client has read the whole reply.
    /// </summary>
    protected IReadOnlyList<string> RequestedOnce(Func<IReadOnlyList<string>, bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        var paths = Requested.ToList();
        while (!done(paths) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            paths = Requested.ToList();
        }
        return paths;
    }

    protected static byte[] Bytes(string path) => File.ReadAllBytes(path);
}

using System.Text;
using Kelvarine.Tool;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine.LoadAsset;

/// <summary>One downloadable resource file: name, MD5, size and priority.</summary>
public sealed class ByteFileInfo
{
    public string resName = "";
    public string fileMD5 = "";
    public long fileSize;
    public int priority = 1;
    public string? fileFullPath;
}

/// <summary>
/// The resource file list: one compact JSON entry a line, kept in file order and by name (the first entry of a name
/// wins).
/// </summary>
public sealed class ByteFileInfoList
{
    public readonly List<ByteFileInfo> fileInfoList = new();
    public readonly Dictionary<string, ByteFileInfo> fileMap = new(StringComparer.Ordinal);

    public ByteFileInfoList() { }

    public ByteFileInfoList(byte[]? bytes) => Load(bytes);

    /// <summary>Loads the file when it exists; otherwise the list stays empty.</summary>
    public ByteFileInfoList(string path) => Load(AtomicFile.ReadAllBytes(path));

    public int Count => fileInfoList.Count;

    public ByteFileInfo? this[string name] => fileMap.GetValueOrDefault(name);

    public ByteFileInfo? this[int index] => index >= 0 && index < fileInfoList.Count ? fileInfoList[index] : null;

    /// <summary>Replaces the entries with those of the UTF-8 list text; no bytes change nothing.</summary>
    public void Load(byte[]? bytes)
    {
        if (bytes is null) return;
        fileInfoList.Clear();
        fileMap.Clear();
        var lines = new List<string>();
        string? last = null;
        try
        {
            using var reader = new StringReader(Utf8Text(bytes));
            while ((last = reader.ReadLine()) is not null) lines.Add(last);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("初始化数据列出错.item = {0},erro = {1}", last, ex.Message));
            return;
        }
        LoadByLines(lines);
    }

    // A list saved by an editor may start with a byte-order mark; left in, it would make the first line unreadable
    // and end the reading before any entry.
    private static string Utf8Text(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var body = bytes.AsSpan();
        if (body.StartsWith(preamble)) body = body[preamble.Length..];
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>Adds the entry of each line in order, stopping at the first line that holds no entry.</summary>
    public void LoadByLines(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            string? reason = null;
            try
            {
                var info = DataConvert.FromJson<ByteFileInfo>(line);
                if (info is null) reason = "no entry in the line";
                else Add(info);
            }
            catch (Exception ex)
            {
                reason = ex.Message;
            }
            if (reason is not null)
            {
                EngineLog.Error(string.Format("初始化json数据出现错误.line = {0}, str = {1}, erro = {2}", i, line, reason));
                return;
            }
        }
    }

    public void Add(ByteFileInfo info)
    {
        if (fileMap.TryAdd(info.resName, info)) fileInfoList.Add(info);
    }

    public void AddRange(IEnumerable<ByteFileInfo>? infos)
    {
        if (infos is null) return;
        foreach (var info in infos) Add(info);
    }

    public void Remove(string name)
    {
        if (fileMap.Remove(name, out var info)) fileInfoList.Remove(info);
    }

    public void RemoveRange(IEnumerable<string> names)
    {
        foreach (var name in names) Remove(name);
    }

    /// <summary>Removes every entry whose name is not a key of the table.</summary>
    public void RemoveRangeWithOutList(IDictionary<string, string>? keep)
    {
        if (keep is null) return;
        for (int i = fileInfoList.Count - 1; i >= 0; i--)
        {
            var info = fileInfoList[i];
            if (!keep.ContainsKey(info.resName))
            {
                fileInfoList.RemoveAt(i);
                fileMap.Remove(info.resName);
            }
        }
    }

    /// <summary>The list text: one JSON line per entry, each ended by a line feed.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var info in fileInfoList) sb.Append(DataConvert.ToJson(info)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the list text to the path, replacing the file in one step; false when it could not be written.</summary>
    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, ToText());
        }
        catch (Exception ex)
        {
            EngineLog.Error("生成文件信息出现错误, error:" + ex.Message);
            return false;
        }
        EngineLog.Info("生成文件信息完成.");
        return true;
    }

    /// <summary>The other list's entries, in its order, that this list lacks or holds with another size or MD5.</summary>
    public ByteFileInfoList Comparison(ByteFileInfoList? other)
    {
        var result = new ByteFileInfoList();
        if (other is null) return result;
        foreach (var info in other.fileInfoList)
        {
            if (!fileMap.TryGetValue(info.resName, out var mine) || mine.fileSize != info.fileSize
                || !string.Equals(mine.fileMD5, info.fileMD5, StringComparison.Ordinal))
                result.Add(info);
        }
        return result;
    }
}

using System.Security.Cryptography;
using Zarvo;

namespace Kelvarine.CodeTool;

/// <summary>
/// Which code modules the code tool may load: files of one folder of the application, each with the SHA-256 digest
/// it must have. Bytes whose digest is not listed are never loaded.
/// </summary>
public static class CodeModuleSettings
{
    public const string DefaultFolderName = "code";

    private static string? moduleFolder;
    private static readonly Dictionary<string, string> trusted = new(StringComparer.Ordinal);

    static CodeModuleSettings() => Runtime.Resetting += Clear;

    /// <summary>The folder modules are read from; the content folder's "code" folder unless set.</summary>
    public static string ModuleFolder
    {
        get => moduleFolder ?? Path.Combine(App.ContentPath, DefaultFolderName);
        set => moduleFolder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Allows a module file (a bare file name inside <see cref="ModuleFolder"/>) with its digest in hex.</summary>
    public static void Trust(string fileName, string sha256Hex)
    {
        CheckFileName(fileName);
        if (sha256Hex is null || sha256Hex.Length != 64 || !sha256Hex.All(Uri.IsHexDigit))
            throw new ArgumentException("a SHA-256 digest is 64 hexadecimal digits", nameof(sha256Hex));
        lock (trusted) trusted[fileName] = sha256Hex.ToLowerInvariant();
    }

    public static void Clear()
    {
        lock (trusted) trusted.Clear();
        moduleFolder = null;
    }

    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Whether some allowed module has exactly these bytes.</summary>
    public static bool IsTrusted(byte[] bytes)
    {
        var digest = Digest(bytes);
        lock (trusted) return trusted.ContainsValue(digest);
    }

    internal static string? DigestOf(string fileName)
    {
        lock (trusted) return trusted.GetValueOrDefault(fileName);
    }

    /// <summary>The full path of a module file; only bare file names are accepted, so nothing outside the folder is read.</summary>
    internal static string PathOf(string fileName)
    {
        CheckFileName(fileName);
        return Path.Combine(ModuleFolder, fileName);
    }

    private static void CheckFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains('/') || fileName.Contains('\\'))
            throw new ArgumentException($"'{fileName}' is not a bare module file name", nameof(fileName));
    }
}

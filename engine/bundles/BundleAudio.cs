using System.Security.Cryptography;
using Zarvo.Audio;

namespace Zarvo;

/// <summary>
/// Sound entries of bundles: clips play from files, so the bytes go once to the temporary cache under their hash and
/// the clip is read from there.
/// </summary>
internal static class BundleAudio
{
    public static object? Decode(string name, byte[] bytes)
    {
        var ext = bytes.AsSpan().StartsWith("OggS"u8) ? ".ogg" : ".wav";
        var dir = Path.Combine(App.TemporaryCachePath, "bundle-audio");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(bytes)) + ext);
        if (!File.Exists(path)) AtomicFile.WriteAllBytes(path, bytes);
        return AudioClip.FromFile(path, Path.GetFileNameWithoutExtension(name));
    }
}

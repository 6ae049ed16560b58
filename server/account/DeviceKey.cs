using System.Security.Cryptography;
using System.Text;

namespace Server.Account;

/// <summary>
/// The server secret that device ids are stored under: only HMAC-SHA-256 digests of device ids reach the database, so
/// a copy of it logs no one in. The secret lives beside the database in a file only its owner may read.
/// </summary>
public sealed class DeviceKey
{
    public const string FileName = "device-key";
    private const int KeyBytes = 32;

    private readonly byte[] _key;

    private DeviceKey(byte[] key) => _key = key;

    /// <summary>The stored form of a device id: its keyed digest in lower-case hex.</summary>
    public string Hash(string deviceId) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>
    /// The secret of the data folder. A missing one is made only when <paramref name="mayCreate"/>: once device ids are
    /// stored under a secret, a new one would lose every device account.
    /// </summary>
    public static DeviceKey Open(string folder, bool mayCreate)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            if (!mayCreate)
                throw new LocalServerException($"The device key \"{path}\" is missing: the device accounts of the database cannot be found without it.");
            Create(path);
        }
        byte[] key = File.ReadAllBytes(path);
        if (key.Length != KeyBytes)
            throw new LocalServerException($"The device key \"{path}\" is damaged: it must hold {KeyBytes} bytes.");
        return new DeviceKey(key);
    }

    private static void Create(string path)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        {
            file.Write(RandomNumberGenerator.GetBytes(KeyBytes));
            file.Flush(flushToDisk: true);
        }
        // Whole or absent after a kill.
        File.Move(temp, path);
    }
}

using System.Text;

namespace Zarvo;

/// <summary>What an entry of a bundle file holds; decides how its bytes become an asset.</summary>
public enum BundleAssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Audio = 4,
    Template = 5,
    Scene = 6,
    Manifest = 7,
}

/// <summary>One named entry of a bundle file, still as bytes.</summary>
public readonly record struct BundleEntry(string Name, BundleAssetKind Kind, byte[] Payload);

/// <summary>
/// The bundle file: the magic "ZBDL", a 16-bit version, a flag byte (1 = streamed scenes), the entry count, then per
/// entry its name, kind byte, payload length and payload. Little-endian, names as length-prefixed UTF-8.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "ZBDL"u8;

    public const ushort Version = 1;

    private const byte StreamedSceneFlag = 1;

    public static byte[] Write(IReadOnlyList<BundleEntry> entries, bool streamedScenes)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(streamedScenes ? StreamedSceneFlag : (byte)0);
            w.Write(entries.Count);
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in entries)
            {
                if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException("a bundle entry needs a name");
                if (!seen.Add(e.Name)) throw new ArgumentException($"the bundle holds '{e.Name}' twice");
                w.Write(e.Name);
                w.Write((byte)e.Kind);
                w.Write(e.Payload.Length);
                w.Write(e.Payload);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads the entries; a file that is not a bundle of a known version is an <see cref="InvalidDataException"/>.</summary>
    public static (List<BundleEntry> Entries, bool StreamedScenes) Read(byte[] bytes)
    {
        if (bytes.Length < 11 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not an asset bundle");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            r.ReadBytes(4);
            var version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"asset bundle version {version} is not supported");
            bool streamed = (r.ReadByte() & StreamedSceneFlag) != 0;
            int count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("bad entry count");
            // Each entry takes at least 6 bytes, so a damaged count cannot reserve more than the file could hold.
            var entries = new List<BundleEntry>(Math.Min(count, (bytes.Length - 11) / 6));
            for (int i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var kind = (BundleAssetKind)r.ReadByte();
                // The scene is registered under this name when the bundle opens.
                if (kind == BundleAssetKind.Scene && AssetBundle.SceneName(name).Length == 0)
                    throw new InvalidDataException($"scene entry '{name}' has no scene name");
                int length = r.ReadInt32();
                if (length < 0 || length > bytes.Length - r.BaseStream.Position) throw new InvalidDataException($"entry '{name}' runs past the end");
                entries.Add(new BundleEntry(name, kind, r.ReadBytes(length)));
            }
            return (entries, streamed);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the asset bundle is cut short");
        }
        catch (FormatException)
        {
            // A name's length prefix that never ends.
            throw new InvalidDataException("an entry name is malformed");
        }
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Zarvo.Audio;

public enum AudioClipLoadType
{
    /// <summary>Decoded into memory once; many plays may overlap.</summary>
    DecompressOnLoad,
    /// <summary>Read from the file while it plays (music).</summary>
    Streaming,
}

public enum AudioFileFormat { None, Wav, Ogg }

/// <summary>
/// A sound: its file under the content folder (WAV or Ogg Vorbis) with the facts read from its header. The window
/// host decodes and plays it; headless, only its length and format matter.
/// </summary>
public sealed class AudioClip : EngineObjectData
{
    /// <summary>Clips longer than this are streamed unless told otherwise.</summary>
    public const float StreamAfterSeconds = 10f;

    public AudioClip(string name, long samples, int channels, int frequency, string? filePath = null, AudioFileFormat format = AudioFileFormat.None)
        : base(name)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        FilePath = filePath;
        Format = format;
        LoadType = Length > StreamAfterSeconds ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;
    }

    /// <summary>A clip of <paramref name="seconds"/> with no file (tests, silence).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 44100)
        => new(name, (long)Math.Round(seconds * frequency), 1, frequency);

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    public string? FilePath { get; }

    public AudioFileFormat Format { get; }

    public AudioClipLoadType LoadType { get; set; }

    /// <summary>What the playing device keeps for this clip (its decoded sound).</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Reads the header of a WAV or Ogg Vorbis file; a file that is neither, or is cut short, gives a clear error.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        using var f = File.OpenRead(path);
        Span<byte> magic = stackalloc byte[4];
        if (f.Read(magic) < 4) throw new InvalidDataException($"{path}: too short to be a sound file");
        f.Position = 0;
        try
        {
            if (magic.SequenceEqual("RIFF"u8)) return ReadWav(f, path, name);
            if (magic.SequenceEqual("OggS"u8)) return ReadOgg(f, path, name);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{path}: sound file cut short");
        }
        throw new InvalidDataException($"{path}: not a WAV or Ogg file");
    }

    private static AudioClip ReadWav(Stream f, string path, string name)
    {
        var r = new BinaryReader(f);
        r.ReadBytes(8);
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw new InvalidDataException($"{path}: a RIFF file that is not WAVE");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            long size = r.ReadUInt32();
            long next = f.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"{path}: format chunk too short");
                r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0 || bits <= 0)
                    throw new InvalidDataException($"{path}: sound data before a valid format chunk");
                // A header may claim more data than the file holds (a cut download): count what is there.
                long available = Math.Min(size, f.Length - f.Position);
                return new AudioClip(name, available / blockAlign, channels, rate, path, AudioFileFormat.Wav);
            }
            f.Position = next;
        }
        throw new InvalidDataException($"{path}: no sound data in the WAV file");
    }

    private static AudioClip ReadOgg(Stream f, string path, string name)
    {
        // First page: the Vorbis identification header gives channels and rate.
        var head = new byte[Math.Min(f.Length, 4096)];
        f.ReadExactly(head);
        if (head.Length < 27) throw new InvalidDataException($"{path}: Ogg file cut short");
        int segments = head[26];
        int packet = 27 + segments;
        if (head.Length < packet + 16 || head[packet] != 1 || !head.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{path}: an Ogg file that is not Vorbis");
        int channels = head[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{path}: bad Vorbis header");

        // Length: the granule position (sample count) of the last page.
        int tailSize = (int)Math.Min(f.Length, 65536);
        var tail = new byte[tailSize];
        f.Position = f.Length - tailSize;
        f.ReadExactly(tail);
        long granule = -1;
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule >= 0) break;
        }
        if (granule < 0) throw new InvalidDataException($"{path}: no final Ogg page");
        return new AudioClip(name, granule, channels, rate, path, AudioFileFormat.Ogg);
    }

    internal sealed class Loader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".ogg", ".wav" };

        public object? Load(string resourcePath, string filePath)
        {
            try
            {
                return FromFile(filePath, Path.GetFileName(resourcePath));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Log.Error("audio clip " + resourcePath + ": " + ex.Message);
                return null;
            }
        }
    }
}

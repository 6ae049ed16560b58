/*
 * Loads scores from JSON, has Synth render them, and stores or verifies the results as WAV files.
 * Load is the way in: it validates the files and builds the set, which is not changed afterwards.
 * WriteAll renders and saves through Wav, while Check reads the saved files back with ReadWav and
 * compares them with fresh renders. Wav and ReadWav share one fixed 44-byte header layout, so they
 * must change together. Num and Parse are strict readers for values in a score.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SoundGen;

/// <summary>One clip to synthesise: where it goes and its score.</summary>
public sealed record Score(string Path, int SampleRate, bool Loop, JsonObject Json, string Source);

/// <summary>
/// The game's music and sounds, synthesised from the scores in content/audio/*.json (oscillators, noise, envelopes
/// and a feedback delay) and written as 16-bit mono PCM WAV under content/resources. A looping score wraps every
/// note tail and echo round to its start, so the loop has no seam.
/// </summary>
public sealed class ScoreSet
{
    /// <summary>Peaks are scaled to this unless a score sets its "level": −1.5 dBFS, under the −1 dBFS ceiling.</summary>
    public const double PeakLevel = 0.8414;

    /// <summary>
    /// Keyed by clip path with ordinal comparison, so paths that differ in case are separate
    /// scores.
    /// </summary>
    private readonly Dictionary<string, Score> scores;

    private ScoreSet(string content, Dictionary<string, Score> scores)
    {
        Content = content;
        this.scores = scores;
    }

    public string Content { get; }

    public IReadOnlyCollection<Score> Scores => scores.Values;

    public static ScoreSet Load(string content)
    {
        var dir = System.IO.Path.Combine(content, "audio");
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("no scores folder at " + dir);
        var all = new Dictionary<string, Score>(StringComparer.Ordinal);
        // Sorted because the file system promises no order; a duplicate path is then blamed on the
        // same file each time.
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileName(file);
            JsonObject o;
            try
            {
                // A repeated property raises JsonException here, which is rethrown below with the
                // file's name.
                o = JsonNode.Parse(File.ReadAllText(file), null, new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                    ?? throw new InvalidDataException($"{name}: expected an object");
            }
            catch (JsonException ex) { throw new InvalidDataException($"{name}: {ex.Message}"); }
            var path = o["path"]?.GetValue<string>() ?? throw new InvalidDataException($"{name}: no path");
            int rate = o["sampleRate"]?.GetValue<int>() ?? 22050;
            if (rate is < 8000 or > 48000) throw new InvalidDataException($"{name}: sampleRate must be from 8000 to 48000");
            // The path decides the output file, so a second score for it would overwrite the first
            // one's clip.
            if (!all.TryAdd(path, new Score(path, rate, o["loop"]?.GetValue<bool>() ?? false, o, name)))
                throw new InvalidDataException($"{name}: '{path}' has a score already");
        }
        return new ScoreSet(content, all);
    }

    public Score? Find(string path) => scores.GetValueOrDefault(path);

    public string WavPath(Score s) => System.IO.Path.Combine(Content, "resources", s.Path + ".wav");

    /// <summary>The clip's 16-bit samples.</summary>
    public static short[] Render(Score s) => new Synth(s).Render();

    public List<string> WriteAll(Func<Score, bool>? only = null)
    {
        var written = new List<string>();
        foreach (var s in scores.Values)
        {
            if (only is not null && !only(s)) continue;
            var wav = WavPath(s);
            // A clip path can contain folders, which must exist before the file is written.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(wav)!);
            File.WriteAllBytes(wav, Wav(Render(s), s.SampleRate));
            written.Add(s.Path);
        }
        return written;
    }

    /// <summary>Renders every clip in memory; each problem names a clip whose file is missing or differs by more than 1 a sample.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        Parallel.ForEach(scores.Values, s =>
        {
            var p = CheckOne(s);
            // Clips are checked on several threads and List is not thread-safe, hence the lock.
            if (p is not null) lock (problems) problems.Add(p);
        });
        // Threads finish in no fixed order, so sorting keeps the report the same between runs.
        problems.Sort(StringComparer.Ordinal);
        return problems;
    }

    private string? CheckOne(Score s)
    {
        var wav = WavPath(s);
        if (!File.Exists(wav)) return $"{s.Path}: no clip (run SoundGen)";
        (short[] samples, int rate) stored;
        try { stored = ReadWav(File.ReadAllBytes(wav)); }
        catch (InvalidDataException ex) { return $"{s.Path}: {ex.Message}"; }
        var fresh = Render(s);
        if (stored.rate != s.SampleRate) return $"{s.Path}: {stored.rate} Hz, the score says {s.SampleRate} Hz";
        // The lengths must agree before the loop below, which indexes both arrays with one
        // counter.
        if (stored.samples.Length != fresh.Length) return $"{s.Path}: {stored.samples.Length} samples, the score makes {fresh.Length}";
        int worst = 0;
        // Subtracting shorts gives an int, so even 32767 less -32768 comes out as 65535 without
        // wrapping.
        for (int i = 0; i < fresh.Length; i++) worst = Math.Max(worst, Math.Abs(fresh[i] - stored.samples[i]));
        return worst > 1 ? $"{s.Path}: differs from its score by up to {worst} a sample (run SoundGen)" : null;
    }

    public static byte[] Wav(short[] samples, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, so it is 36 plus the data: 100 samples give
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block is 16 bytes long: PCM, one channel, the rate, bytes per second, bytes
        // per sample frame and bits per sample. At 22050 Hz that is 44100 bytes per second.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    /// <summary>Reads back what <see cref="Wav"/> writes: 16-bit mono PCM.</summary>
    public static (short[] Samples, int Rate) ReadWav(byte[] b)
    {
        // Offsets are fixed, so a WAV with another chunk before its data is refused by the checks
        // here and below.
        if (b.Length < 44 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 8).SequenceEqual("WAVEfmt "u8))
            throw new InvalidDataException("not a WAV file");
        if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)) != 16 || !b.AsSpan(36, 4).SequenceEqual("data"u8))
            throw new InvalidDataException("not 16-bit mono PCM");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // Adding as long keeps a size near the int limit from wrapping past the test. Bytes after
        // the data are allowed and ignored.
        if (bytes < 0 || bytes % 2 != 0 || 44 + (long)bytes > b.Length) throw new InvalidDataException("the data size does not fit the file");
        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return (samples, rate);
    }

    /// <summary>
    /// A missing value takes the fallback, or throws if there is none. A number written as a JSON
    /// string is refused, not converted.
    /// </summary>
    internal static double Num(JsonNode? n, string where, double? fallback = null)
    {
        if (n is null) return fallback ?? throw new InvalidDataException($"{where}: missing");
        if (n.GetValueKind() != JsonValueKind.Number) throw new InvalidDataException($"{where}: expected a number");
        return n.GetValue<double>();
    }

    /// <summary>
    /// The invariant culture reads "0.5" alike on every machine. Zero passes, while negatives and
    /// NaN fail the comparison and throw.
    /// </summary>
    internal static double Parse(string s, string where)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new InvalidDataException($"{where}: '{s}' is not a length in beats");
}

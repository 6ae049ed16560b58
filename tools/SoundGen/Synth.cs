/*
 * Turns one score into a single channel of 16-bit samples. The constructor checks the score's
 * keys, fixes the clip's length and allocates the buffers. Render then reads the instruments and
 * walks the tracks, where PlayTrack turns notes and steps into calls of Note, which adds each
 * voice to the dry and send buffers. Echo folds send back into dry, and Finish scales and converts
 * the result. That order matters, and an instance renders once, since a second Render would add to
 * buffers already filled.
 */
using System.Text.Json.Nodes;

namespace SoundGen;

/// <summary>
/// Renders a score. Instruments are an oscillator ("sine", "triangle", "square" with a duty, "saw", "noise") with an
/// ADSR envelope, gain, detune, a pitch drop, a pitch glide ("glide" semitones over "glideTime" seconds), vibrato,
/// tremolo, one-pole low and high passes (the low pass may sweep to "lowPassTo" over the note) and a send to the delay.
/// A score's "level" sets its peak in dBFS, from −20 to −1 (−1.5 unless told). Tracks play
/// a note list ("C4/1 r/0.5 C4+E4+G4/2": note or chord, '/', length in beats) or a step pattern ("x...x...") from a
/// beat offset, repeated.
/// </summary>
internal sealed class Synth
{
    /// <summary>
    /// A key outside this set makes the constructor throw, so a misspelt setting is not silently
    /// ignored; a new one must be added here as well as read.
    /// </summary>
    private static readonly HashSet<string> ScoreKeys = new(StringComparer.Ordinal)
        { "path", "sampleRate", "loop", "tempo", "beats", "seconds", "seed", "delay", "instruments", "tracks", "note", "level" };

    private static readonly HashSet<string> InstrumentKeys = new(StringComparer.Ordinal)
        { "wave", "duty", "attack", "decay", "sustain", "release", "gain", "detune", "pitchDrop", "dropTime", "vibrato", "lowPass", "highPass", "send",
          "glide", "glideTime", "lowPassTo", "tremolo" };

    private static readonly HashSet<string> TrackKeys = new(StringComparer.Ordinal)
        { "instrument", "at", "repeat", "notes", "steps", "pitch", "stepBeats", "gate" };

    private readonly Score score;
    private readonly int rate;
    private readonly double secondsPerBeat;
    private readonly int length;
    /// <summary>
    /// One value per output sample. Note only adds to them, so overlapping voices mix by summing
    /// and may pass 1 until Finish scales them.
    /// </summary>
    private readonly double[] dry, send;
    /// <summary>
    /// Note advances this once per call, whatever the wave, so a score repeats its noise exactly,
    /// but an added note changes the noise of those rendered after it.
    /// </summary>
    private uint seed;

    public Synth(Score s)
    {
        score = s;
        rate = s.SampleRate;
        var o = s.Json;
        foreach (var (k, _) in o)
            if (!ScoreKeys.Contains(k)) throw Fail($"unknown key '{k}'");
        secondsPerBeat = 60.0 / ScoreSet.Num(o["tempo"], $"{s.Source}.tempo", 120);
        double seconds = o["beats"] is { } beats ? ScoreSet.Num(beats, $"{s.Source}.beats") * secondsPerBeat
            : ScoreSet.Num(o["seconds"], $"{s.Source}.seconds");
        if (seconds <= 0 || seconds > 120) throw Fail("the clip must last from 0 to 120 seconds");
        length = (int)Math.Round(seconds * rate);
        dry = new double[length];
        send = new double[length];
        seed = (uint)(o["seed"]?.GetValue<int>() ?? 1) | 1u;
        peakLevel = ScoreSet.PeakLevel;
        if (o["level"] is { } lv)
        {
            double level = ScoreSet.Num(lv, $"{s.Source}.level");
            if (level is < -20 or > -1) throw Fail("the level must be from −20 to −1 dBFS");
            // Decibels to linear amplitude: −6 gives 10^(−0.3), about half of full scale.
            peakLevel = Math.Pow(10, level / 20);
        }
    }

    private readonly double peakLevel;

    private InvalidDataException Fail(string what) => new($"{score.Source}: {what}");

    public short[] Render()
    {
        var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
        foreach (var (name, v) in score.Json["instruments"] as JsonObject ?? throw Fail("no instruments"))
            instruments[name] = Instrument.Read(v as JsonObject ?? throw Fail($"instrument '{name}' is not an object"), $"{score.Source} instrument '{name}'");
        int t = 0;
        foreach (var tr in score.Json["tracks"] as JsonArray ?? throw Fail("no tracks"))
        {
            var where = $"{score.Source} tracks[{t++}]";
            if (tr is not JsonObject o) throw new InvalidDataException($"{where}: expected an object");
            foreach (var (k, _) in o)
                if (!TrackKeys.Contains(k)) throw new InvalidDataException($"{where}: unknown key '{k}'");
            var name = o["instrument"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: no instrument");
            var ins = instruments.GetValueOrDefault(name) ?? throw new InvalidDataException($"{where}: no instrument '{name}'");
            double beat = ScoreSet.Num(o["at"], where + ".at", 0);
            int repeat = (int)ScoreSet.Num(o["repeat"], where + ".repeat", 1);
            // Each pass starts on the beat where the last one ended. The count is cut to a whole
            // number, and zero or less plays nothing.
            for (int r = 0; r < repeat; r++) beat = PlayTrack(o, ins, beat, where);
        }
        Echo();
        return Finish();
    }

    /// <summary>Plays a track once from a beat; answers the beat after it.</summary>
    private double PlayTrack(JsonObject o, Instrument ins, double beat, string where)
    {
        if (o["steps"] is { } steps)
        {
            var pattern = steps.GetValue<string>();
            double step = ScoreSet.Num(o["stepBeats"], where + ".stepBeats", 0.25);
            // How long a step sounds, in beats; it does not move the next step. With stepBeats
            // 0.25, "x..." takes one beat whatever the gate.
            double gate = ScoreSet.Num(o["gate"], where + ".gate", step);
            double f = Frequency(o["pitch"]?.GetValue<string>() ?? "C4", where);
            foreach (var ch in pattern)
            {
                if (ch is 'x' or 'X') Note(ins, f, beat, gate, ch == 'X' ? 1.0 : 0.8);
                else if (ch != '.') throw new InvalidDataException($"{where}: steps are 'x', 'X' (accent) or '.'");
                beat += step;
            }
            return beat;
        }
        var notes = o["notes"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: no notes or steps");
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int slash = token.LastIndexOf('/');
            if (slash <= 0) throw new InvalidDataException($"{where}: '{token}' is not note/beats");
            double len = ScoreSet.Parse(token[(slash + 1)..], where);
            var head = token[..slash];
            if (head != "r")
                foreach (var n in head.Split('+')) Note(ins, Frequency(n, where), beat, len, 1.0);
            // Moves once per token, after all notes of a chord have started together: "C4/1 r/0.5
            // C4+E4+G4/2" from beat 0 puts the chord at 1.5 and ends at 3.5.
            beat += len;
        }
        return beat;
    }

    private static readonly Dictionary<char, int> Semitones = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>
    /// Equal temperament by MIDI number, with A4 = 12 × 5 + 9 = 69 at 440 Hz; C4 is 60, about 261.6
    /// Hz. The octave goes with the letter, so Cb4 is 59, the same as B3. "C#" leaves no octave to
    /// parse and throws.
    /// </summary>
    private static double Frequency(string note, string where)
    {
        if (note.Length < 2 || !Semitones.TryGetValue(note[0], out int semi)) throw new InvalidDataException($"{where}: '{note}' is not a note");
        int i = 1;
        if (note[i] == '#') { semi++; i++; }
        else if (note[i] == 'b') { semi--; i++; }
        if (!int.TryParse(note.AsSpan(i), out int octave) || octave is < 0 or > 8) throw new InvalidDataException($"{where}: '{note}' is not a note");
        int midi = 12 * (octave + 1) + semi;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    private void Note(Instrument ins, double freq, double beat, double beats, double velocity)
    {
        double gate = beats * secondsPerBeat;
        int start = (int)Math.Round(beat * secondsPerBeat * rate);
        // The voice outlasts its gate by the release: one beat at tempo 120 with a 0.1 s release
        // runs for 0.6 s.
        int count = (int)Math.Ceiling((gate + ins.Release) * rate);
        double phase = 0, lp = 0, hpIn = 0, hpOut = 0;
        uint noise = seed = seed * 1664525u + 1013904223u;
        // The xorshift below would stay at zero for good if it started there.
        if (noise == 0) noise = 1;
        // A coefficient of 1 hands the input straight through, which is how a cutoff of 0 turns
        // the low pass off.
        double lowA = ins.LowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * ins.LowPass / rate) : 1;
        double highA = ins.HighPass > 0 ? Math.Exp(-2 * Math.PI * ins.HighPass / rate) : 0;
        double f0 = freq * (1 + ins.Detune);
        double sweepTime = gate + ins.Release;
        for (int k = 0; k < count; k++)
        {
            int idx = start + k;
            // In a loop, a tail that passes the end wraps round to the start; in a one-shot clip
            // it is dropped.
            if (score.Loop) idx %= length;
            else if (idx >= length) break;
            double t = (double)k / rate;
            double env = ins.Envelope(t, gate);
            // Starts at f0 × (1 + PitchDrop) and decays towards f0: a drop of 1 begins an octave
            // up, with about 37% of the excess left after DropTime.
            double f = f0 * (1 + ins.PitchDrop * Math.Exp(-t / ins.DropTime));
            if (ins.VibratoDepth > 0) f *= 1 + ins.VibratoDepth * Math.Sin(2 * Math.PI * ins.VibratoRate * t);
            if (ins.Glide != 0) f *= Math.Pow(2, ins.Glide / 12 * Math.Min(t / ins.GlideTime, 1));
            if (ins.TremoloDepth > 0) env *= 1 - ins.TremoloDepth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * ins.TremoloRate * t));
            // Sweeps by ratio and lasts through the release: going from 400 to 1600 Hz, the cutoff
            // halfway is 800.
            if (ins.LowPassTo > 0 && ins.LowPass > 0)
                lowA = 1 - Math.Exp(-2 * Math.PI * ins.LowPass * Math.Pow(ins.LowPassTo / ins.LowPass, Math.Min(t / sweepTime, 1)) / rate);
            // Summing the phase in cycles, rather than computing it from t, keeps the wave
            // continuous while the pitch moves.
            phase += f / rate;
            phase -= Math.Floor(phase);
            double v;
            switch (ins.Wave)
            {
                case Wave.Sine: v = Math.Sin(2 * Math.PI * phase); break;
                case Wave.Triangle: v = 4 * Math.Abs(phase - 0.5) - 1; break;
                case Wave.Square: v = phase < ins.Duty ? 1 : -1; break;
                case Wave.Saw: v = 2 * phase - 1; break;
                default:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    v = noise / (double)uint.MaxValue * 2 - 1;
                    break;
            }
            lp += lowA * (v - lp);
            v = lp;
            if (ins.HighPass > 0)
            {
                hpOut = highA * (hpOut + v - hpIn);
                hpIn = v;
                v = hpOut;
            }
            v *= env * ins.Gain * velocity;
            dry[idx] += v * (1 - ins.Send);
            send[idx] += v * ins.Send;
        }
    }

    /// <summary>
    /// Each y sample is the send plus feedback times y one lag earlier, so the nth echo is heard at
    /// mix × feedback^n. With mix 0.3 and feedback 0.5, the first echo is 0.15 of the send and the
    /// second 0.075.
    /// </summary>
    private void Echo()
    {
        if (score.Json["delay"] is not JsonObject d)
        {
            // Without a delay the send share is put back, or a voice with send 0.4 would lose 40%
            // of its level.
            for (int i = 0; i < length; i++) dry[i] += send[i];
            return;
        }
        int lag = Math.Max(1, (int)Math.Round(ScoreSet.Num(d["beats"], $"{score.Source}.delay.beats") * secondsPerBeat * rate));
        // Kept below 1 so that echoes die away instead of growing.
        double feedback = Math.Clamp(ScoreSet.Num(d["feedback"], $"{score.Source}.delay.feedback"), 0, 0.9);
        double mix = ScoreSet.Num(d["mix"], $"{score.Source}.delay.mix", 0.3);
        var y = new double[length];
        // A loop's echoes run round it a few times until they settle, so the end flows into the start.
        int passes = score.Loop ? 4 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < length; i++)
            {
                int j = i - lag;
                // Within the first lag, a loop reads the end of y as the previous pass left it,
                // zeros on the first pass. Since y is assigned, not added to, passes do not pile
                // up.
                double back = j >= 0 ? y[j] : score.Loop ? y[j + length] : 0;
                if (!score.Loop && j < 0) back = 0;
                y[i] = send[i] + feedback * back;
            }
        for (int i = 0; i < length; i++) dry[i] += send[i] + mix * y[i];
    }

    /// <summary>
    /// Scales the loudest sample up or down to peakLevel, so instrument gains set only the balance
    /// between voices.
    /// </summary>
    private short[] Finish()
    {
        double peak = 0;
        foreach (var v in dry) peak = Math.Max(peak, Math.Abs(v));
        double scale = peak > 0 ? peakLevel / peak : 0;
        var output = new short[length];
        // Three milliseconds, 132 samples at 44100 Hz, so a clip cut off mid-sound does not end in
        // a click. A loop's end must stay intact to meet its start.
        int fade = score.Loop ? 0 : Math.Min(length, rate * 3 / 1000);
        for (int i = 0; i < length; i++)
        {
            double v = dry[i] * scale;
            if (i >= length - fade) v *= (length - i) / (double)fade;
            output[i] = (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);
        }
        return output;
    }

    private enum Wave { Sine, Triangle, Square, Saw, Noise }

    private sealed class Instrument
    {
        public Wave Wave;
        /// <summary>
        /// Read sets these again from defaults of its own, so a default changed only here has no
        /// effect on an instrument it loads.
        /// </summary>
        public double Duty = 0.5, Attack = 0.005, Decay = 0.1, Sustain = 0.7, Release = 0.1, Gain = 0.5, Detune;
        public double PitchDrop, DropTime = 0.05, VibratoRate, VibratoDepth, LowPass, HighPass, Send;
        public double Glide, GlideTime = 0.1, LowPassTo, TremoloRate, TremoloDepth;

        public static Instrument Read(JsonObject o, string where)
        {
            foreach (var (k, _) in o)
                if (!InstrumentKeys.Contains(k)) throw new InvalidDataException($"{where}: unknown key '{k}'");
            var wave = o["wave"]?.GetValue<string>() ?? "sine";
            var ins = new Instrument
            {
                Wave = wave switch
                {
                    "sine" => Wave.Sine, "triangle" => Wave.Triangle, "square" => Wave.Square, "saw" => Wave.Saw, "noise" => Wave.Noise,
                    _ => throw new InvalidDataException($"{where}: wave '{wave}' is not sine, triangle, square, saw or noise"),
                },
            };
            double N(string key, double d) => ScoreSet.Num(o[key], $"{where}.{key}", d);
            ins.Duty = N("duty", 0.5);
            // The lower bounds on the times keep Envelope, Level and Note from dividing by zero.
            ins.Attack = Math.Max(N("attack", 0.005), 1e-4);
            ins.Decay = Math.Max(N("decay", 0.1), 1e-4);
            ins.Sustain = N("sustain", 0.7);
            ins.Release = Math.Max(N("release", 0.1), 1e-3);
            ins.Gain = N("gain", 0.5);
            ins.Detune = N("detune", 0);
            ins.PitchDrop = N("pitchDrop", 0);
            ins.DropTime = Math.Max(N("dropTime", 0.05), 1e-4);
            ins.LowPass = N("lowPass", 0);
            ins.HighPass = N("highPass", 0);
            ins.Send = Math.Clamp(N("send", 0), 0, 1);
            ins.Glide = N("glide", 0);
            ins.GlideTime = Math.Max(N("glideTime", 0.1), 1e-4);
            ins.LowPassTo = N("lowPassTo", 0);
            if (ins.LowPassTo < 0 || (ins.LowPassTo > 0 && ins.LowPass <= 0)) throw new InvalidDataException($"{where}: lowPassTo sweeps a lowPass, so it needs one");
            if (o["tremolo"] is { } trem)
            {
                if (trem is not JsonArray tr || tr.Count != 2) throw new InvalidDataException($"{where}: tremolo is [rate, depth]");
                ins.TremoloRate = ScoreSet.Num(tr[0], where + ".tremolo[0]");
                ins.TremoloDepth = Math.Clamp(ScoreSet.Num(tr[1], where + ".tremolo[1]"), 0, 1);
            }
            if (o["vibrato"] is JsonArray vib && vib.Count == 2)
            {
                ins.VibratoRate = ScoreSet.Num(vib[0], where + ".vibrato[0]");
                ins.VibratoDepth = ScoreSet.Num(vib[1], where + ".vibrato[1]");
            }
            return ins;
        }

        /// <summary>
        /// The release falls in a straight line from whatever level the gate ended on, so a short
        /// note does not jump. With attack 0.1, release 0.1 and gate 0.05, the level is 0.5 at the
        /// gate's end and 0.25 at t = 0.1.
        /// </summary>
        public double Envelope(double t, double gate)
        {
            if (t < gate) return Level(t);
            double r = 1 - (t - gate) / Release;
            return r <= 0 ? 0 : Level(gate) * r;
        }

        /// <summary>
        /// Rises to 1, falls to Sustain, then holds. With attack 0.005, decay 0.1 and sustain 0.7,
        /// t = 0.055 is halfway through the decay and gives 0.85.
        /// </summary>
        private double Level(double t)
        {
            if (t < Attack) return t / Attack;
            t -= Attack;
            return t < Decay ? 1 - (1 - Sustain) * t / Decay : Sustain;
        }
    }
}

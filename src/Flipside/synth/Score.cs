using System.Globalization;

namespace Flipside.Audio;

/// <summary>One sounding note of a piece, in frames of the piece's sample rate. <paramref name="Pan"/> places it
/// across the stereo field: -1 left, 0 the centre, 1 right.</summary>
public readonly record struct Note(int Start, int Held, float Pitch, float Velocity, Instrument Instrument, float Pan = 0f)
{
    /// <summary>Frames from the first sample to the end of the release.</summary>
    public int Frames(int sampleRate) => Held + (int)MathF.Ceiling(Instrument.Tail * sampleRate);
}

/// <summary>A piece of music or a sound effect, ready to render: its notes sorted by start, its length, and
/// whether it loops (a looping piece's last notes ring on into its start).</summary>
public sealed class Piece
{
    internal Piece(string name, int sampleRate, bool loops, int frameCount, Note[] notes, float gain, double bpm, int beatsPerBar)
    {
        Name = name;
        SampleRate = sampleRate;
        Loops = loops;
        FrameCount = frameCount;
        Notes = notes;
        Gain = gain;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        foreach (var n in notes)
            if (n.Pan != 0) Channels = 2;
    }

    public string Name { get; }

    /// <summary>2 when any note is placed off the centre (rendered interleaved left, right), else 1: the effects
    /// come from the centre and stay mono, which is half the memory.</summary>
    public int Channels { get; } = 1;
    public int SampleRate { get; }
    public bool Loops { get; }
    /// <summary>Frames of the piece: the loop length for a looping piece, else until its last note has died away.
    /// Always a multiple of 10, so a quiet stand-in at a tenth of the rate lasts exactly as long.</summary>
    public int FrameCount { get; }
    public IReadOnlyList<Note> Notes { get; }
    /// <summary>Level of the whole piece before the limiter.</summary>
    public float Gain { get; }
    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public double Seconds => FrameCount / (double)SampleRate;
}

/// <summary>
/// Writes a piece from readable note data.
///
/// <para>A line of notes is a string of tokens, each one <see cref="Part.Line"/> unit long unless it says
/// otherwise:</para>
/// <list type="bullet">
/// <item><c>E4</c>, <c>G#4</c>, <c>Bb3</c>: a note (octave 4 holds middle C); <c>A3+C4+E4</c>: a chord.</item>
/// <item><c>:2</c>, <c>:1.5</c> after a token: that many units.</item>
/// <item><c>-</c>: a rest; <c>~</c>: hold the notes before it on for the token's length.</item>
/// <item><c>!</c> before a note: accented; <c>?</c>: soft; <c>'</c> after it: short (half its length).</item>
/// <item><c>|</c>: a bar line. It must fall on a bar, which catches miscounted bars where they are written.</item>
/// </list>
/// <para>A step pattern (<see cref="Part.Steps"/>) has one character a step: <c>X</c> accented, <c>x</c> a hit,
/// <c>o</c> a soft hit, <c>.</c> nothing, <c>|</c> a bar line.</para>
/// <para>An accompaniment (<see cref="Part.Comp"/>) plays chord symbols (<c>Am</c>, <c>E7</c>, <c>Bb</c>,
/// <c>Dm7</c>, <c>Gsus4</c>, <c>F#dim</c>, <c>A5</c>; one a bar unless followed by <c>:beats</c>) through a step
/// pattern: <c>b</c> the root low, <c>f</c> the fifth, <c>o</c> the root an octave up, <c>c</c> the chord,
/// <c>.</c> nothing, <c>~</c> hold; upper case accented.</para>
/// </summary>
public sealed class PieceBuilder
{
    private readonly List<Note> _notes = new();

    public PieceBuilder(string name, double bpm, int beatsPerBar, int sampleRate = 44100)
    {
        Name = name;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        SampleRate = sampleRate;
        FramesPerBeat = sampleRate * 60.0 / bpm;
    }

    public string Name { get; }
    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public int SampleRate { get; }
    public double FramesPerBeat { get; }

    /// <summary>Level of the whole piece before the limiter.</summary>
    public float Gain { get; set; } = 1f;

    /// <summary>An instrument's part; <paramref name="pan"/> is where it stands, -1 left to 1 right.</summary>
    public Part Part(Instrument instrument, float gain = 1f, float pan = 0f) => new(this, instrument, gain, pan);

    internal int Frame(double beat) => (int)Math.Round(beat * FramesPerBeat);

    internal void Add(Note note)
    {
        if (note.Velocity > 0 && note.Held >= 0) _notes.Add(note);
    }

    /// <summary>A piece that loops after <paramref name="bars"/> bars. The bar must be a whole number of frames and
    /// the length a multiple of 10 frames, so the loop point never drifts.</summary>
    public Piece Loop(int bars)
    {
        double frames = bars * BeatsPerBar * FramesPerBeat;
        int n = (int)Math.Round(frames);
        if (Math.Abs(frames - n) > 1e-6 || n % 10 != 0)
            throw new InvalidOperationException($"{Name}: {bars} bars at {Bpm} beats a minute are {frames} frames, not a whole multiple of 10.");
        foreach (var note in _notes)
            if (note.Start >= n) throw new InvalidOperationException($"{Name}: a note starts at frame {note.Start}, after the loop's end at {n}.");
        return Build(n, loops: true);
    }

    /// <summary>A piece that plays once and ends when its last note has died away.</summary>
    public Piece Once()
    {
        int end = 0;
        foreach (var note in _notes) end = Math.Max(end, note.Start + note.Frames(SampleRate));
        end = (end + 9) / 10 * 10;
        return Build(end, loops: false);
    }

    private Piece Build(int frames, bool loops)
    {
        var sorted = _notes.ToArray();
        // Stable by start: notes written first render first when they start together.
        var keys = new long[sorted.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = (long)sorted[i].Start * sorted.Length + i;
        Array.Sort(keys, sorted);
        return new Piece(Name, SampleRate, loops, frames, sorted, Gain, Bpm, BeatsPerBar);
    }
}

/// <summary>The notes one instrument plays in a piece.</summary>
public sealed class Part
{
    private readonly PieceBuilder _piece;
    private readonly Instrument _instrument;
    private readonly float _gain;
    private readonly float _pan;
    private readonly bool _drum;
    private readonly List<int> _lastNotes = new();
    private readonly List<Note> _written;
    private double _tremolo;
    private double _echoBeats;
    private float _echoFeedback;
    private int _echoRepeats;

    internal Part(PieceBuilder piece, Instrument instrument, float gain, float pan = 0f)
    {
        _piece = piece;
        _instrument = instrument;
        _gain = gain;
        _pan = Math.Clamp(pan, -1f, 1f);
        _drum = instrument is Drum;
        _written = new List<Note>();
    }

    /// <summary>Repeats every note written after this, <paramref name="repeats"/> times, each
    /// <paramref name="beats"/> later and quieter by <paramref name="feedback"/>: an echo that loops cleanly
    /// because it is made of notes, not of a delay line.</summary>
    public Part Echo(double beats, float feedback, int repeats)
    {
        _echoBeats = beats;
        _echoFeedback = feedback;
        _echoRepeats = repeats;
        return this;
    }

    /// <summary>Plays every note written after this as quick repeated strokes <paramref name="beats"/> long, as a
    /// mandolin sustains a note.</summary>
    public Part Tremolo(double beats)
    {
        _tremolo = beats;
        return this;
    }

    /// <summary>Writes a line of notes from the start of <paramref name="bar"/> (plus <paramref name="offsetBeats"/>).
    /// Returns its length in beats.</summary>
    public double Line(double bar, string notes, double unit = 0.5, int transpose = 0, float velocity = 0.8f, double offsetBeats = 0)
    {
        double start = bar * _piece.BeatsPerBar + offsetBeats;
        double pos = start;
        _lastNotes.Clear();
        foreach (var raw in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "|")
            {
                CheckBar(pos, raw);
                continue;
            }
            var token = raw.AsSpan();
            float vel = velocity;
            if (token[0] == '!') { vel = MathF.Min(1f, velocity * 1.25f); token = token[1..]; }
            else if (token[0] == '?') { vel = velocity * 0.55f; token = token[1..]; }
            bool shortNote = token.Length > 0 && token[^1] == '\'';
            if (shortNote) token = token[..^1];
            double units = 1;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out units) || units <= 0)
                    throw Bad(raw, "its length is not a positive number");
                token = token[..colon];
            }
            double beats = units * unit;
            if (token is "-" or "r")
            {
                _lastNotes.Clear();
            }
            else if (token is "~")
            {
                if (_lastNotes.Count == 0) throw Bad(raw, "there is no note before it to hold");
                int extra = _piece.Frame(pos + beats) - _piece.Frame(pos);
                foreach (int k in _lastNotes) _written[k] = _written[k] with { Held = _written[k].Held + extra };
            }
            else
            {
                _lastNotes.Clear();
                double held = shortNote ? beats * 0.5 : beats;
                foreach (var name in token.ToString().Split('+'))
                {
                    if (!Audio.Pitch.TryParse(name, out int midi)) throw Bad(raw, $"\"{name}\" is not a note");
                    Write(pos, held, midi + transpose, vel);
                }
            }
            pos += beats;
        }
        Flush();
        return pos - start;
    }

    /// <summary>Writes a step pattern on one pitch, repeated over <paramref name="bars"/> bars when it is shorter.</summary>
    public void Steps(double bar, string steps, string pitch = "C4", double unit = 0.25, int bars = 1, float velocity = 0.8f)
    {
        if (!Audio.Pitch.TryParse(pitch, out int midi)) throw Bad(pitch, "it is not a note");
        var cells = Cells(steps);
        double start = bar * _piece.BeatsPerBar;
        double end = start + bars * _piece.BeatsPerBar;
        double patternBeats = cells.Length * unit;
        for (double from = start; from < end - 1e-9; from += patternBeats)
        {
            for (int i = 0; i < cells.Length; i++)
            {
                double at = from + i * unit;
                if (at >= end - 1e-9) break;
                float v = cells[i] switch { 'X' => 1f, 'x' => 0.75f, 'o' => 0.42f, _ => 0f };
                if (v > 0) Write(at, unit, midi, v * velocity / 0.8f);
            }
        }
        Flush();
    }

    /// <summary>Plays chord symbols through a step pattern. <paramref name="bass"/> is the lowest root allowed,
    /// <paramref name="voicing"/> the lowest chord tone.</summary>
    public void Comp(double bar, string chords, string pattern, double unit, string bass = "E2", string voicing = "G3", float velocity = 0.7f)
    {
        if (!Audio.Pitch.TryParse(bass, out int bassLow)) throw Bad(bass, "it is not a note");
        if (!Audio.Pitch.TryParse(voicing, out int chordLow)) throw Bad(voicing, "it is not a note");
        var cells = Cells(pattern);
        double pos = bar * _piece.BeatsPerBar;
        double compStart = pos;
        foreach (var raw in chords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") { CheckBar(pos, raw); continue; }
            var token = raw;
            double beats = _piece.BeatsPerBar;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0)
                    throw Bad(raw, "its length is not a positive number of beats");
                token = token[..colon];
            }
            var (root, intervals) = Chord(token, raw);
            int rootMidi = bassLow + Mod(root - bassLow, 12);
            var tones = new int[intervals.Length];
            for (int k = 0; k < intervals.Length; k++) tones[k] = chordLow + Mod(root + intervals[k] - chordLow, 12);
            int stepsHere = (int)Math.Round(beats / unit);
            int held = -1; // index into _written of the notes a '~' extends
            int heldCount = 0;
            double sectionStart = pos;
            for (int s = 0; s < stepsHere; s++)
            {
                double at = sectionStart + s * unit;
                // The pattern runs on from the start of the call, across chords and bar lines, so a half-bar chord
                // picks up mid-pattern and a pattern may be longer than a bar.
                int cellIndex = (int)Math.Round((at - compStart) / unit) % cells.Length;
                char c = cells[cellIndex];
                float v = char.IsUpper(c) ? MathF.Min(1f, velocity * 1.25f) : velocity;
                switch (char.ToLowerInvariant(c))
                {
                    case 'b': held = _written.Count; heldCount = 1; Write(at, unit, rootMidi, v); break;
                    case 'f': held = _written.Count; heldCount = 1; Write(at, unit, rootMidi + (intervals.Contains(6) ? 6 : 7), v); break;
                    case 'o': held = _written.Count; heldCount = 1; Write(at, unit, rootMidi + 12, v); break;
                    case 'c':
                        held = _written.Count;
                        heldCount = tones.Length;
                        foreach (int tone in tones) Write(at, unit, tone, v * 0.8f);
                        break;
                    case '~':
                        if (held >= 0)
                        {
                            int extra = _piece.Frame(at + unit) - _piece.Frame(at);
                            for (int k = held; k < held + heldCount && k < _written.Count; k++) _written[k] = _written[k] with { Held = _written[k].Held + extra };
                        }
                        break;
                    default: held = -1; break;
                }
            }
            pos += beats;
        }
        Flush();
    }

    /// <summary>One hit or note at a beat of a bar.</summary>
    public void Hit(double bar, double beat, string pitch, double beats = 0.5, float velocity = 0.8f)
    {
        if (!Audio.Pitch.TryParse(pitch, out int midi)) throw Bad(pitch, "it is not a note");
        Write(bar * _piece.BeatsPerBar + beat, beats, midi, velocity);
        Flush();
    }

    private void Write(double beat, double beats, float midi, float velocity)
    {
        if (_tremolo > 0 && !_drum && beats > _tremolo * 1.5)
        {
            int strokes = (int)Math.Round(beats / _tremolo);
            for (int k = 0; k < strokes; k++) WriteOne(beat + k * _tremolo, _tremolo, midi, velocity * (k % 2 == 0 ? 1f : 0.7f));
            return;
        }
        WriteOne(beat, beats, midi, velocity);
    }

    private void WriteOne(double beat, double beats, float midi, float velocity)
    {
        int start = _piece.Frame(beat);
        int held = _drum ? 0 : Math.Max(1, _piece.Frame(beat + beats) - start);
        // A little deterministic unevenness keeps repeated notes from sounding stamped.
        float human = 1f + 0.06f * Noise.At(Noise.Seed(start, (int)midi, 7), 0);
        _lastNotes.Add(_written.Count);
        _written.Add(new Note(start, held, midi, velocity * _gain * human, _instrument, _pan));
    }

    private void Flush()
    {
        foreach (var note in _written)
        {
            _piece.Add(note);
            for (int k = 1; k <= _echoRepeats; k++)
            {
                int delay = _piece.Frame(k * _echoBeats);
                // The echoes of a part placed to one side answer from the other, one after the other.
                _piece.Add(note with { Start = note.Start + delay, Velocity = note.Velocity * MathF.Pow(_echoFeedback, k), Pan = k % 2 == 1 ? -note.Pan : note.Pan });
            }
        }
        _written.Clear();
        _lastNotes.Clear();
    }

    private char[] Cells(string steps)
    {
        var cells = new List<char>();
        foreach (char c in steps)
        {
            if (c is ' ' or '|') continue;
            if ("Xxo.bfocBFOC~".IndexOf(c) < 0) throw Bad(steps, $"'{c}' is not a step");
            cells.Add(c);
        }
        if (cells.Count == 0) throw Bad(steps, "it has no steps");
        return cells.ToArray();
    }

    private void CheckBar(double pos, string token)
    {
        double inBar = pos / _piece.BeatsPerBar;
        if (Math.Abs(inBar - Math.Round(inBar)) > 1e-6) throw Bad(token, $"a bar line falls at beat {pos}, inside bar {Math.Floor(inBar)}");
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private (int Root, int[] Intervals) Chord(string symbol, string raw)
    {
        int root = symbol.Length > 0 ? char.ToUpperInvariant(symbol[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        } : -1;
        if (root < 0) throw Bad(raw, "it is not a chord");
        int i = 1;
        if (i < symbol.Length && symbol[i] == '#') { root++; i++; }
        else if (i < symbol.Length && symbol[i] == 'b') { root--; i++; }
        int[] intervals = symbol[i..] switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "dim" => new[] { 0, 3, 6 },
            "sus4" => new[] { 0, 5, 7 },
            "sus2" => new[] { 0, 2, 7 },
            "5" => new[] { 0, 7 },
            "6" => new[] { 0, 4, 7, 9 },
            "m6" => new[] { 0, 3, 7, 9 },
            _ => throw Bad(raw, "it is not a chord this writer knows"),
        };
        return (Mod(root, 12), intervals);
    }

    private FormatException Bad(string token, string why) => new($"{_piece.Name}: \"{token}\": {why}.");
}

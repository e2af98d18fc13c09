using System.Runtime.CompilerServices;

namespace Flipside.Audio;

/// <summary>Receives rendered samples in order, a chunk at a time.</summary>
public delegate void SampleSink(ReadOnlySpan<float> samples);

/// <summary>
/// Turns a piece into samples (mono, or interleaved stereo for a piece with notes placed off the centre), front to back, handing them out as soon as no later note can change them, so
/// playback can start long before the piece is finished.
///
/// <para>Notes are rendered whole, in order of their start, into a ring of samples; everything before the next
/// note's start is then final and goes out through the limiter. A looping piece is treated as a circle: the part
/// of its last notes that rings past the loop point is rendered first and laid over its start, so the sound
/// crosses the loop point exactly as it would run on, with no click and no gap.</para>
/// </summary>
public static class PieceRenderer
{
    private const int MinimumChunk = 2048;
    private const int EndFade = 96;

    /// <summary>Renders the whole piece into one array (tests and listening copies): <see cref="Piece.FrameCount"/>
    /// frames of <see cref="Piece.Channels"/> samples.</summary>
    public static float[] Render(Piece piece)
    {
        var all = new float[piece.FrameCount * piece.Channels];
        int at = 0;
        Render(piece, chunk =>
        {
            chunk.CopyTo(all.AsSpan(at));
            at += chunk.Length;
        });
        return all;
    }

    /// <summary>Renders the piece into <paramref name="sink"/>: exactly <see cref="Piece.FrameCount"/> frames in all,
    /// interleaved when the piece is stereo, each chunk a whole number of frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Piece piece, SampleSink sink, CancellationToken cancel = default)
    {
        int sr = piece.SampleRate;
        int n = piece.FrameCount;
        var notes = piece.Notes;
        int longest = 1;
        for (int i = 0; i < notes.Count; i++) longest = Math.Max(longest, notes[i].Frames(sr));
        int ringSize = 1;
        while (ringSize < longest + MinimumChunk * 2) ringSize <<= 1;
        int mask = ringSize - 1;
        int channels = piece.Channels;
        var ring = new float[ringSize * channels];
        var scratch = new RenderScratch();
        var noteBuffer = new float[longest];
        var outChunk = new float[Math.Min(ringSize, 16384) * channels];
        int published = 0;

        if (piece.Loops)
        {
            for (int i = 0; i < notes.Count; i++)
            {
                var note = notes[i];
                int len = note.Frames(sr);
                if (note.Start + len <= n) continue;
                var buf = RenderNote(note, len, noteBuffer, sr, scratch);
                Mix(buf, n - note.Start, len, note.Start - n, note.Pan);
            }
        }

        for (int i = 0; i < notes.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var note = notes[i];
            if (note.Start - published >= MinimumChunk) Publish(note.Start);
            int len = note.Frames(sr);
            var buf = RenderNote(note, len, noteBuffer, sr, scratch);
            // A looping piece's overhang went onto its start above; a piece that plays once ends after its last note anyway.
            int until = Math.Min(len, n - note.Start);
            Mix(buf, 0, until, note.Start, note.Pan);
        }
        Publish(n);

        // Samples from..until of a note that starts at frame `at` go into the ring, placed by its pan.
        void Mix(Span<float> buf, int from, int until, int at, float pan)
        {
            if (channels == 1)
            {
                for (int k = from; k < until; k++) ring[(at + k) & mask] += buf[k];
                return;
            }
            var (left, right) = PanGains(pan);
            for (int k = from; k < until; k++)
            {
                int slot = ((at + k) & mask) * 2;
                ring[slot] += buf[k] * left;
                ring[slot + 1] += buf[k] * right;
            }
        }

        void Publish(int to)
        {
            while (published < to)
            {
                int count = Math.Min(to - published, outChunk.Length / channels);
                for (int k = 0; k < count; k++)
                {
                    int slot = ((published + k) & mask) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        outChunk[k * channels + c] = Limiter.Apply(ring[slot + c] * piece.Gain);
                        ring[slot + c] = 0;
                    }
                }
                sink(outChunk.AsSpan(0, count * channels));
                published += count;
            }
        }
    }

    /// <summary>Equal power: a note keeps its loudness wherever it is placed, and one in the centre is exactly as
    /// loud on each side as it would be in mono (the gains are 1 there).</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Sqrt(2f) * MathF.Cos(angle), MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    private static Span<float> RenderNote(in Note note, int len, float[] buffer, int sr, RenderScratch scratch)
    {
        var buf = buffer.AsSpan(0, len);
        buf.Clear();
        float gate = note.Held / (float)sr;
        note.Instrument.Render(note.Pitch, gate, Noise.Seed(note.Start, (int)(note.Pitch * 16), 1), buf, sr, scratch);
        float v = note.Velocity;
        for (int k = 0; k < buf.Length; k++) buf[k] *= v;
        // Whatever the instrument left, the note's last few milliseconds fade to nothing: a note never ends on a step.
        int fade = Math.Min(EndFade, buf.Length);
        for (int k = 0; k < fade; k++)
        {
            float g = k / (float)fade;
            buf[buf.Length - 1 - k] *= g * g;
        }
        return buf;
    }
}

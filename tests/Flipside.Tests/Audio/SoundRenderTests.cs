/*
 * Renders every music and effect piece once and checks the samples by measurement: level,
 * clipping, offset, length, loop seams, repeatability and how far the effects differ. The fixture
 * renders in its constructor and xUnit hands the same instance to each test of a class, so tests
 * must only read its arrays. Static helpers reduce an array to a few numbers, which the tests hold
 * against thresholds. Music can be interleaved stereo, so a time turned into a sample offset must
 * be multiplied by the channel count.
 */
using Flipside.Audio;
using Flipside.Platform;

namespace Flipside.Tests.Audio;

/// <summary>Every sound of the game rendered once for the tests that check it.</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        // Music goes first, which the split by count below depends on.
        var pieces = SoundBank.MusicPieces.Concat(SoundBank.EffectPieces).ToArray();
        var rendered = new float[pieces.Length][];
        // Each iteration writes only its own slot, so no lock is needed and the order holds
        // whichever piece finishes first. Render must therefore not share mutable state between
        // calls.
        Parallel.For(0, pieces.Length, i => rendered[i] = PieceRenderer.Render(pieces[i]));
        Music = rendered[..SoundBank.MusicPieces.Count];
        Effects = rendered[SoundBank.MusicPieces.Count..];
    }

    /// <summary>Intro, menu, then the five levels.</summary>
    public float[][] Music { get; }
    public float[][] Effects { get; }
}

internal static class Measure
{
    /// <summary>
    /// Sums in double so that small squares are not lost in the total of a long track. An empty
    /// span gives 0 rather than 0/0. Example: {0.6, -0.8} gives sqrt((0.36 + 0.64) / 2), about
    /// 0.71.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// MathF.Max passes NaN on, so a single NaN sample makes the peak NaN and fails a "less than"
    /// check.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>RMS of the loudest window of the given length.</summary>
    public static double LoudestWindow(float[] s, int window)
    {
        double best = 0;
        // Windows start a quarter of their length apart, so a short burst is not missed by
        // straddling two of them. The window must be at least 4 samples long, or the step would be
        // 0.
        for (int at = 0; at + window <= s.Length; at += window / 4) best = Math.Max(best, Rms(s.AsSpan(at, window)));
        return window >= s.Length ? Rms(s) : best;
    }

    /// <summary>Zero crossings a second: a rough measure of pitch and brightness.</summary>
    public static double CrossingRate(float[] s, int sampleRate)
    {
        int n = 0;
        // Zero counts as positive. A sine changes sign twice a cycle, so 440 Hz measures about
        // 880.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
        return n * (double)sampleRate / s.Length;
    }

    /// <summary>Loudness every 10 ms.</summary>
    public static double[] Envelope(float[] s, int sampleRate)
    {
        int step = sampleRate / 100;
        // Rounds up so that a partial last block is kept: 25 samples in steps of 10 give 3 blocks,
        // the last one averaged over its own 5 samples.
        var e = new double[(s.Length + step - 1) / step];
        for (int k = 0; k < e.Length; k++) e[k] = Rms(s.AsSpan(k * step, Math.Min(step, s.Length - k * step)));
        return e;
    }
}

public class SoundRenderTests : IClassFixture<RenderedSounds>
{
    private const int Rate = SoundBank.SampleRate;
    private readonly RenderedSounds _sounds;

    public SoundRenderTests(RenderedSounds sounds) => _sounds = sounds;

    /// <summary>
    /// Indexes written out by hand, so a new piece is tested only once its number is added. Track 0
    /// is missing from the looping list because it plays once.
    /// </summary>
    public static TheoryData<int> MusicTracks => new() { 0, 1, 2, 3, 4, 5, 6 };
    public static TheoryData<int> LoopingTracks => new() { 1, 2, 3, 4, 5, 6 };
    public static TheoryData<int> EffectList => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Fact]
    public void The_menu_and_level_tracks_loop_for_at_least_a_minute_and_the_intro_plays_once()
    {
        var music = SoundBank.MusicPieces;
        Assert.Equal(7, music.Count);
        Assert.False(music[0].Loops);
        for (int i = 1; i < music.Count; i++)
        {
            Assert.True(music[i].Loops, music[i].Name);
            Assert.True(music[i].Seconds >= 60, $"{music[i].Name} repeats after {music[i].Seconds:0.0} s");
        }
        foreach (var piece in music.Concat(SoundBank.EffectPieces))
            Assert.True(piece.FrameCount % SoundBank.StandInDivisor == 0, $"{piece.Name} is {piece.FrameCount} frames long");
        // Calmer: the intro and the menu are quieter and slower than any level.
        double levelsQuietest = Enumerable.Range(2, 5).Min(i => Measure.Rms(_sounds.Music[i]));
        // Whole-track RMS is compared with the quietest of tracks 2 to 6, so passing against that
        // one means passing against all five.
        Assert.True(Measure.Rms(_sounds.Music[0]) < levelsQuietest && Measure.Rms(_sounds.Music[1]) < levelsQuietest);
    }

    [Theory]
    [MemberData(nameof(MusicTracks))]
    public void Every_track_is_well_above_silence_without_clipping_or_offset(int track) => AssertClean(_sounds.Music[track], 0.05);

    [Theory]
    [MemberData(nameof(EffectList))]
    public void Every_effect_is_short_clean_and_starts_and_ends_in_silence(int effect)
    {
        var s = _sounds.Effects[effect];
        AssertClean(s, 0.04);
        // Length over rate is a time in seconds only because effects have one channel.
        Assert.InRange(s.Length / (double)Rate, 0.02, 3.0);
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"starts at {s[0]}");
        Assert.True(Measure.Peak(s.AsSpan(s.Length - Rate / 500)) < 1e-3f, "its last 2 ms are not silent");
    }

    [Theory]
    [MemberData(nameof(LoopingTracks))]
    public void A_looping_track_crosses_its_loop_point_as_smoothly_as_anywhere_near_it(int track)
    {
        // Each side of a stereo track on its own: a step on either one is a click.
        int channels = SoundBank.MusicPieces[track].Channels;
        for (int c = 0; c < channels; c++)
        {
            var s = Channel(_sounds.Music[track], channels, c);
            // When the track repeats, the last sample is followed by the first, so this is the
            // step heard at the join.
            float seam = MathF.Abs(s[0] - s[^1]);
            float around = 0;
            int window = Rate / 4;
            // Walks a quarter of a second inwards from both ends at once; i = 1 compares the first
            // two samples and the last two. The largest ordinary step found there is the limit for
            // the seam.
            for (int i = 1; i < window; i++)
            {
                around = MathF.Max(around, MathF.Abs(s[i] - s[i - 1]));
                around = MathF.Max(around, MathF.Abs(s[^i] - s[^(i + 1)]));
            }
            Assert.True(seam <= around, $"{SoundBank.MusicPieces[track].Name}, channel {c}: a step of {seam} at the loop point, at most {around} near it");
        }
    }

    /// <summary>One channel of interleaved samples.</summary>
    internal static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var one = new float[interleaved.Length / channels];
        // Channel 1 of 2 takes samples 1, 3, 5 and so on.
        for (int i = 0; i < one.Length; i++) one[i] = interleaved[i * channels + channel];
        return one;
    }

    [Fact]
    public void A_note_ringing_past_the_loop_point_carries_on_at_the_start()
    {
        var p = new PieceBuilder("ring", bpm: 120, beatsPerBar: 4);
        p.Part(Palette.Chime, 0.8f).Line(1, "-:3 A4:4", unit: 1); // struck on the last beat, held on past the end
        var piece = p.Loop(2);
        var s = PieceRenderer.Render(piece);
        // Around the loop point the bell goes on as a smooth wave: no step, and its level at the start is the
        // level it had at the end.
        float step = 2 * MathF.PI * 440f / Rate; // the largest step of a unit sine at this pitch
        Assert.True(MathF.Abs(s[0] - s[^1]) < step * 0.5f);
        // The bell may fade across the join, so the start can be down to 0.6 of the end's level
        // but not louder.
        Assert.InRange(Measure.Rms(s.AsSpan(0, 4410)) / Measure.Rms(s.AsSpan(s.Length - 4410)), 0.6, 1.0);
    }

    [Fact]
    public void Rendering_gives_the_same_samples_every_time_whatever_the_chunks()
    {
        var piece = SoundBank.MusicPieces[2];
        var clip = AudioClip.CreateProgressive("egypt", Rate, piece.Channels, piece.FrameCount);
        // The clip receives the samples piecemeal through Append, while the fixture rendered the
        // same piece in one call. The comparison is exact, with no tolerance.
        PieceRenderer.Render(piece, clip.Append);
        Assert.True(clip.IsComplete);
        Assert.True(clip.Samples.SequenceEqual(_sounds.Music[2]));
    }

    [Fact]
    public void The_effects_are_distinct_from_one_another()
    {
        var names = SoundBank.EffectPieces.Select(p => p.Name).ToArray();
        var fx = _sounds.Effects;
        for (int a = 0; a < fx.Length; a++)
            for (int b = a + 1; b < fx.Length; b++)
            {
                // The absolute logarithm makes the ratio the same whichever effect is longer. A
                // limit of 0.25 means a factor of about 1.28, and one clear difference in length,
                // brightness or shape is enough.
                double length = Math.Abs(Math.Log(fx[a].Length / (double)fx[b].Length));
                double brightness = Math.Abs(Math.Log(Measure.CrossingRate(fx[a], Rate) / Measure.CrossingRate(fx[b], Rate)));
                double shape = Correlation(Measure.Envelope(fx[a], Rate), Measure.Envelope(fx[b], Rate));
                Assert.True(length > 0.25 || brightness > 0.25 || shape < 0.8,
                    $"{names[a]} and {names[b]} are alike: lengths {Math.Exp(length):0.00}×, brightness {Math.Exp(brightness):0.00}×, shape {shape:0.00}");
            }
    }

    [Fact]
    public void The_effects_sit_well_above_the_music()
    {
        double loudestMusic = 0;
        foreach (var track in _sounds.Music) loudestMusic = Math.Max(loudestMusic, Measure.Rms(track) * AudioContent.MusicVolume);
        for (int i = 0; i < _sounds.Effects.Length; i++)
        {
            // An effect is judged by its loudest 50 ms, since its fade would pull down an average
            // over the whole. Twice the music's level is about 6 dB.
            double effect = Measure.LoudestWindow(_sounds.Effects[i], Rate / 20) * AudioContent.EffectVolume;
            Assert.True(effect >= 2 * loudestMusic,
                $"{SoundBank.EffectPieces[i].Name}: {20 * Math.Log10(effect):0.0} dB against the music's {20 * Math.Log10(loudestMusic):0.0} dB");
        }
    }

    /// <summary>Listening copies for a person: each track's first 20 seconds, its loop point (the last 4 seconds
    /// then the first 4), and every effect, as WAV files beside the test assembly in audio-renders/.</summary>
    [Fact]
    public void Writes_a_listening_copy_of_every_sound()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "audio-renders");
        var written = new List<string>();
        for (int i = 0; i < _sounds.Music.Length; i++)
        {
            var piece = SoundBank.MusicPieces[i];
            var s = _sounds.Music[i];
            string name = $"music-{i}-{piece.Name.ToLowerInvariant()}";
            int ch = piece.Channels;
            Write(name + ".wav", s.AsSpan(0, Math.Min(s.Length, 20 * Rate * ch)), ch);
            if (piece.Loops)
            {
                // Samples, not frames: four seconds of each channel.
                int edge = 4 * Rate * ch;
                Write(name + "-loop-point.wav", s.AsSpan(s.Length - edge).ToArray().Concat(s.AsSpan(0, edge).ToArray()).ToArray(), ch);
            }
        }
        for (int i = 0; i < _sounds.Effects.Length; i++)
            Write($"effect-{i}-{SoundBank.EffectPieces[i].Name.ToLowerInvariant().Replace(' ', '-')}.wav", _sounds.Effects[i], 1);

        // The last file written is an effect, hence mono, the only kind WavFile.Read accepts. Keep
        // the effects after the music.
        var (rate, back) = WavFile.Read(written[^1]);
        Assert.Equal(Rate, rate);
        Assert.Equal(_sounds.Effects[^1].Length, back.Length);
        // Rounding to 16 bits moves a sample by at most half a step, about 0.000015, well inside
        // the limit.
        Assert.True(Measure.Peak(back.Zip(_sounds.Effects[^1], (a, b) => a - b).ToArray()) < 1e-4f);
        // Seven tracks, six loop points and eight effects. Intersecting with this run's paths
        // leaves out files from earlier runs.
        Assert.Equal(7 + 6 + 8, Directory.GetFiles(folder, "*.wav").Intersect(written).Count());

        void Write(string file, ReadOnlySpan<float> samples, int channels)
        {
            var path = Path.Combine(folder, file);
            WavFile.Write(path, samples, Rate, channels);
            written.Add(path);
        }
    }

    private static void AssertClean(float[] s, double minRms)
    {
        // Checked first, so that a NaN or infinity is reported as such and not as a bad peak or
        // mean.
        foreach (float x in s) Assert.True(float.IsFinite(x));
        Assert.True(Measure.Peak(s) < Limiter.Ceiling, $"peak {Measure.Peak(s)}");
        Assert.True(Measure.Rms(s) > minRms, $"RMS {Measure.Rms(s)}");
        double mean = s.Average(x => (double)x);
        Assert.True(Math.Abs(mean) < 0.005, $"offset {mean}");
    }

    /// <summary>
    /// Cosine similarity without subtracting the means; for envelopes, which are never negative, it
    /// lies between 0 and 1. The shorter one is padded with zeros, so extra length lowers the
    /// result: {1, 1} against {1} gives 1 / sqrt(2), about 0.71.
    /// </summary>
    private static double Correlation(double[] a, double[] b)
    {
        int n = Math.Max(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            ab += x * y;
            aa += x * x;
            bb += y * y;
        }
        return ab / Math.Sqrt(aa * bb);
    }
}

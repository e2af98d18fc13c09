using Flipside.Audio;
using Flipside.Platform;

namespace Flipside.Tests.Audio;

/// <summary>The mix is stereo: each piece's instruments stand across the field, the effects in the centre.</summary>
public class StereoTests : IClassFixture<RenderedSounds>
{
    private readonly RenderedSounds _sounds;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public StereoTests(RenderedSounds sounds, Xunit.Abstractions.ITestOutputHelper output)
    {
        _sounds = sounds;
        _output = output;
    }

    public static TheoryData<int> MusicTracks => new() { 0, 1, 2, 3, 4, 5, 6 };

    /// <summary>How different the two sides are: RMS of left minus right over RMS of left plus right.</summary>
    internal static double Width(float[] interleaved)
    {
        double diff = 0, sum = 0;
        for (int i = 0; i + 1 < interleaved.Length; i += 2)
        {
            double l = interleaved[i], r = interleaved[i + 1];
            diff += (l - r) * (l - r);
            sum += (l + r) * (l + r);
        }
        return sum == 0 ? 0 : Math.Sqrt(diff / sum);
    }

    [Theory]
    [MemberData(nameof(MusicTracks))]
    public void Every_track_is_stereo_with_its_instruments_across_the_field(int track)
    {
        var piece = SoundBank.MusicPieces[track];
        Assert.Equal(2, piece.Channels);
        var s = _sounds.Music[track];
        Assert.Equal(piece.FrameCount * 2, s.Length);
        // Wide enough to hear (mono is 0; the kick and the bass stay in the centre and carry most of the energy),
        // and still one piece: the two sides are far more alike than not.
        double width = Width(s);
        _output.WriteLine($"{piece.Name}: left minus right at {20 * Math.Log10(width):0.0} dB of left plus right ({width:0.000})");
        Assert.InRange(width, 0.04, 0.6);
        // Both sides carry the piece: neither is a quiet copy of the other.
        double left = Measure.Rms(SoundRenderTests.Channel(s, 2, 0)), right = Measure.Rms(SoundRenderTests.Channel(s, 2, 1));
        Assert.InRange(left / right, 0.8, 1.25);
    }

    [Fact]
    public void The_effects_come_from_the_centre_exactly()
    {
        var audio = new Runtime().Audio;
        for (int i = 0; i < SoundBank.EffectPieces.Count; i++)
        {
            Assert.Equal(1, SoundBank.EffectPieces[i].Channels);
            var clip = new AudioClip("effect", SoundBank.SampleRate, 1, _sounds.Effects[i].ToArray());
            var s = PlayThrough(clip);
            for (int k = 0; k < s.Length; k += 2) Assert.Equal(s[k], s[k + 1]);
            Assert.True(Measure.Peak(s) > 0.05f);
        }
    }

    [Fact]
    public void A_stereo_track_reaches_the_mixer_s_output_with_its_two_sides_apart()
    {
        var piece = SoundBank.MusicPieces[2];
        var clip = AudioClip.CreateProgressive("egypt", SoundBank.SampleRate, piece.Channels, piece.FrameCount);
        PieceRenderer.Render(piece, clip.Append);
        var s = PlayThrough(clip);
        Assert.InRange(Width(s), 0.04, 0.6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.6f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_part_s_pan_places_it_and_keeps_its_loudness(float pan)
    {
        Piece Make(float p, float other)
        {
            var b = new PieceBuilder("pan", bpm: 120, beatsPerBar: 4);
            b.Part(Palette.Chime, 0.5f, pan: p).Line(0, "A4:4 C5:4", unit: 1);
            // A second part off the centre makes the piece stereo even when the first one is centred.
            b.Part(Palette.Chime, 0.001f, pan: other).Line(0, "E5:8", unit: 1);
            return b.Loop(2);
        }
        var mono = PieceRenderer.Render(Make(0f, 0f));
        var stereo = PieceRenderer.Render(Make(pan, 0.5f));
        Assert.Equal(mono.Length * 2, stereo.Length);
        var left = SoundRenderTests.Channel(stereo, 2, 0);
        var right = SoundRenderTests.Channel(stereo, 2, 1);
        var (gl, gr) = PieceRenderer.PanGains(pan);
        Assert.Equal(gl / gr, Measure.Rms(left) / Math.Max(Measure.Rms(right), 1e-9), gl / gr * 0.02 + 0.01);
        Assert.Equal(pan < 0, Measure.Rms(left) > Measure.Rms(right) * 1.01);
        // Equal power: the two sides together hold what the mono piece held.
        double power = (Measure.Rms(left) * Measure.Rms(left) + Measure.Rms(right) * Measure.Rms(right)) / 2;
        Assert.Equal(Measure.Rms(mono) * Measure.Rms(mono), power, Measure.Rms(mono) * Measure.Rms(mono) * 0.03);
    }

    /// <summary>The first 4 s of <paramref name="clip"/> as the mixer hands them to the sound card.</summary>
    private static float[] PlayThrough(AudioClip clip)
    {
        using var rt = new Runtime();
        var source = rt.Create("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        var s = new float[Math.Min(clip.FrameCount, 4 * SoundBank.SampleRate) * 2];
        rt.Audio.MixInto(s);
        return s;
    }
}

/*
 * Builds each sound effect as a short score that plays once, rather than loading a recording. Each
 * public method makes its own PieceBuilder with a tempo and gain, adds parts from the private
 * voices here or from the shared Palette, writes notes into them and ends with Once, where the
 * level music ends with Loop. Offsets and units are in beats, so a change of bpm moves every note
 * of that effect. SoundBank calls the methods behind a Lazy and pairs clips with pieces by
 * position, so the order is set there, not here.
 */
namespace Flipside.Audio;

/// <summary>
/// The eight effects. Each is short, starts and ends in silence and has a shape of its own, so a player tells
/// them apart without looking: a fall for the death, a rise for the teleport, a fanfare, a sparkle, a dull
/// refusal, a tick, a coin and a chime. They are written louder than the music and played at full volume.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// Used by Death alone, whose single note lasts as long as ScoopTime; change the two together.
    /// </summary>
    private static readonly SynthVoice FallingBuzz = new()
    {
        Square = 0.8f, PulseWidth = 0.3f, Saw = 0.4f,
        Amp = new(0.003f, 0.35f, 0.2f, 0.12f),
        Cutoff = 2600, CutoffEnvelope = 2000, FilterShape = new(0.003f, 0.2f, 0f, 0.1f), KeyTrack = 0.2f,
        Scoop = -19, ScoopTime = 0.45f,
    };

    private static readonly Drum Crunch = new()
    {
        ToneStart = 90, ToneEnd = 40, PitchDecay = 0.05f, ToneDecay = 0.2f, ToneLevel = 0.9f,
        NoiseLevel = 0.9f, NoiseDecay = 0.12f, NoiseCutoff = 1400, NoiseBand = true, NoiseQ = 0.6f, Length = 0.45f,
    };

    private static readonly SynthVoice RisingWarble = new()
    {
        Triangle = 0.7f, Sine = 0.5f, Square = 0.15f,
        Amp = new(0.004f, 0.12f, 0.5f, 0.12f),
        Cutoff = 5000, VibratoCents = 60, VibratoRate = 22, VibratoDelay = 0f,
        Scoop = 24, ScoopTime = 0.16f,
    };

    /// <summary>
    /// Both brass lines of LevelComplete play this voice, so an edit here changes melody and
    /// harmony alike.
    /// </summary>
    private static readonly SynthVoice Fanfare = new()
    {
        Saw = 0.8f, Square = 0.3f, PulseWidth = 0.4f, Unison = 2, DetuneCents = 7,
        Amp = new(0.01f, 0.15f, 0.75f, 0.2f),
        Cutoff = 1200, CutoffEnvelope = 3200, FilterShape = new(0.02f, 0.2f, 0.5f, 0.2f), KeyTrack = 0.6f,
        VibratoCents = 10, VibratoRate = 5.5f, VibratoDelay = 0.2f,
    };

    private static readonly SynthVoice Blip = new()
    {
        Square = 1f, PulseWidth = 0.5f,
        Amp = new(0.002f, 0.06f, 0.6f, 0.05f),
        Cutoff = 3500, KeyTrack = 0.3f,
    };

    /// <summary>
    /// Duller than Blip mainly through its cutoff, 900 against 3500, which takes away more of the
    /// square wave's upper harmonics.
    /// </summary>
    private static readonly SynthVoice DullBlip = new()
    {
        Square = 0.8f, PulseWidth = 0.25f, Saw = 0.3f,
        Amp = new(0.003f, 0.08f, 0.55f, 0.05f),
        Cutoff = 900, KeyTrack = 0.2f,
    };

    private static readonly Drum Thud = new()
    {
        ToneStart = 140, ToneEnd = 70, PitchDecay = 0.03f, ToneDecay = 0.12f,
        NoiseLevel = 0.4f, NoiseDecay = 0.02f, NoiseCutoff = 900, NoiseBand = true, Length = 0.3f,
    };

    private static readonly Drum Latch = new()
    {
        ToneStart = 2600, ToneEnd = 2000, PitchDecay = 0.005f, ToneDecay = 0.012f, ToneLevel = 0.7f,
        NoiseLevel = 0.5f, NoiseDecay = 0.008f, NoiseCutoff = 4500, NoiseBand = true, NoiseQ = 1.5f, Length = 0.05f,
    };

    private static readonly Drum Tick = new()
    {
        ToneStart = 1900, ToneEnd = 1300, PitchDecay = 0.006f, ToneDecay = 0.012f, ToneLevel = 1f,
        NoiseLevel = 0.25f, NoiseDecay = 0.004f, NoiseCutoff = 5000, NoiseBand = true, Length = 0.07f,
    };

    public static Piece Death()
    {
        var p = new PieceBuilder("Death", bpm: 120, beatsPerBar: 4) { Gain = 0.85f };
        // At 120 bpm a beat is 0.5 s, so 0.9 beats gives 0.45 s, just the length of the pitch
        // glide.
        p.Part(FallingBuzz, 0.6f).Line(0, "E3:1", unit: 0.9);
        p.Part(Crunch, 0.9f).Hit(0, 0, "C4");
        return p.Once();
    }

    public static Piece Teleport()
    {
        var p = new PieceBuilder("Teleport", bpm: 120, beatsPerBar: 4) { Gain = 1.25f };
        p.Part(RisingWarble, 0.6f).Line(0, "E6:1", unit: 0.4);
        // The bells enter at 0.3 beats (0.15 s), before the 0.2 s warble has ended, so the two
        // overlap.
        p.Part(Palette.Glock, 0.35f).Line(0, "B6 E7", unit: 0.12, offsetBeats: 0.3);
        return p.Once();
    }

    public static Piece LevelComplete()
    {
        var p = new PieceBuilder("Level complete", bpm: 150, beatsPerBar: 4) { Gain = 0.8f };
        // Triplets: the first six units of a third of a beat fill two beats, so the closing chord
        // lands on beat 2 (0.8 s at 150 bpm).
        p.Part(Fanfare, 0.35f).Line(0, "G4:1 C5:1 E5:1 G5:1 -:1 E5:1 !G5+C6+E6:6", unit: 1 / 3.0);
        // The six-unit rest keeps this harmony silent until the closing chord.
        p.Part(Fanfare, 0.25f).Line(0, "-:6 C5+E5:6", unit: 1 / 3.0);
        // Six rests of 0.25 plus the offset put C7 at beat 1.75, a quarter beat ahead of the
        // chord, and G6 right on it.
        p.Part(Palette.Glock, 0.3f).Line(0, "-:6 C7 G6 E6 C6", unit: 0.25, offsetBeats: 0.25);
        // Beat 2 is where the chord falls; if the triplet run changes length, move this hit and
        // the kick too.
        p.Part(Palette.Crash, 0.35f).Hit(0, 2, "C4");
        p.Part(Palette.Kick, 0.6f).Hit(0, 2, "C4");
        return p.Once();
    }

    public static Piece LevelUnlock()
    {
        var p = new PieceBuilder("Level unlock", bpm: 120, beatsPerBar: 4) { Gain = 0.85f };
        p.Part(Latch, 0.8f).Hit(0, 0, "C4");
        p.Part(Palette.Celesta, 0.45f).Line(0, "G5 B5 D6 G6:4", unit: 0.18, offsetBeats: 0.12);
        // The offset is the start of the celesta's last note, 0.12 + 3 × 0.18 = 0.66 beats, so
        // both sound G6 together.
        p.Part(Palette.Chime, 0.3f).Line(0, "G6:4", unit: 0.4, offsetBeats: 0.66);
        return p.Once();
    }

    public static Piece LevelLock()
    {
        var p = new PieceBuilder("Level lock", bpm: 120, beatsPerBar: 4) { Gain = 0.85f };
        p.Part(Thud, 0.8f).Hit(0, 0, "C4");
        p.Part(DullBlip, 0.45f).Line(0, "Eb3' C3'", unit: 0.3, offsetBeats: 0.05);
        return p.Once();
    }

    public static Piece ButtonClick()
    {
        var p = new PieceBuilder("Button click", bpm: 120, beatsPerBar: 4) { Gain = 1f };
        p.Part(Tick, 1f).Hit(0, 0, "C4");
        return p.Once();
    }

    public static Piece CollectiblePickup()
    {
        var p = new PieceBuilder("Collectible pickup", bpm: 120, beatsPerBar: 4) { Gain = 1.1f };
        p.Part(Blip, 0.4f).Line(0, "B5:1 E6:3", unit: 0.14);
        // Offset by one unit of the blip's line, so E7 rings an octave above its E6 as that
        // begins, 70 ms in.
        p.Part(Palette.Glock, 0.25f).Line(0, "E7", unit: 0.3, offsetBeats: 0.14);
        return p.Once();
    }

    public static Piece Notification()
    {
        var p = new PieceBuilder("Notification", bpm: 120, beatsPerBar: 4) { Gain = 0.85f };
        p.Part(Palette.Chime, 0.45f).Line(0, "G5:1 D6:3", unit: 0.3);
        // Same unit and lengths as the chime, so both voices change together at 0.3 beats.
        p.Part(Palette.EPiano, 0.25f).Line(0, "G4+D5:1 B4+G5:3", unit: 0.3);
        return p.Once();
    }
}

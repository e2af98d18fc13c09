/*
 * Holds the sound settings of the instruments as plain data: drums, plucked strings, synthesised
 * voices and bells, one type for each way of making a sound. Nothing is computed or played here.
 * Each instrument is a single static object, made when the class is initialised and shared by
 * whoever plays it, so changing a number changes every piece and effect that uses that instrument.
 * A setting that an entry leaves out keeps its type's default, so a change to those defaults is
 * heard here too.
 */
namespace Flipside.Audio;

/// <summary>The game's instruments, shared by the pieces and the effects.</summary>
public static class Palette
{
    // ---------------------------------------------------------------- drums

    public static readonly Drum Kick = new()
    {
        ToneStart = 160, ToneEnd = 48, PitchDecay = 0.035f, ToneDecay = 0.22f,
        NoiseLevel = 0.25f, NoiseDecay = 0.006f, NoiseCutoff = 2500, Length = 0.45f,
    };

    /// <summary>
    /// Falls from 110 to 50, a drop of 60 where Kick drops 112, so the stroke has less punch. The
    /// noise settings are left at the defaults of Drum.
    /// </summary>
    public static readonly Drum SoftKick = new()
    {
        ToneStart = 110, ToneEnd = 50, PitchDecay = 0.04f, ToneDecay = 0.2f, Length = 0.4f,
    };

    /// <summary>
    /// Noise leads: it is louder than the tone (0.9 to 0.55) and decays over about twice the time
    /// (0.13 to 0.06), so the drum's pitch is heard only at the start of the stroke.
    /// </summary>
    public static readonly Drum Snare = new()
    {
        ToneStart = 260, ToneEnd = 180, PitchDecay = 0.02f, ToneDecay = 0.06f, ToneLevel = 0.55f,
        NoiseLevel = 0.9f, NoiseDecay = 0.13f, NoiseCutoff = 1800, Length = 0.35f,
    };

    /// <summary>A field drum's tight, bright snare: for marching.</summary>
    public static readonly Drum FieldSnare = new()
    {
        ToneStart = 330, ToneEnd = 220, PitchDecay = 0.015f, ToneDecay = 0.05f, ToneLevel = 0.45f,
        NoiseLevel = 1f, NoiseDecay = 0.09f, NoiseCutoff = 2500, Length = 0.25f,
    };

    /// <summary>
    /// ToneLevel has to be written as 0 to leave noise alone; Kick omits it and still relies on its
    /// tone. The decay of 0.03 is the shortest of the drums made only of noise.
    /// </summary>
    public static readonly Drum HiHat = new()
    {
        ToneLevel = 0, NoiseLevel = 0.6f, NoiseDecay = 0.03f, NoiseCutoff = 7500, Length = 0.12f,
    };

    /// <summary>
    /// NoiseBand keeps a band around the cutoff, which makes it softer and more coloured than
    /// HiHat; it is also quieter, 0.35 to 0.6, as suits a part that repeats quickly.
    /// </summary>
    public static readonly Drum Shaker = new()
    {
        ToneLevel = 0, NoiseLevel = 0.35f, NoiseDecay = 0.045f, NoiseCutoff = 6000, NoiseBand = true, NoiseQ = 1.2f, Length = 0.12f,
    };

    /// <summary>
    /// The noise decays over 0.7, more than twenty times HiHat's 0.03, so Length is raised to 1.8
    /// to hold the tail. Change the two together, or the ring is cut short.
    /// </summary>
    public static readonly Drum Crash = new()
    {
        ToneLevel = 0, NoiseLevel = 0.5f, NoiseDecay = 0.7f, NoiseCutoff = 5000, Length = 1.8f,
    };

    /// <summary>
    /// The only drum with Rattle set. Its NoiseQ of 2 is also the highest here, giving the
    /// narrowest band, so the noise sounds more like metal than Shaker's.
    /// </summary>
    public static readonly Drum Tambourine = new()
    {
        ToneLevel = 0, NoiseLevel = 0.55f, NoiseDecay = 0.07f, NoiseCutoff = 8000, NoiseBand = true, NoiseQ = 2f, Rattle = 45, Length = 0.18f,
    };

    /// <summary>Low, long, with a skin's thud: the big festival drum.</summary>
    public static readonly Drum Taiko = new()
    {
        ToneStart = 120, ToneEnd = 62, PitchDecay = 0.06f, ToneDecay = 0.45f,
        NoiseLevel = 0.35f, NoiseDecay = 0.03f, NoiseCutoff = 500, NoiseBand = true, Length = 0.9f,
    };

    /// <summary>The taiko's rim: a dry wooden click.</summary>
    public static readonly Drum Rim = new()
    {
        ToneStart = 1800, ToneEnd = 1500, PitchDecay = 0.01f, ToneDecay = 0.02f, ToneLevel = 0.6f,
        NoiseLevel = 0.3f, NoiseDecay = 0.01f, NoiseCutoff = 3000, NoiseBand = true, Length = 0.08f,
    };

    /// <summary>Goblet drum, the deep open stroke at the centre.</summary>
    public static readonly Drum Dum = new()
    {
        ToneStart = 150, ToneEnd = 95, PitchDecay = 0.03f, ToneDecay = 0.25f,
        NoiseLevel = 0.15f, NoiseDecay = 0.02f, NoiseCutoff = 800, NoiseBand = true, Length = 0.5f,
    };

    /// <summary>Goblet drum, the sharp stroke at the rim.</summary>
    public static readonly Drum Tek = new()
    {
        ToneStart = 900, ToneEnd = 700, PitchDecay = 0.01f, ToneDecay = 0.03f, ToneLevel = 0.4f,
        NoiseLevel = 0.6f, NoiseDecay = 0.035f, NoiseCutoff = 3500, NoiseBand = true, NoiseQ = 1.5f, Length = 0.15f,
    };

    /// <summary>
    /// The lowest NoiseQ set here, 0.8, leaves the band wide, and the decay of 0.09 is three times
    /// HiHat's: a sweep more than a tick.
    /// </summary>
    public static readonly Drum Brush = new()
    {
        ToneLevel = 0, NoiseLevel = 0.4f, NoiseDecay = 0.09f, NoiseCutoff = 4000, NoiseBand = true, NoiseQ = 0.8f, Length = 0.22f,
    };

    // ---------------------------------------------------------------- pitched

    /// <summary>A nasal double reed with a scoop onto each note.</summary>
    public static readonly SynthVoice Reed = new()
    {
        Square = 0.8f, PulseWidth = 0.18f, Saw = 0.35f, Breath = 0.04f,
        Amp = new(0.02f, 0.15f, 0.85f, 0.08f),
        Cutoff = 1900, CutoffEnvelope = 1400, FilterShape = new(0.02f, 0.25f, 0.3f, 0.1f), Resonance = 1.4f,
        VibratoCents = 22, VibratoRate = 5.8f, VibratoDelay = 0.12f, Scoop = 0.6f, ScoopTime = 0.05f,
    };

    /// <summary>Short-necked lute: a bright pluck with a warm body.</summary>
    public static readonly PluckedString Oud = new()
    {
        Sustain = 1.4f, Damping = 0.55f, PickTone = 5000, PickPosition = 0.18f, Body = 320, Release = 0.06f,
    };

    /// <summary>
    /// Rings longer than Oud (2.2 to 1.4) and is brighter, with a higher PickTone and a
    /// PickPosition closer to the string's end, which thins the low part of the tone.
    /// </summary>
    public static readonly PluckedString Koto = new()
    {
        Sustain = 2.2f, Damping = 0.35f, PickTone = 7000, PickPosition = 0.12f, Body = 600, Release = 0.1f,
    };

    /// <summary>Three strings, thin and buzzing, played hard.</summary>
    public static readonly PluckedString Shamisen = new()
    {
        Sustain = 0.5f, Damping = 0.15f, PickTone = 9000, PickPosition = 0.06f, Body = 900, Release = 0.04f,
    };

    /// <summary>
    /// Sustain is half of Guitar's, 0.9 to 1.8, and Release is short, so long notes fade early and
    /// quick ones stay apart.
    /// </summary>
    public static readonly PluckedString Mandolin = new()
    {
        Sustain = 0.9f, Damping = 0.3f, PickTone = 8000, PickPosition = 0.15f, Body = 700, Release = 0.04f,
    };

    /// <summary>
    /// The longest Sustain and Release of the strings, so notes run into each other. It is the only
    /// string that sets no Body, and the lowest PickTone keeps the pluck soft.
    /// </summary>
    public static readonly PluckedString Harp = new()
    {
        Sustain = 3f, Damping = 0.6f, PickTone = 3500, PickPosition = 0.3f, Release = 0.4f,
    };

    /// <summary>
    /// Body at 200 is the lowest of the strings that set one, and PickPosition is further in than
    /// Oud's, for a rounder sound that can sit behind a melody.
    /// </summary>
    public static readonly PluckedString Guitar = new()
    {
        Sustain = 1.8f, Damping = 0.5f, PickTone = 4500, PickPosition = 0.22f, Body = 200, Release = 0.08f,
    };

    /// <summary>Two reeds tuned a little apart: the wet, shimmering musette sound.</summary>
    public static readonly SynthVoice Accordion = new()
    {
        Saw = 0.5f, Square = 0.45f, PulseWidth = 0.35f, Unison = 3, DetuneCents = 14,
        Amp = new(0.025f, 0.1f, 0.9f, 0.07f),
        Cutoff = 2300, KeyTrack = 0.6f, Resonance = 0.9f, Tremolo = 0.12f, TremoloRate = 5.5f,
    };

    /// <summary>
    /// CutoffEnvelope (2600) is far above Cutoff (700), so the brightness of a note comes mostly
    /// from FilterShape opening the filter. Amp and FilterShape take four plain numbers by
    /// position; swapping two compiles without complaint.
    /// </summary>
    public static readonly SynthVoice Brass = new()
    {
        Saw = 1f, Unison = 2, DetuneCents = 6,
        Amp = new(0.03f, 0.2f, 0.8f, 0.09f),
        Cutoff = 700, CutoffEnvelope = 2600, FilterShape = new(0.05f, 0.25f, 0.45f, 0.1f), KeyTrack = 0.7f, Resonance = 0.9f,
        VibratoCents = 8, VibratoRate = 5f, VibratoDelay = 0.3f, Scoop = 0.4f, ScoopTime = 0.03f,
    };

    /// <summary>Small high flute of a marching band.</summary>
    public static readonly SynthVoice Fife = new()
    {
        Triangle = 0.7f, Sine = 0.5f, Breath = 0.08f,
        Amp = new(0.03f, 0.08f, 0.85f, 0.06f),
        Cutoff = 4500, KeyTrack = 0.3f, VibratoCents = 14, VibratoRate = 6.2f, VibratoDelay = 0.18f,
    };

    /// <summary>Bamboo flute: breathy, with a slow vibrato.</summary>
    public static readonly SynthVoice Shakuhachi = new()
    {
        Sine = 0.9f, Triangle = 0.3f, Breath = 0.16f,
        Amp = new(0.06f, 0.2f, 0.8f, 0.15f),
        Cutoff = 2600, KeyTrack = 0.4f, VibratoCents = 18, VibratoRate = 4.5f, VibratoDelay = 0.25f, Scoop = 0.5f, ScoopTime = 0.08f,
    };

    /// <summary>
    /// A pulse width of 0.5 makes a true square wave, which holds only odd harmonics, and that
    /// gives the hollow sound. Moving the width or mixing in Saw brings even harmonics back.
    /// </summary>
    public static readonly SynthVoice Clarinet = new()
    {
        Square = 0.9f, PulseWidth = 0.5f, Breath = 0.03f,
        Amp = new(0.02f, 0.1f, 0.85f, 0.07f),
        Cutoff = 1700, CutoffEnvelope = 600, FilterShape = new(0.02f, 0.2f, 0.4f, 0.1f), KeyTrack = 0.6f,
        VibratoCents = 10, VibratoRate = 5.5f, VibratoDelay = 0.2f,
    };

    /// <summary>A plucked upright bass.</summary>
    public static readonly SynthVoice PluckBass = new()
    {
        Triangle = 0.8f, Saw = 0.3f, Sub = 0.35f,
        Amp = new(0.004f, 0.35f, 0.25f, 0.07f),
        Cutoff = 500, CutoffEnvelope = 900, FilterShape = new(0.003f, 0.08f, 0f, 0.05f), KeyTrack = 0.3f,
    };

    /// <summary>
    /// The lowest Cutoff of the voices, 380, keeps it dark. Sub adds weight below the note, though
    /// less than in PluckBass (0.2 to 0.35).
    /// </summary>
    public static readonly SynthVoice Tuba = new()
    {
        Saw = 0.6f, Triangle = 0.5f, Sub = 0.2f,
        Amp = new(0.02f, 0.15f, 0.6f, 0.08f),
        Cutoff = 380, CutoffEnvelope = 700, FilterShape = new(0.03f, 0.12f, 0.2f, 0.08f), KeyTrack = 0.3f,
    };

    /// <summary>A held drone under the melody.</summary>
    public static readonly SynthVoice Drone = new()
    {
        Saw = 0.6f, Square = 0.3f, Unison = 2, DetuneCents = 8,
        Amp = new(0.4f, 0.5f, 0.9f, 0.6f),
        Cutoff = 500, KeyTrack = 0.3f, Resonance = 0.8f,
    };

    /// <summary>
    /// The first and last numbers of Amp are the largest of all the voices, so chords swell and
    /// overlap; very short notes would hardly be heard. TremoloRate is 0.4 against Accordion's 5.5,
    /// a slow drift and not a shimmer.
    /// </summary>
    public static readonly SynthVoice Pad = new()
    {
        Saw = 0.6f, Triangle = 0.4f, Unison = 3, DetuneCents = 10,
        Amp = new(0.6f, 0.8f, 0.85f, 1.2f),
        Cutoff = 900, KeyTrack = 0.4f, Resonance = 0.7f, Tremolo = 0.08f, TremoloRate = 0.4f,
    };

    /// <summary>
    /// Mostly triangle with a little narrow pulse for edge. With no Unison, Breath or filter
    /// envelope set, the delayed vibrato is what keeps a held note moving.
    /// </summary>
    public static readonly SynthVoice SoftLead = new()
    {
        Triangle = 0.8f, Square = 0.25f, PulseWidth = 0.3f,
        Amp = new(0.02f, 0.2f, 0.7f, 0.25f),
        Cutoff = 2200, KeyTrack = 0.5f, VibratoCents = 12, VibratoRate = 5f, VibratoDelay = 0.25f,
    };

    /// <summary>
    /// In frequency modulation a ratio of 3.5 puts the first side tones at 4.5 and 2.5 times the
    /// pitch, between the harmonics, hence the metallic ring.
    /// </summary>
    public static readonly Bell Chime = new() { Ratio = 3.5f, Index = 2.2f, IndexDecay = 0.25f, Decay = 2.5f, Release = 0.6f };

    /// <summary>
    /// A whole ratio of 4 puts the first side tones at 5 and 3 times the pitch, on the harmonics,
    /// so it sounds sweeter than Chime.
    /// </summary>
    public static readonly Bell Celesta = new() { Ratio = 4f, Index = 1.4f, IndexDecay = 0.15f, Decay = 1.4f, Release = 0.3f };

    /// <summary>
    /// The slowest IndexDecay of the bells, 0.5, lets the colour fade gradually, and it is the only
    /// bell that sets Attack.
    /// </summary>
    public static readonly Bell EPiano = new() { Ratio = 1f, Index = 1.6f, IndexDecay = 0.5f, Decay = 2.8f, Release = 0.25f, Attack = 0.003f };

    /// <summary>
    /// Chime's ratio with less than half the Index, gone in about a third of the time: a brief
    /// metallic strike, then a nearly pure tone.
    /// </summary>
    public static readonly Bell Glock = new() { Ratio = 3.5f, Index = 1f, IndexDecay = 0.08f, Decay = 1.2f, Release = 0.2f };

    /// <summary>
    /// The Index fades over 0.03 and the note over 0.6, twenty times longer, so the brightness is
    /// only a knock at the start.
    /// </summary>
    public static readonly Bell Marimba = new() { Ratio = 4f, Index = 1.8f, IndexDecay = 0.03f, Decay = 0.6f, Release = 0.1f };
}

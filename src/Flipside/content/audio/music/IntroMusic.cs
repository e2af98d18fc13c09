namespace Flipside.Audio.Music;

/// <summary>
/// The intro: C major, 80 beats a minute, 2 bars (6 s and its last ring), played once under the menu's intro
/// animation, whose events follow its phrases. A pad and harp arpeggios with two chimes; it ends on G, the chord
/// that leads into the menu's C, and a soft heartbeat in its first bar gives the square's run its pulse.
/// </summary>
public static class IntroMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Intro", bpm: 80, beatsPerBar: 4) { Gain = 1.15f };
        var pad = p.Part(Palette.Pad, 0.13f, pan: -0.35f);
        var harp = p.Part(Palette.Harp, 0.4f, pan: -0.61f);
        var chime = p.Part(Palette.Chime, 0.24f, pan: 0.7f);
        var bass = p.Part(Palette.PluckBass, 0.35f);
        var kick = p.Part(Palette.SoftKick, 0.5f);

        const string chords = "C Am F G";
        pad.Comp(0, chords, "c~~~", 0.5, voicing: "G3", velocity: 0.8f);
        bass.Comp(0, chords, "B~~~", 0.5, bass: "E2", velocity: 0.6f);

        harp.Line(0, "C3 G3 C4 E4 A2 E3 A3 C4 | F3 C4 F4 A4 G3 B3 D4:2", velocity: 0.55f);
        chime.Line(0, "-:4 E5:4 | A5:4 B5:4");

        kick.Steps(0, "x.......x...x.x.", bars: 1, velocity: 0.5f);

        return p.Once();
    }
}

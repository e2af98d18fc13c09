namespace Flipside.Audio.Music;

/// <summary>
/// The intro: C major, 84 beats a minute, 10 bars (about 29 s and its last ring), played once. A pad and harp
/// arpeggios with a few chimes; it ends on G, the chord that leads into the menu's C, and a soft heartbeat in
/// its last two bars hands over to the menu's kick.
/// </summary>
public static class IntroMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Intro", bpm: 84, beatsPerBar: 4) { Gain = 1.15f };
        var pad = p.Part(Palette.Pad, 0.13f);
        var harp = p.Part(Palette.Harp, 0.4f);
        var chime = p.Part(Palette.Chime, 0.24f);
        var bass = p.Part(Palette.PluckBass, 0.35f);
        var kick = p.Part(Palette.SoftKick, 0.5f);

        const string chords = "C Am F G C Em F Dm Gsus4 G";
        pad.Comp(0, chords, "c~~~~~~~", 0.5, voicing: "G3", velocity: 0.8f);
        bass.Comp(0, chords, "B~~~~~~~", 0.5, bass: "E2", velocity: 0.6f);

        harp.Line(0,
            "C3 G3 C4 E4 G4 E4 C4 G3 | A2 E3 A3 C4 E4 C4 A3 E3 | F2 C3 F3 A3 C4 A3 F3 C3 | G2 D3 G3 B3 D4 B3 G3 D3 |" +
            " C3 G3 C4 E4 G4 C5 G4 E4 | E3 B3 E4 G4 B4 G4 E4 B3 | F3 C4 F4 A4 C5 A4 F4 C4 | D3 A3 D4 F4 A4 F4 D4 A3 |" +
            " G3 C4 D4 G4 C5 G4 D4 C4 | G3 B3 D4 G4 B4 D5 G5:2",
            velocity: 0.55f);
        chime.Line(0, "-:8 | E5:8 | -:8 | D5:8 | -:4 G5:4 | B5:8 | A5:4 C6:4 | F5:8 | G5:8 | B5:4 D6:4");

        kick.Steps(8, "x.......x.......", bars: 1, velocity: 0.5f);
        kick.Steps(9, "x.......x...x.x.", bars: 1, velocity: 0.65f);

        return p.Once();
    }
}

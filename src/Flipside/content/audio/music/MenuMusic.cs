namespace Flipside.Audio.Music;

/// <summary>
/// The main menu: C major, 100 beats a minute, 28 bars (67.2 s). Unhurried: soft electric piano chords, a
/// rounded lead, a celesta with an echo, a plucked bass, a soft kick and a shaker.
/// Form: A (8, the lead) · B (8, the celesta) · A′ (8, lead and celesta together) · bridge (4, ending on G,
/// which leads back to C).
/// </summary>
public static class MenuMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Menu", bpm: 100, beatsPerBar: 4) { Gain = 0.85f };
        var kick = p.Part(Palette.SoftKick, 0.6f);
        var shaker = p.Part(Palette.Shaker, 0.3f, pan: 0.7f);
        var snare = p.Part(Palette.Brush, 0.3f, pan: -0.26f);
        var bass = p.Part(Palette.PluckBass, 0.5f);
        var keys = p.Part(Palette.EPiano, 0.17f, pan: -0.53f);
        var pad = p.Part(Palette.Pad, 0.09f, pan: 0.35f);
        var lead = p.Part(Palette.SoftLead, 0.3f, pan: 0.18f);
        var celesta = p.Part(Palette.Celesta, 0.3f, pan: -0.7f).Echo(0.75, 0.4f, 2);

        for (int bar = 0; bar < 28; bar++)
        {
            kick.Steps(bar, "X.......x.o.....");
            shaker.Steps(bar, "o.x.o.x.o.x.o.xo");
            snare.Steps(bar, "....x.......x...");
        }

        const string a = "C Am F G C Am F G";
        const string b = "Dm G Em Am F G C C";
        const string bridge = "F G Am G";
        void Band(int bar, string chords)
        {
            bass.Comp(bar, chords, "B..b..f.", 0.5, bass: "E2");
            keys.Comp(bar, chords, "c..c..c.", 0.5, voicing: "E4");
            pad.Comp(bar, chords, "c~~~~~~~", 0.5, voicing: "G3");
        }
        Band(0, a);
        Band(8, b);
        Band(16, a);
        Band(24, bridge);

        const string tuneA =
            "E5:3 D5 C5:2 G4:2 | A4:3 C5 E5:4 | F5:3 E5 D5:2 C5:2 | D5:6 -:2 |" +
            " E5:3 D5 C5:2 E5:2 | A5:3 G5 E5:4 | F5:2 E5:2 D5:2 C5:2 | D5:4 G4:4";
        lead.Line(0, tuneA);
        celesta.Line(8,
            "F5 A5 D6 A5 F5:2 D5:2 | G5 B5 D6 B5 G5:4 | E5 G5 B5 G5 E5:2 B4:2 | C5 E5 A5 E5 C5:4 |" +
            " A5:2 G5:2 F5:2 C5:2 | B4:2 D5:2 G5:4 | E5:2 G5:2 C6:4 | C6:4 -:4");
        lead.Line(16, tuneA, velocity: 0.7f);
        celesta.Line(16, tuneA, transpose: 12, velocity: 0.4f);
        lead.Line(24, "A4:4 C5:4 | B4:4 D5:4 | C5:4 E5:4 | D5:8");

        return p.Loop(28);
    }
}

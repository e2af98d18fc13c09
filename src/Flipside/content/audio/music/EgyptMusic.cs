namespace Flipside.Audio.Music;

/// <summary>
/// Egypt: E Phrygian dominant (E F G# A B C D), 126 beats a minute, 36 bars (68.6 s). A reed sings over a goblet
/// drum in the maqsum rhythm, with a kick on every beat to jump to and a drone under it all.
/// Form: groove (2) · A (8) · B (8, higher, over F) · A′ (8, the lute takes the tune) · C (8, call and answer
/// over a thinned beat) · turnaround fill (2).
/// </summary>
public static class EgyptMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Egypt", bpm: 126, beatsPerBar: 4) { Gain = 0.62f };
        var kick = p.Part(Palette.Kick, 0.85f);
        var dum = p.Part(Palette.Dum, 0.7f);
        var tek = p.Part(Palette.Tek, 0.5f, pan: 0.53f);
        var shaker = p.Part(Palette.Tambourine, 0.25f, pan: -0.7f);
        var bass = p.Part(Palette.PluckBass, 0.6f);
        var drone = p.Part(Palette.Drone, 0.16f, pan: -0.26f);
        var reed = p.Part(Palette.Reed, 0.34f, pan: 0.21f);
        var oud = p.Part(Palette.Oud, 0.5f, pan: -0.61f);
        var crash = p.Part(Palette.Crash, 0.35f, pan: 0.53f);

        // The beat, all the way through except where the breakdown thins it.
        for (int bar = 0; bar < 36; bar++)
        {
            bool breakdown = bar is >= 26 and < 30;
            bool fill = bar is 9 or 17 or 25 or 33 or 35;
            kick.Steps(bar, breakdown ? "X.......x......." : "X...x...X...x...");
            dum.Steps(bar, "x.......x.......");
            tek.Steps(bar, fill ? "..x...x.o.xoxoxX" : "..x...x.o...x.o.");
            if (!breakdown) shaker.Steps(bar, "o.x.o.x.o.x.o.x.");
        }
        foreach (int bar in new[] { 2, 10, 18, 30 }) crash.Hit(bar, 0, "C4");

        // Bass and drone follow the harmony, a chord a bar.
        const string groove = "E E";
        const string a = "E E E E F F E E";
        const string b = "F F E E Dm Dm E E";
        const string c = "E E F E Am Dm F E";
        const string pattern = "B.ob.fb.";
        bass.Comp(0, groove, pattern, 0.5, bass: "B1");
        bass.Comp(2, a, pattern, 0.5, bass: "B1");
        bass.Comp(10, b, pattern, 0.5, bass: "B1");
        bass.Comp(18, a, pattern, 0.5, bass: "B1");
        bass.Comp(26, c, "B...b...", 0.5, bass: "B1");
        bass.Comp(30, "Am Dm F E", pattern, 0.5, bass: "B1");
        bass.Comp(34, groove, "B.obBobo", 0.5, bass: "B1");

        drone.Line(0, "E2+B2:8", unit: 1);
        drone.Line(2, "E2+B2:16 | F2+C3:8 | E2+B2:8", unit: 1);
        drone.Line(10, "F2+C3:8 | E2+B2:8 | D2+A2:8 | E2+B2:8", unit: 1);
        drone.Line(18, "E2+B2:16 | F2+C3:8 | E2+B2:8", unit: 1);
        drone.Line(26, "E2+B2:32", unit: 1);
        drone.Line(34, "E2+B2:8", unit: 1);

        // The lute's ostinato in the groove and the turnaround.
        const string riff = "E3' F3' G#3' E3' F3' G#3' A3' G#3' | F3' E3' F3' G#3' A3' B3' A3' G#3'";
        oud.Line(0, riff);
        oud.Line(34, "E3' F3' G#3' A3' B3' C4' B3' A3' | G#3' A3' G#3' F3' !E3:2 -:2");

        // A: the tune.
        const string tuneA =
            "E4:2 F4 G#4 A4:2 G#4 F4 | G#4:3 F4 E4:4 | E4 F4 G#4 A4 B4:2 C5 B4 | A4:2 G#4 F4 G#4:4 |" +
            " B4:2 C5 B4 A4 G#4 A4 B4 | C5:2 B4 A4 G#4:2 F4 G#4 | A4 G#4 F4 E4 F4:2 G#4 F4 | E4:6 -:2";
        reed.Line(2, tuneA);

        // B: up high over F, the lute answering at the ends of phrases.
        reed.Line(10,
            "B4 C5 D5 E5:2 D5 C5 B4 | C5:2 B4 A4 B4:4 | E5:2 F5 E5 D5 C5 D5 E5 | F5:3 E5 D5:2 C5 B4 |" +
            " C5 D5 E5 F5 G#5:2 F5 E5 | F5:2 E5 D5 E5:4 | D5 C5 B4 A4 G#4 A4 B4 C5 | B4:4 G#4:2 F4 G#4");
        oud.Line(11, "-:4 B3' C4' D4' B3'", velocity: 0.6f);
        oud.Line(13, "-:4 D4' C4' B3' A3'", velocity: 0.6f);
        oud.Line(15, "-:4 G#4' A4' B4' G#4'", velocity: 0.6f);

        // A′: the lute has the tune, ornamented; the reed holds long notes above it.
        oud.Line(18,
            "E4:2 F4 G#4 A4 B4 A4 G#4 | F4 G#4 F4 E4 F4 E4 E4:2 | E4 F4 G#4 A4 B4 C5 B4 A4 | A4:2 G#4 F4 G#4:2 A4 G#4 |" +
            " B4:2 C5 B4 A4 G#4 A4 B4 | C5 D5 C5 B4 A4 G#4 F4 G#4 | A4 G#4 F4 E4 F4:2 G#4 F4 | E4:2 B3 G#3 E3:2 -:2",
            unit: 0.5, velocity: 0.85f);
        reed.Line(18, "-:8 | B4:8 | -:8 | C5:4 B4:4 | D5:8 | E5:4 C5:4 | B4:8 | G#4:4 -:4", unit: 0.5, velocity: 0.55f);

        // C: call and answer over the thinned beat, then the build.
        reed.Line(26, "E5 D5 C5 B4 C5:2 B4:2 | -:8 | F5:2 E5 D5 C5:2 B4:2 | -:8");
        oud.Line(27, "G#4' A4' B4' A4' G#4' F4' E4:2");
        oud.Line(29, "A4' G#4' F4' G#4' A4' B4' C5:2");
        reed.Line(30, "B4 C5 B4 A4 G#4:2 A4:2 | -:8 | G#4:2 A4 G#4 F4:2 G#4 F4 | E4:6 -:2");
        oud.Line(31, "F4' G#4' A4' B4' C5' B4' A4:2");

        // Turnaround: a trill on the two notes that make the mode, back into the groove.
        reed.Line(34, "-:8 | E5' F5' E5' F5' E5' F5' !G#5:2", velocity: 0.7f);

        return p.Loop(36);
    }
}

namespace Flipside.Audio.Music;

/// <summary>
/// Britain: a brisk march in B-flat, 120 beats a minute in 4/4 (two steps of 2/4 a bar), 36 bars (72 s). Brass
/// over a tuba's oom-pah, a field snare rattling sixteenths, the bass drum on one and three, a fife for the second
/// strain.
/// Form: drum cadence and fanfare (4) · first strain (8) · its answer (8, through E-flat) · second strain (8, F
/// major, the fife) · trio (8, E-flat, broad) — back to the fanfare.
/// </summary>
public static class BritainMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Britain", bpm: 120, beatsPerBar: 4) { Gain = 0.68f };
        var bassDrum = p.Part(Palette.Kick, 0.85f);
        var snare = p.Part(Palette.FieldSnare, 0.42f, pan: 0.26f);
        var crash = p.Part(Palette.Crash, 0.3f, pan: -0.53f);
        var tuba = p.Part(Palette.Tuba, 0.55f);
        var horns = p.Part(Palette.Brass, 0.16f, pan: -0.61f);
        var trumpet = p.Part(Palette.Brass, 0.3f, pan: 0.35f);
        var fife = p.Part(Palette.Fife, 0.3f, pan: 0.7f);
        var glock = p.Part(Palette.Glock, 0.18f, pan: -0.79f);

        for (int bar = 0; bar < 36; bar++)
        {
            bool cadence = bar < 4;
            bool fill = bar is 11 or 19 or 27 or 35;
            bassDrum.Steps(bar, "X...o...X...o...");
            snare.Steps(bar, cadence ? "X.xxX.xxX.xxXxxx" : fill ? "X.x.X.x.xxxxXxxx" : "X.oxx.x.X.oxx.xo");
        }
        foreach (int bar in new[] { 4, 12, 20, 28 }) crash.Hit(bar, 0, "C4");

        const string intro = "Bb F7 Bb F7";
        const string a = "Bb Bb F7 F7 F7 F7 Bb Bb";
        const string a2 = "Bb Bb Eb Eb Bb F7 Bb Bb";
        const string b = "F F C7 C7 C7 C7 F F";
        const string trio = "Eb Eb Bb7 Bb7 Bb7 Bb7 Eb Eb";
        void Band(int bar, string chords)
        {
            tuba.Comp(bar, chords, "B.F.", 1, bass: "E1");
            horns.Comp(bar, chords, ".c.c", 1, voicing: "F3");
        }
        Band(0, intro);
        Band(4, a);
        Band(12, a2);
        Band(20, b);
        Band(28, trio);

        trumpet.Line(0, "F4:1.5 F4:0.5 Bb4:2 D5:2 F5:2 | Eb5:4 C5:4 | D5:1.5 F5:0.5 Bb5:2 F5:2 D5:2 | C5:2 A4:2 F4:2 -:2");
        trumpet.Line(4,
            "Bb4:1.5 C5:0.5 D5:1.5 Eb5:0.5 F5:2 D5:2 | Bb5:3 A5 G5:2 F5:2 | Eb5:1.5 D5:0.5 C5:1.5 Bb4:0.5 A4:2 C5:2 | F5:4 -:2 F4:2 |" +
            " A4:1.5 Bb4:0.5 C5:1.5 D5:0.5 Eb5:2 C5:2 | F5:3 Eb5 D5:2 C5:2 | Bb4:1.5 C5:0.5 D5:1.5 Eb5:0.5 F5:2 A4:2 | Bb4:4 -:4");
        trumpet.Line(12,
            "Bb4:1.5 C5:0.5 D5:1.5 Eb5:0.5 F5:2 D5:2 | Bb5:3 A5 G5:2 F5:2 | G5:1.5 F5:0.5 Eb5:1.5 D5:0.5 C5:2 Eb5:2 | G5:4 Bb5:2 G5:2 |" +
            " F5:1.5 Eb5:0.5 D5:1.5 C5:0.5 Bb4:2 D5:2 | C5:1.5 D5:0.5 Eb5:1.5 F5:0.5 G5:2 A5:2 | Bb5:2 F5:2 D5:2 F5:2 | Bb5:4 -:4");
        fife.Line(20,
            "C6 A5 F5 A5 C6:2 F6:2 | E6:2 D6 C6 Bb5:2 A5:2 | G5 Bb5 E6 G6 Bb5:2 G5:2 | A5:3 G5 F5:2 E5:2 |" +
            " G5 C6 E6 C6 G5:2 Bb5:2 | A5:2 C6:2 F6:2 E6 D6 | C6:1.5 Bb5:0.5 A5:1.5 G5:0.5 F5:2 E5:2 | F5:4 -:4");
        trumpet.Line(20, "F4:8 | A4:8 | G4:8 | C5:8 | Bb4:8 | A4:8 | C5:8 | A4:4 -:4", velocity: 0.45f);
        glock.Line(20, "-:8 | -:8 | -:8 | -:8 | -:8 | -:8 | -:8 | F6 C6 A5 F5 -:4", velocity: 0.7f);
        trumpet.Line(28,
            "Eb5:4 G5:2 Bb5:2 | Bb5:3 Ab5 G5:4 | F5:4 Ab5:2 D5:2 | F5:6 -:2 |" +
            " D5:4 F5:2 Ab5:2 | Ab5:3 G5 F5:4 | Eb5:2 G5:2 Bb5:2 G5:2 | Eb5:4 -:4");
        fife.Line(28, "-:8 | -:8 | -:8 | -:8 | -:8 | -:8 | G6:2 Bb6:2 Eb6:2 Bb5:2 | G5:4 -:4", velocity: 0.6f);

        return p.Loop(36);
    }
}

namespace Flipside.Audio.Music;

/// <summary>
/// Italy: a tarantella in D minor (the middle strain in F), 6/8 at 140 dotted quarters a minute (counted here in
/// eighths, 420 a minute), 80 bars (68.6 s). A mandolin's tremolo carries the tune; a tambourine shakes every
/// eighth; the kick falls on both halves of the bar.
/// Form: groove (8) · A (16) · B (16, F major) · A′ (16, accordion and mandolin) · C (16, G minor) · groove with
/// a run back to the top (8).
/// </summary>
public static class ItalyMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Italy", bpm: 420, beatsPerBar: 6) { Gain = 0.68f };
        var kick = p.Part(Palette.Kick, 0.8f);
        var tambourine = p.Part(Palette.Tambourine, 0.45f, pan: 0.7f);
        var snare = p.Part(Palette.Snare, 0.3f, pan: -0.35f);
        var bass = p.Part(Palette.PluckBass, 0.6f);
        var guitar = p.Part(Palette.Guitar, 0.28f, pan: -0.7f);
        var accordion = p.Part(Palette.Accordion, 0.3f, pan: 0.53f);
        var mandolin = p.Part(Palette.Mandolin, 0.5f, pan: 0.18f).Tremolo(0.5);
        var crash = p.Part(Palette.Crash, 0.3f, pan: -0.53f);

        for (int bar = 0; bar < 80; bar++)
        {
            kick.Steps(bar, "X..x..", unit: 1);
            tambourine.Steps(bar, "Xxxxxx", unit: 1);
            if (bar % 4 == 3) snare.Steps(bar, "...xxx", unit: 1);
        }
        foreach (int bar in new[] { 8, 24, 40, 56 }) crash.Hit(bar, 0, "C4");

        const string groove = "Dm Dm A7 A7 A7 A7 Dm Dm";
        const string a = "Dm Dm A7 A7 A7 A7 Dm Dm Dm Dm Gm Gm Dm A7 Dm Dm";
        const string b = "F F C7 C7 C7 C7 F F Bb Bb F F Gm A7 Dm Dm";
        const string c = "Gm Gm Dm Dm A7 A7 Dm Dm Gm Gm Dm Dm Bb A7 Dm Dm";
        void Band(int bar, string chords)
        {
            bass.Comp(bar, chords, "B..F..", 1, bass: "E2");
            guitar.Comp(bar, chords, ".cc.cc", 1, voicing: "F3");
        }
        Band(0, groove);
        Band(8, a);
        Band(24, b);
        Band(40, a);
        Band(56, c);
        Band(72, groove);
        accordion.Comp(0, groove, "C..C..", 1, voicing: "A3", velocity: 0.6f);
        accordion.Comp(72, groove, "C..C..", 1, voicing: "A3", velocity: 0.6f);

        const string tuneA =
            "A4 D5 F5 A5:2 F5 | E5 D5 E5 F5:3 | E5 C#5 E5 A5:2 E5 | G5 F5 E5 C#5:3 |" +
            " E5 C#5 A4 E5 G5 E5 | C#5 E5 G5 A5:3 | F5 E5 D5 A4 D5 F5 | D5:3 -:3 |" +
            " A4 D5 F5 A5:2 D6 | C6 Bb5 A5 A5:3 | Bb5 A5 G5 D5 G5 Bb5 | A5 G5 F5 D5:3 |" +
            " F5 E5 D5 A5 F5 D5 | E5 C#5 A4 C#5 E5 G5 | F5 E5 D5 C#5 E5 C#5 | D5:3 -:3";
        const string tuneB =
            "C5 F5 A5 C6:2 A5 | G5 A5 G5 E5:3 | G5 E5 C5 G5 Bb5 G5 | A5 G5 F5 E5:3 |" +
            " G5 Bb5 G5 E5 C5 E5 | G5 F5 E5 F5:3 | A5 F5 C5 A5 C6 A5 | F5:3 -:3 |" +
            " D5 F5 Bb5 D6:2 Bb5 | C6 Bb5 A5 G5:3 | A5 C6 A5 F5 C5 F5 | A5 G5 F5 C5:3 |" +
            " Bb4 D5 G5 Bb5:2 G5 | A5 G5 F5 E5 C#5 E5 | D5 F5 A5 D6:2 A5 | D5:3 -:3";
        const string tuneC =
            "G4 Bb4 D5 G5:2 D5 | Bb5 A5 G5 D5:3 | A4 D5 F5 A5:2 F5 | G5 F5 E5 D5:3 |" +
            " E5 A5 C#6 E6:2 C#6 | Bb5 A5 G5 E5:3 | F5 E5 D5 A4 D5 F5 | A5:3 -:3 |" +
            " G5 Bb5 G5 D5 G5 Bb5 | A5 G5 F5 D5:3 | F5 A5 F5 D5 F5 A5 | G5 F5 E5 D5:3 |" +
            " D5 F5 Bb5 D6:2 Bb5 | C#6 A5 G5 E5 C#5 E5 | D5 E5 F5 G5 A5 C#6 | D6:3 -:3";

        mandolin.Line(8, tuneA, unit: 1);
        mandolin.Line(24, tuneB, unit: 1);
        accordion.Line(40, tuneA, unit: 1, velocity: 0.75f);
        mandolin.Line(40, tuneA, unit: 1, transpose: -12, velocity: 0.5f);
        mandolin.Line(56, tuneC, unit: 1);
        // The groove before the top comes back: a run down the scale and up again.
        mandolin.Line(78, "A5 G5 F5 E5 D5 C#5 | D5 E5 F5 G5 A5 C#6", unit: 1);

        return p.Loop(80);
    }
}

namespace Flipside.Audio.Music;

/// <summary>
/// Japan: the in scale on A (A Bb D E F), 140 beats a minute, 40 bars (68.6 s). A koto carries the tune over a
/// shamisen's running eighths; taiko strikes every beat, a rim click on the off-beats.
/// Form: drums and shamisen (4) · A (8, koto) · B (8, bamboo flute over koto arpeggios) · A′ (8, koto and flute
/// together) · C (8, a taiko break answered by the shamisen) · turnaround (4).
/// </summary>
public static class JapanMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("Japan", bpm: 140, beatsPerBar: 4) { Gain = 0.45f };
        var taiko = p.Part(Palette.Taiko, 0.95f);
        var rim = p.Part(Palette.Rim, 0.35f, pan: 0.53f);
        var shime = p.Part(Palette.Tek, 0.3f, pan: -0.53f);
        var bass = p.Part(Palette.PluckBass, 0.5f);
        var shamisen = p.Part(Palette.Shamisen, 0.32f, pan: -0.7f);
        var koto = p.Part(Palette.Koto, 0.55f, pan: 0.61f);
        var flute = p.Part(Palette.Shakuhachi, 0.3f, pan: 0.18f);
        var bell = p.Part(Palette.Chime, 0.22f, pan: -0.79f);

        for (int bar = 0; bar < 40; bar++)
        {
            bool brk = bar is >= 28 and < 36;
            bool fill = bar is 3 or 11 or 19 or 27 or 39;
            if (brk)
            {
                taiko.Steps(bar, bar % 2 == 0 ? "X..xX..xX.x.X..." : "X..xX..xX.x.XxXx");
                rim.Steps(bar, "..x...x...x..xx.");
            }
            else
            {
                taiko.Steps(bar, fill ? "X...x...X.x.XxXx" : "X...x...X...x...");
                rim.Steps(bar, "..x...x...x...x.");
                shime.Steps(bar, "o.o.o.o.o.o.o.o.", pitch: "G4");
            }
        }
        foreach (int bar in new[] { 4, 12, 20, 28, 36 }) bell.Hit(bar, 0, "A5", beats: 2);

        // Shamisen: a running figure on the tonic, moving with the harmony.
        const string runA = "A3' A3' E4' A3' Bb3' A3' E4' D4'";
        const string runF = "F3' F3' D4' F3' E3' F3' A3' F3'";
        const string runD = "D3' D3' A3' D3' E3' D3' A3' F3'";
        const string runE = "E3' E3' Bb3' E3' F3' E3' Bb3' A3'";
        string Run(string chords)
        {
            var bars = new List<string>();
            foreach (var c in chords.Split(' ')) bars.Add(c switch { "A" => runA, "F" => runF, "D" => runD, _ => runE });
            return string.Join(" | ", bars);
        }
        shamisen.Line(0, Run("A A A E"));
        shamisen.Line(4, Run("A A F E A A D E"));
        shamisen.Line(12, Run("D D A A F F E E"), velocity: 0.6f);
        shamisen.Line(20, Run("A A F E A A D E"));
        shamisen.Line(29, "-:8 | " + runA + " | -:8 | " + runE, velocity: 0.9f);
        shamisen.Line(33, runF + " | -:8 | " + runE);
        shamisen.Line(36, Run("A A E E"));

        const string pattern = "B...b.o.";
        bass.Comp(0, "A5 A5 A5 E5", pattern, 0.5, bass: "E2");
        bass.Comp(4, "A5 A5 F5 E5 A5 A5 Dm E5", pattern, 0.5, bass: "E2");
        bass.Comp(12, "Dm Dm A5 A5 F5 F5 E5 E5", "B.......", 0.5, bass: "E2");
        bass.Comp(20, "A5 A5 F5 E5 A5 A5 Dm E5", pattern, 0.5, bass: "E2");
        bass.Comp(28, "A5 A5 A5 E5 F5 F5 E5 E5", "B..b..b.", 0.5, bass: "E2");
        bass.Comp(36, "A5 A5 E5 E5", pattern, 0.5, bass: "E2");

        // A: the koto's tune.
        const string tune =
            "A4:2 Bb4 A4 E4:2 F4 E4 | D4:3 E4 A3:4 | A4 Bb4 D5 E5 F5:2 E5 D5 | E5:4 D5:2 Bb4 A4 |" +
            " A4:2 D5 E5 F5:2 E5 D5 | Bb4:2 A4 F4 E4:4 | F4 E4 D4 E4 A4:2 Bb4 A4 | A4:6 -:2";
        koto.Line(4, tune);

        // B: the flute's long line; the koto turns to arpeggios.
        flute.Line(12, "D5:2 E5 F5 | E5:3 D5 | Bb4:2 A4 Bb4 | A4:4 | F5:2 E5 D5 | E5:2 A5:2 | F5 E5 D5 Bb4 | A4:3 -", unit: 1);
        koto.Line(12,
            "D4' F4' A4' D5' A4' F4' D4' A3' | D4' F4' A4' D5' E5' D5' A4' F4' | A3' E4' A4' Bb4' A4' E4' A3' E4' | A3' E4' A4' E5' D5' A4' E4' A3' |" +
            " F3' A3' D4' F4' A4' F4' D4' A3' | F3' A3' D4' F4' E4' D4' A3' F3' | E3' A3' Bb3' E4' F4' E4' Bb3' A3' | E3' Bb3' E4' F4' E4' Bb3' A3' E3'",
            velocity: 0.55f);

        // A′: both, the flute an octave over the koto's tune.
        koto.Line(20, tune, velocity: 0.85f);
        flute.Line(20, "-:16 | A5:4 Bb5:2 A5:2 | E5:8 | D6:4 E6:2 D6:2 | Bb5:4 A5:4 | A5:6 -:2 | -:8", velocity: 0.6f);

        // C: the taiko's break; koto calls, shamisen answers.
        koto.Line(28, "!A4:2 E5:2 Bb4:2 A4:2 | -:8 | !D5:2 E5:2 F5 E5 D5:2 | -:8 | F5:2 E5:2 D5:2 Bb4:2 | -:8 | E5 F5 E5 D5 Bb4:2 A4:2 | -:8");

        // Turnaround: the koto climbs back to the top.
        koto.Line(36, "A3' E4' A4' Bb4' D5' E5' F5' E5' | D5:2 E5:2 A4:4 | E4' F4' A4' Bb4' D5' E5' F5' A5' | E5:4 -:4", velocity: 0.75f);

        return p.Loop(40);
    }
}

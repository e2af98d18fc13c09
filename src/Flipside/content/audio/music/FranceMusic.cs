namespace Flipside.Audio.Music;

/// <summary>
/// France: a musette waltz in A minor (the middle strain in C major), 3/4 at 180 beats a minute, 68 bars (68 s).
/// The accordion sings with its two reeds a little apart; the bass and guitar keep the oom-pah-pah and a kick
/// marks every downbeat, with brushes on two and three.
/// Form: A (16) · B (16, C major) · A′ (16, an octave up with a clarinet under it) · C (16, D minor and F) ·
/// turnaround (4).
/// </summary>
public static class FranceMusic
{
    public static Piece Build()
    {
        var p = new PieceBuilder("France", bpm: 180, beatsPerBar: 3) { Gain = 0.8f };
        var kick = p.Part(Palette.Kick, 0.75f);
        var brush = p.Part(Palette.Brush, 0.45f, pan: -0.35f);
        var hat = p.Part(Palette.HiHat, 0.22f, pan: 0.7f);
        var bass = p.Part(Palette.PluckBass, 0.62f);
        var guitar = p.Part(Palette.Guitar, 0.3f, pan: -0.7f);
        var accordion = p.Part(Palette.Accordion, 0.36f, pan: 0.21f);
        var clarinet = p.Part(Palette.Clarinet, 0.22f, pan: 0.61f);

        for (int bar = 0; bar < 68; bar++)
        {
            kick.Steps(bar, "X..", unit: 1);
            brush.Steps(bar, bar % 8 == 7 ? ".xx.xX" : ".x.x.x", unit: 0.5);
            hat.Steps(bar, "x.o.o.", unit: 0.5);
        }

        const string a = "Am Am E7 E7 | E7 E7 Am Am | Am Am Dm Dm | Am E7 Am Am";
        const string b = "C C G7 G7 | G7 G7 C C | C C7 F F | C G7 C C";
        const string c = "Dm Dm Am Am | E7 E7 Am Am | F F C C | Dm E7 Am Am";
        const string turn = "Am Am E7 E7";
        // Root on one bar, fifth on the next: the bass walks while the guitar strums two and three.
        void Waltz(int bar, string chords)
        {
            bass.Comp(bar, chords, "B..F..", 1, bass: "E2");
            guitar.Comp(bar, chords, ".cc.cc", 1, voicing: "E3");
        }
        Waltz(0, a);
        Waltz(16, b);
        Waltz(32, a);
        Waltz(48, c);
        Waltz(64, turn);

        const string tuneA =
            "E5:2 D#5 E5 F5 E5 | C5:4 A4:2 | B4 A4 G#4 A4 B4 C5 | B4:6 |" +
            " D5:2 C#5 D5 E5 D5 | B4:4 G#4:2 | A4 B4 C5 D5 E5 F5 | E5:6 |" +
            " E5:2 D#5 E5 A5 E5 | C5:4 A4:2 | D5 E5 F5 E5 D5 F5 | A4:6 |" +
            " C5 B4 A4 B4 C5 E5 | B4 A4 G#4 A4 B4 D5 | C5:2 B4:2 A4:2 | A4:4 -:2";
        const string tuneB =
            "G4:2 C5 E5 G5:2 | F5 E5 D5 E5 F5:2 | D5:2 G4 B4 D5:2 | F5 E5 D5 C5 B4:2 |" +
            " A4 B4 C5 D5 E5 F5 | G5 F5 E5 D5 C5 B4 | C5:2 E5:2 G5:2 | C6:4 -:2 |" +
            " G5:2 E5 C5 G4:2 | Bb4:2 C5 E5 G5:2 | A5 G5 F5 E5 F5 A5 | C6:4 A5:2 |" +
            " G5 E5 C5 E5 G5 E5 | F5 D5 B4 D5 F5 D5 | E5:2 D5:2 C5:2 | C5:4 -:2";
        const string tuneC =
            "D5:2 E5 F5 A5:2 | G5 F5 E5 D5 E5:2 | C5:2 B4 C5 E5:2 | A4:6 |" +
            " G#4 A4 B4 C5 D5 E5 | F5 E5 D5 C5 B4 G#4 | A4 C5 E5 A5 E5 C5 | A4:6 |" +
            " F5:2 E5 D5 C5:2 | A4:2 C5 F5 A5:2 | G5:2 E5 C5 G4:2 | E5:6 |" +
            " F5 E5 D5 E5 F5 A5 | G#5 F5 E5 D5 C5 B4 | A4:2 E5:2 A5:2 | A5:4 -:2";

        accordion.Line(0, tuneA);
        accordion.Line(16, tuneB);
        accordion.Line(32, tuneA, transpose: 12, velocity: 0.7f);
        clarinet.Line(32, "A4:6 | E4:6 | E4:6 | G#4:6 | B4:6 | G#4:6 | A4:6 | C5:6 | A4:6 | E4:6 | F4:6 | A4:6 | A4:6 | G#4:6 | A4:6 | A4:6");
        accordion.Line(48, tuneC);
        // Turnaround: a run down onto the dominant, pulling back to the top.
        accordion.Line(64, "E5 D#5 E5 F5 E5 D5 | C5 B4 A4 G#4 A4 B4 | G#4:2 B4:2 E5:2 | E5' D5' C5' B4' A4' G#4'");

        return p.Loop(68);
    }
}

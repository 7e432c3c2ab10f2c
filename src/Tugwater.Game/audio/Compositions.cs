namespace Tugwater.Game;

/// <summary>
/// The game's music, written for it: six pieces in its bright, bouncy style, each in its own key and tempo.
/// Every tempo divides the minute's samples exactly, so every beat falls on a sample.
/// </summary>
internal static class Compositions
{
    /// <summary>Under the start screen: an easy-going marimba tune in F major at 105 beats a minute, 16 bars.</summary>
    public static Score Title()
    {
        var s = new Score("title", 105, 16 * 4, loop: true);
        var chords = Score.Chords("F | Dm | Bb | C | F | Am | Bb C | F | Bb | C | Am | Dm | Gm | C | Am Dm | Gm C");

        s.Melody(s.Add(Instrument.Mallet, 0.85f), 0.5, """
            a4 . c5 . f5 - e5 d5 | c5 - a4 - d5 - c5 a4 | bb4 . d5 . f5 - g5 f5 | e5 - - - c5 . . . |
            a4 . c5 . f5 - a5 g5 | e5 - c5 - e5 - g5 f5 | d5 - f5 - e5 - g5 - | f5 - - - . . c5 . |
            d5 . f5 . bb5 - a5 g5 | g5 - e5 - c5 - e5 g5 | a5 - g5 - e5 - c5 e5 | f5 - - - d5 . a4 . |
            bb4 . d5 . g5 - f5 d5 | e5 - g5 - c6 - bb5 g5 | a5 - g5 - f5 - e5 d5 | d5 - c5 - e5 - g5 - |
            """);
        // A sparkle of bells at the end of each phrase.
        var bells = s.Add(Instrument.Bell, 0.32f);
        s.Melody(bells, 0.5, ". . . . c6 f6 a6 -", fromBeat: 28);
        s.Melody(bells, 0.5, ". . . . c6 e6 g6 c7", fromBeat: 60);
        s.Pad(s.Add(Instrument.Pad, 0.34f), chords, 0.55f);
        s.Pattern(s.Add(Instrument.Bass, 0.62f), chords, "R - - . 5 - . 8", 0.5, 36);

        s.Drums(s.Add(Instrument.Kick, 0.55f), "X.......x.......");
        s.Drums(s.Add(Instrument.Rim, 0.22f), "....x.......x..o");
        s.Drums(s.Add(Instrument.Shaker, 0.26f), "o.x.o.x.o.x.o.x.");
        return s;
    }

    static readonly string PlayChords =
        "G | Em | C | D | G | Em | C D | G | C | D | Bm | Em | C | D | Em C | D | " +
        "G | Em | C | D | G | Em | C D | G | Am | D | Am | D";

    const string PlayLead = """
        d5 - b4 d5 g5 - f#5 g5 | e5 - b4 - e5 g5 f#5 e5 | e5 - c5 e5 g5 - a5 g5 | f#5 - - - a5 - f#5 d5 |
        d5 - b4 d5 g5 - b5 a5 | g5 - e5 - b4 - e5 g5 | a5 - g5 - f#5 - e5 f#5 | g5 - - - . . d5 . |
        e5 . g5 . c6 - b5 a5 | a5 - f#5 - d5 - f#5 a5 | b5 - a5 - f#5 - d5 f#5 | g5 - - - e5 . b4 . |
        c5 . e5 . g5 - a5 g5 | f#5 - a5 - d6 - c6 a5 | b5 - a5 - g5 - e5 g5 | a5 - - - f#5 - d5 - |
        d5 - b4 d5 g5 - f#5 g5 | e5 - b4 - e5 g5 f#5 e5 | e5 - c5 e5 g5 - a5 g5 | f#5 - - - a5 - f#5 d5 |
        b5 - a5 - g5 - d5 b4 | e5 - g5 - b5 - a5 g5 | a5 - b5 - c6 - d6 - | b5 - - - g5 . . . |
        c5 - e5 - a5 - g5 e5 | f#5 - a5 - d5 - f#5 - | e5 - a5 - c6 - b5 a5 | a5 - f#5 - d5 - . . |
        """;

    /// <summary>In play: a lively square-lead tune in G major at 140 beats a minute, 28 bars, over a driving beat.</summary>
    public static Score Play()
    {
        var s = new Score("play", 140, 28 * 4, loop: true);
        var chords = Score.Chords(PlayChords);
        s.Melody(s.Add(Instrument.Lead, 0.5f, echoBeats: 0.75, echoFeedback: 0.28f), 0.5, PlayLead);
        s.Pattern(s.Add(Instrument.Pluck, 0.3f), chords, "R 5 8 5 10 5 8 5", 0.5, 55);
        s.Pattern(s.Add(Instrument.Bass, 0.6f), chords, "R! - R 8 . R 8 5", 0.5, 36);
        s.Pad(s.Add(Instrument.Pad, 0.16f), chords, 0.5f);

        s.Drums(s.Add(Instrument.Kick, 0.62f), "X...x...X...x.o.");
        var clap = s.Add(Instrument.Clap, 0.32f);
        s.Drums(clap, "....X.......X...");
        s.Drums(s.Add(Instrument.HatClosed, 0.2f), "x.X.x.X.x.X.x.X.");
        s.Drums(s.Add(Instrument.HatOpen, 0.12f), "..............x.");
        var fill = s.Add(Instrument.Snare, 0.3f);
        foreach (int bar in (int[])[7, 15, 23, 27]) s.Drums(fill, "........x.x.XxXx", fromBar: bar, toBar: bar + 1);
        s.Drums(s.Add(Instrument.Crash, 0.16f), "X...............", fromBar: 0, toBar: 1);
        s.Drums(s.Parts[^1], "X...............", fromBar: 16, toBar: 17);
        return s;
    }

    /// <summary>
    /// What the last ten seconds add to the play loop (the "final" piece is the two together): sixteenth hats, a
    /// tambourine, bells running up the chords and the tune doubled an octave up. It has the play loop's tempo and
    /// length, so it joins in time wherever the loop is.
    /// </summary>
    public static Score Rise()
    {
        var s = new Score("rise", 140, 28 * 4, loop: true);
        var chords = Score.Chords(PlayChords);
        s.Drums(s.Add(Instrument.HatClosed, 0.14f), "oxoxoxoxoxoxoxox");
        s.Drums(s.Add(Instrument.Shaker, 0.22f), "....X.......X.x.");
        s.Pattern(s.Add(Instrument.Bell, 0.17f), chords, "R 3 5 8 10 8 5 3", 0.5, 72);
        s.Melody(s.Add(Instrument.Lead, 0.14f), 0.5, PlayLead, transpose: 12);
        s.Drums(s.Add(Instrument.Snare, 0.12f), "..o...o...o...oo");
        return s;
    }

    /// <summary>The tug of war: toms and a rolling snare over a pounding E minor ostinato at 150 beats a minute, 8 bars.</summary>
    public static Score Tug()
    {
        var s = new Score("tug", 150, 8 * 4, loop: true);
        var chords = Score.Chords("Em | Em | C | D | Em | Em | C | B7");
        s.Pattern(s.Add(Instrument.Bass, 0.62f), chords, "R! R 5 R 8 R 5 R", 0.5, 40);
        s.Pattern(s.Add(Instrument.Pluck, 0.3f), chords, "R 3 5 3 R 3 5 8", 0.5, 64);
        s.Stabs(s.Add(Instrument.Brass, 0.42f), chords, 59);
        s.Drums(s.Add(Instrument.Kick, 0.6f), "X...X...X...X...");
        s.Drums(s.Add(Instrument.TomLow, 0.5f), "X..xX..xX..xX.x.");
        s.Drums(s.Add(Instrument.TomHigh, 0.36f), "..x...x...x..x.x");
        s.Drums(s.Add(Instrument.Clap, 0.3f), "....X.......X...");
        // The roll: sixteenths on the snare, swelling over every two bars.
        var roll = s.Add(Instrument.Snare, 0.26f);
        for (int i = 0; i < s.Beats * 4; i++)
        {
            double within = (i % 32) / 31.0;
            roll.Notes.Add(new Note(i * 0.25, 0.25, 60, (float)(0.25 + 0.6 * within * within)));
        }
        return s;
    }

    /// <summary>A win: a brass fanfare in C major at 120 beats a minute, up to a held chord with a crash; 3 s.</summary>
    public static Score Win()
    {
        var s = new Score("win", 120, 6, loop: false);
        var lead = s.Add(Instrument.Brass, 0.7f);
        double third = 1.0 / 3;
        Score.Put(lead, 0, third, "g4", 0.7f);
        Score.Put(lead, third, third, "g4", 0.7f);
        Score.Put(lead, 2 * third, third, "g4", 0.75f);
        Score.Put(lead, 1, 1, "c5", 0.85f);
        Score.Put(lead, 2, 0.5, "e5", 0.85f);
        Score.Put(lead, 2.5, 0.5, "g5", 0.9f);
        Score.Put(lead, 3, 2.3, "c6", 1f);
        foreach (var n in (string[])["c5", "e5", "g5"]) Score.Put(lead, 3, 2.3, n, 0.7f);
        var bells = s.Add(Instrument.Bell, 0.3f);
        Score.Put(bells, 3, 0.25, "c6");
        Score.Put(bells, 3.25, 0.25, "e6");
        Score.Put(bells, 3.5, 0.25, "g6");
        Score.Put(bells, 3.75, 1, "c7");
        var bass = s.Add(Instrument.Bass, 0.6f);
        Score.Put(bass, 1, 1, "c3");
        Score.Put(bass, 2, 1, "g2");
        Score.Put(bass, 3, 2.2, "c3");
        var roll = s.Add(Instrument.Snare, 0.24f);
        for (int i = 0; i < 8; i++) roll.Notes.Add(new Note(1 + i * 0.25, 0.25, 60, 0.3f + 0.08f * i));
        s.Add(Instrument.Kick, 0.6f).Notes.Add(new Note(3, 1, 60, 1f));
        s.Add(Instrument.Crash, 0.3f).Notes.Add(new Note(3, 1, 60, 1f));
        return s;
    }

    /// <summary>A loss: a gentle falling mallet and brass line in C minor at 100 beats a minute, settling on the tonic; 3.6 s.</summary>
    public static Score Lose()
    {
        var s = new Score("lose", 100, 6, loop: false);
        var line = s.Add(Instrument.Mallet, 0.8f);
        var horn = s.Add(Instrument.Brass, 0.35f);
        (double beat, double beats, string note)[] melody =
        [
            (0, 0.5, "g5"), (0.5, 0.5, "f5"), (1, 0.5, "eb5"), (1.5, 0.5, "d5"), (2, 1, "c5"),
            (3, 0.5, "d5"), (3.5, 0.5, "b4"), (4, 1.6, "c5"),
        ];
        foreach (var (beat, beats, note) in melody)
        {
            Score.Put(line, beat, beats, note, 0.75f);
            Score.Put(horn, beat, beats * 0.9, note, 0.5f);
        }
        s.Pad(s.Add(Instrument.Pad, 0.4f), [Score.Chord(0, 2, "Cm"), Score.Chord(2, 1, "Ab"), Score.Chord(3, 1, "G7"), Score.Chord(4, 1.5, "Cm")], 0.6f);
        var bass = s.Add(Instrument.Bass, 0.55f);
        Score.Put(bass, 0, 2, "c3");
        Score.Put(bass, 2, 1, "ab2");
        Score.Put(bass, 3, 1, "g2");
        Score.Put(bass, 4, 1.5, "c2");
        s.Add(Instrument.TomLow, 0.3f).Notes.Add(new Note(4, 1, 60, 0.8f));
        return s;
    }
}

namespace LoopQuest.SoundTool;

/// <summary>The game's five effects and its song, made from code. Same code, same seed: the same files.</summary>
public static class GameSounds
{
    public const int EffectRate = 44100;
    /// <summary>The song is soft pads and plucks; half the rate keeps the file small and loses nothing audible.</summary>
    public const int SongRate = 22050;

    /// <summary>File name (without ".wav") and how each is made.</summary>
    public static readonly (string Name, Func<Synth> Make)[] All =
    [
        ("solve_ring", SolveRing),
        ("rotate_blocked", RotateBlocked),
        ("bomb_exploded", BombExploded),
        ("win_game", WinGame),
        ("button_click", ButtonClick),
        ("theme_song", ThemeSong),
    ];

    static readonly double[] Bell = [1.0, 0.35, 0.12, 0.05];
    static readonly double[] Soft = [1.0, 0.18, 0.06];

    /// <summary>A bright rising pair of bell notes: the piece is free.</summary>
    static Synth SolveRing()
    {
        var s = new Synth(0.6, EffectRate);
        s.Note(0.00, 0.45, Synth.Hz("A5"), 0.55, 0.004, 0.14, Bell);
        s.Note(0.07, 0.53, Synth.Hz("E6"), 0.50, 0.004, 0.18, Bell);
        s.Note(0.07, 0.53, Synth.Hz("A4"), 0.20, 0.010, 0.20, Soft);
        s.Normalize(0.62);
        return s;
    }

    /// <summary>A soft wooden knock that drops in pitch: the piece is held.</summary>
    static Synth RotateBlocked()
    {
        var s = new Synth(0.2, EffectRate);
        s.Tone(0, 0.2, 330, 170, 0.8, 0.002, 0.035, [1.0, 0.4, 0.1]);
        s.Noise(0, 0.03, 0.35, 0.001, 0.008, 2400, 900, new Random(11));
        s.Normalize(0.6);
        return s;
    }

    /// <summary>A noise burst closing down from bright to dull over a falling low boom.</summary>
    static Synth BombExploded()
    {
        var s = new Synth(1.0, EffectRate);
        var random = new Random(23);
        s.Noise(0, 1.0, 0.9, 0.003, 0.22, 3500, 160, random);
        s.Noise(0, 0.12, 0.4, 0.001, 0.03, 6000, 2500, random);
        s.Tone(0, 0.9, 110, 36, 0.9, 0.004, 0.28, [1.0, 0.3]);
        s.Normalize(0.8);
        return s;
    }

    /// <summary>A rising major arpeggio that settles on its chord.</summary>
    static Synth WinGame()
    {
        var s = new Synth(1.8, EffectRate);
        string[] run = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < run.Length; i++)
            s.Note(i * 0.11, 0.5, Synth.Hz(run[i]), 0.45, 0.004, 0.16, Bell);
        foreach (var n in new[] { "C5", "E5", "G5", "C6", "E6" })
            s.Note(0.46, 1.34, Synth.Hz(n), 0.22, 0.02, 0.45, Bell, release: 0.1);
        s.Note(0.46, 1.34, Synth.Hz("C3"), 0.3, 0.02, 0.5, Soft, release: 0.1);
        s.Normalize(0.7);
        return s;
    }

    /// <summary>A short, quiet tick.</summary>
    static Synth ButtonClick()
    {
        var s = new Synth(0.07, EffectRate);
        s.Tone(0, 0.07, 1500, 1100, 0.7, 0.001, 0.012, [1.0, 0.25]);
        s.Noise(0, 0.01, 0.25, 0.0005, 0.003, 5000, 3000, new Random(5));
        s.Normalize(0.5);
        return s;
    }

    /// <summary>
    /// Eight calm bars at 72 beats a minute: soft pad chords over a plucked bass, a few bell notes on top. The
    /// buffer wraps, so pads ringing past the last bar fade out over the first one and the loop has no seam.
    /// </summary>
    static Synth ThemeSong()
    {
        const double beat = 60.0 / 72;
        const double bar = beat * 4;
        var s = new Synth(bar * 8, SongRate, loop: true);
        var random = new Random(72);
        string[][] chords =
        [
            ["C3", "E4", "G4", "C5"], ["A2", "E4", "A4", "C5"], ["F2", "F4", "A4", "C5"], ["G2", "D4", "G4", "B4"],
            ["C3", "E4", "G4", "C5"], ["E2", "E4", "G4", "B4"], ["F2", "F4", "A4", "C5"], ["G2", "D4", "G4", "B4"],
        ];
        for (var b = 0; b < chords.Length; b++)
        {
            var at = b * bar;
            var chord = chords[b];
            // Pads: slow swell, long fade that overlaps the next bar; a slightly detuned twin widens them.
            foreach (var n in chord.Skip(1))
            {
                var f = Synth.Hz(n);
                s.Note(at, bar * 1.6, f, 0.10, 0.9, 2.4, Soft, release: 0.6);
                s.Note(at, bar * 1.6, f * 1.003, 0.06, 1.1, 2.4, Soft, release: 0.6);
            }
            // Bass on beats 1 and 3.
            var root = Synth.Hz(chord[0]);
            s.Note(at, beat * 2, root, 0.28, 0.01, 0.6, [1.0, 0.3, 0.1], release: 0.15);
            s.Note(at + beat * 2, beat * 2, root, 0.22, 0.01, 0.6, [1.0, 0.3, 0.1], release: 0.15);
            // A few bell notes from the chord, an octave up, on off-beats chosen by the seed.
            for (var k = 0; k < 8; k++)
            {
                if (random.NextDouble() < 0.55) continue;
                var n = chord[1 + random.Next(chord.Length - 1)];
                var f = Synth.Hz(n) * 2;
                s.Note(at + k * beat / 2, beat * 2.5, f, 0.07 + random.NextDouble() * 0.04, 0.006, 0.5, Bell, release: 0.2);
            }
        }
        s.Normalize(0.5);
        return s;
    }
}

using W = CubeCity.ContentGen.Audio.Synth.Wave;

namespace CubeCity.ContentGen.Audio;

/// <summary>
/// The game's music and sound effects, composed here and written as WAV files: a bright looping theme of
/// sixteen bars (bass, plucked chords, a bell melody and light drums) and six short effects.
/// </summary>
public static class AudioContent
{
    public const double Bpm = 128;

    /// <summary>Sixteen bars of chords, one per bar: a singalong first half and a lifting second half.</summary>
    private static readonly string[][] Chords =
    [
        ["C3", "E4", "G4", "C5"], ["G2", "D4", "G4", "B4"], ["A2", "E4", "A4", "C5"], ["F2", "F4", "A4", "C5"],
        ["C3", "E4", "G4", "C5"], ["G2", "D4", "G4", "B4"], ["A2", "E4", "A4", "C5"], ["F2", "F4", "A4", "C5"],
        ["F2", "F4", "A4", "C5"], ["G2", "D4", "G4", "B4"], ["E2", "E4", "G4", "B4"], ["A2", "E4", "A4", "C5"],
        ["F2", "F4", "A4", "C5"], ["G2", "D4", "G4", "B4"], ["C3", "E4", "G4", "C5"], ["C3", "E4", "G4", "C5"],
    ];

    /// <summary>The melody, eight eighth notes a bar: a note, "-" holds the one before, "." is silence.</summary>
    private static readonly string[] Melody =
    [
        "E5 - G5 - A5 G5 E5 -", "D5 - G5 - B5 - A5 G5", "C6 - B5 A5 E5 - A5 -", "F5 - A5 - G5 F5 E5 D5",
        "E5 - G5 - C6 - G5 -", "B5 - D6 - B5 A5 G5 -", "A5 - C6 - E6 - D6 C6", "A5 - G5 F5 G5 - - .",
        "C6 - A5 - F5 - A5 C6", "D6 - B5 - G5 - B5 D6", "E6 - D6 B5 G5 - E5 -", "A5 - C6 - E6 - C6 -",
        "F5 - E5 D5 C6 - A5 -", "B5 - D6 - G5 - F5 D5", "E5 - C6 - G5 - E5 G5", "C6 - - - . . . .",
    ];

    public static float[] Theme()
    {
        double beat = 60 / Bpm;
        double bar = 4 * beat;
        double eighth = beat / 2;
        var synth = new Synth(Chords.Length * bar, loop: true);
        for (int b = 0; b < Chords.Length; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b];
            double root = Synth.Frequency(chord[0]);

            // Bass: root on the beat, the octave on the off-beat.
            for (int e = 0; e < 8; e++)
            {
                double f = e % 2 == 0 ? root : root * 2;
                synth.Note(t0 + e * eighth, eighth * 0.9, f, 0.30, W.Triangle, 0.004, 0.25);
            }

            // Chords: an up-and-down pluck of the triad in sixteenths.
            int[] order = [1, 2, 3, 2, 1, 2, 3, 2, 1, 2, 3, 2, 1, 3, 2, 3];
            for (int s = 0; s < 16; s++)
            {
                synth.Note(t0 + s * eighth / 2, eighth * 1.4, Synth.Frequency(chord[order[s]]), 0.075, W.Pluck, 0.003, 0.12);
            }

            // Melody in the bell voice, an octave below the written notes.
            var notes = Melody[b].Split(' ');
            for (int e = 0; e < notes.Length; e++)
            {
                if (notes[e] is "-" or ".") continue;
                int held = 1;
                while (e + held < notes.Length && notes[e + held] == "-") held++;
                double f = Synth.Frequency(notes[e]) / 2;
                synth.Note(t0 + e * eighth, held * eighth * 0.95, f, 0.24, W.Bell, 0.004, 0.35 + 0.1 * held);
            }

            // Drums: kick on 1 and 3 (and a push before 1 of every other bar), clap on 2 and 4, soft hats on the eighths.
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * beat;
                if (q % 2 == 0) synth.Kick(t, 0.55);
                else synth.Noise(t, 0.18, 0.22, 0.05, 0.55);
            }

            if (b % 2 == 1) synth.Kick(t0 + 3.5 * beat, 0.35);
            for (int e = 0; e < 8; e++)
            {
                synth.Noise(t0 + e * eighth, 0.05, e % 2 == 0 ? 0.05 : 0.08, 0.012, 0.15);
            }
        }

        return synth.Master(0.85);
    }

    /// <summary>A button press: a quick rising pop.</summary>
    public static float[] Button()
    {
        var s = new Synth(0.09, loop: false);
        s.Note(0, 0.09, 620, 0.8, W.Sine, 0.002, 0.035, glideTo: 1240);
        return s.Master(0.7);
    }

    /// <summary>A cube landing in place: a short wooden knock.</summary>
    public static float[] Landed()
    {
        var s = new Synth(0.12, loop: false);
        s.Note(0, 0.12, 520, 0.7, W.Sine, 0.001, 0.03, glideTo: 300);
        s.Note(0, 0.06, 1560, 0.15, W.Sine, 0.001, 0.01);
        s.Noise(0, 0.03, 0.12, 0.006, 0.3);
        return s.Master(0.6);
    }

    /// <summary>A collected coin: two bright notes, the second ringing.</summary>
    public static float[] Coin()
    {
        var s = new Synth(0.42, loop: false);
        s.Note(0, 0.07, Synth.Frequency("B5"), 0.5, W.Square, 0.002, 0.2, duty: 0.25);
        s.Note(0.07, 0.35, Synth.Frequency("E6"), 0.5, W.Square, 0.002, 0.12, duty: 0.25);
        return s.Master(0.55);
    }

    /// <summary>The finish: a rising arpeggio into a held major chord with a shimmer.</summary>
    public static float[] Finish()
    {
        var s = new Synth(1.6, loop: false);
        string[] run = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < run.Length; i++)
        {
            s.Note(i * 0.09, 0.3, Synth.Frequency(run[i]), 0.35, W.Square, 0.003, 0.15, duty: 0.3);
        }

        foreach (var n in new[] { "C5", "E5", "G5", "C6", "E6" })
        {
            s.Note(0.36, 1.2, Synth.Frequency(n), 0.18, W.Bell, 0.01, 0.5);
        }

        s.Note(0.36, 1.2, Synth.Frequency("C3"), 0.35, W.Triangle, 0.01, 0.5);
        s.Noise(0.36, 0.6, 0.06, 0.2, 0.05);
        return s.Master(0.75);
    }

    /// <summary>A refusal: two soft low notes falling, short enough to tap through.</summary>
    public static float[] Denied()
    {
        var s = new Synth(0.26, loop: false);
        s.Note(0, 0.11, Synth.Frequency("E4"), 0.45, W.Triangle, 0.003, 0.06);
        s.Note(0.11, 0.15, Synth.Frequency("B3"), 0.45, W.Triangle, 0.003, 0.09);
        return s.Master(0.6);
    }

    /// <summary>A purchase: a bright rising run of three notes with a bell on the last.</summary>
    public static float[] Purchase()
    {
        var s = new Synth(0.48, loop: false);
        string[] run = ["G5", "C6", "E6"];
        for (int i = 0; i < run.Length; i++)
        {
            s.Note(i * 0.06, 0.12, Synth.Frequency(run[i]), 0.4, W.Square, 0.002, 0.08, duty: 0.25);
        }

        s.Note(0.18, 0.3, Synth.Frequency("G6"), 0.25, W.Bell, 0.004, 0.25);
        return s.Master(0.6);
    }

    /// <summary>Every audio file of the content directory, by path relative to it.</summary>
    public static IEnumerable<(string Path, Func<float[]> Make)> Files()
    {
        yield return ("music/theme.wav", Theme);
        yield return ("sfx/button.wav", Button);
        yield return ("sfx/landed.wav", Landed);
        yield return ("sfx/coin.wav", Coin);
        yield return ("sfx/finish.wav", Finish);
        yield return ("sfx/denied.wav", Denied);
        yield return ("sfx/purchase.wav", Purchase);
    }

    public static void WriteAll(string contentDir)
    {
        foreach (var (path, make) in Files())
        {
            string full = Path.Combine(contentDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Wav.Encode(make()));
        }
    }
}

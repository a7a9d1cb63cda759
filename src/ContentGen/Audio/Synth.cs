namespace CubeCity.ContentGen.Audio;

/// <summary>
/// A tiny synthesiser: a few oscillators with envelopes mixed into a buffer. Notes that ring past the end of
/// a looping buffer wrap round to its start, so a loop plays on without a seam. All arithmetic is plain
/// double maths on our own noise source, so the same code writes the same bytes.
/// </summary>
public sealed class Synth
{
    private readonly float[] buffer;
    private readonly bool loop;
    private readonly Rng noise = new(0x5EED5EEDUL);

    public Synth(double seconds, bool loop, int sampleRate = Wav.SampleRate)
    {
        Rate = sampleRate;
        buffer = new float[(int)Math.Round(seconds * sampleRate)];
        this.loop = loop;
    }

    public int Rate { get; }

    public float[] Samples => buffer;

    /// <summary>The frequency of a note name such as "C4", "F#5" or "Bb3" (A4 = 440 Hz).</summary>
    public static double Frequency(string note)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        int semitone = steps[note[0] - 'A'];
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        int octave = note[i] - '0';
        int midi = 12 * (octave + 1) + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    public enum Wave { Sine, Triangle, Square, Bell, Pluck }

    /// <summary>One note: attack, then an exponential decay of <paramref name="decay"/> seconds per e-fold, cut at <paramref name="length"/> with a short release.</summary>
    public void Note(double start, double length, double freq, double volume, Wave wave, double attack = 0.005, double decay = 0.4,
        double glideTo = 0, double duty = 0.5)
    {
        int n = (int)(length * Rate);
        int s0 = (int)Math.Round(start * Rate);
        double phase = 0;
        double release = Math.Min(0.03, length * 0.3);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = glideTo > 0 ? freq * Math.Pow(glideTo / freq, Math.Min(1, t / length)) : freq;
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            double tail = length - t;
            if (tail < release) env *= tail / release;
            Add(s0 + i, volume * env * Osc(wave, phase, duty, t));
        }
    }

    /// <summary>A burst of noise through a one-pole filter: bright for hi-hats, dull for snares.</summary>
    public void Noise(double start, double length, double volume, double decay, double brightness)
    {
        int n = (int)(length * Rate);
        int s0 = (int)Math.Round(start * Rate);
        double low = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double white = noise.Next() * 2 - 1;
            low += (white - low) * (1 - brightness);
            double sample = white - low * 0.9;
            Add(s0 + i, volume * Math.Exp(-t / decay) * sample);
        }
    }

    /// <summary>A kick drum: a sine falling from 150 to 45 Hz.</summary>
    public void Kick(double start, double volume) => Note(start, 0.28, 150, volume, Wave.Sine, 0.002, 0.11, glideTo: 45);

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>, after a soft limiter.</summary>
    public float[] Master(double peak)
    {
        double max = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)Math.Tanh(buffer[i] * 1.2);
            max = Math.Max(max, Math.Abs(buffer[i]));
        }

        double k = max > 0 ? peak / max : 1;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] * k);
        return buffer;
    }

    private static double Osc(Wave wave, double phase, double duty, double t) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * phase),
        Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        Wave.Square => phase < duty ? 0.6 : -0.6,
        // A struck bar: the fundamental with a fast-fading fourth harmonic for the strike.
        Wave.Bell => Math.Sin(2 * Math.PI * phase) + 0.35 * Math.Exp(-t / 0.05) * Math.Sin(2 * Math.PI * phase * 4),
        // A plucked string: a few harmonics that fade faster the higher they are.
        _ => Math.Sin(2 * Math.PI * phase) + 0.5 * Math.Exp(-t / 0.15) * Math.Sin(4 * Math.PI * phase)
            + 0.25 * Math.Exp(-t / 0.08) * Math.Sin(6 * Math.PI * phase),
    };

    private void Add(int index, double value)
    {
        if (index >= buffer.Length)
        {
            if (!loop) return;
            index %= buffer.Length;
        }

        if (index >= 0) buffer[index] += (float)value;
    }
}

namespace LoopQuest.SoundTool;

/// <summary>
/// Building blocks of the game's sounds, all mixed into a mono float buffer (full scale ±1): enveloped tones
/// with a few partials, pitch sweeps and filtered noise bursts. A looping buffer wraps what runs past its end
/// round to its start, so the loop has no seam.
/// </summary>
public sealed class Synth
{
    public readonly float[] Samples;
    public readonly int Rate;
    readonly bool wrap;

    public Synth(double seconds, int rate, bool loop = false)
    {
        Rate = rate;
        Samples = new float[(int)Math.Round(seconds * rate)];
        wrap = loop;
    }

    public double Seconds => (double)Samples.Length / Rate;

    void Add(long i, double v)
    {
        if (wrap) Samples[(int)(((i % Samples.Length) + Samples.Length) % Samples.Length)] += (float)v;
        else if (i >= 0 && i < Samples.Length) Samples[i] += (float)v;
    }

    /// <summary>
    /// A tone sliding from <paramref name="f0"/> to <paramref name="f1"/> Hz (exponentially) over its length, with a
    /// linear attack, an exponential decay of time constant <paramref name="tau"/> seconds and a short release
    /// to zero at the end. <paramref name="partials"/> are the amplitudes of harmonics 1, 2, 3 ...
    /// </summary>
    public void Tone(double start, double length, double f0, double f1, double amp, double attack, double tau,
        double[]? partials = null, double release = 0.02)
    {
        partials ??= [1.0];
        var n = (long)Math.Round(length * Rate);
        var first = (long)Math.Round(start * Rate);
        var phase = 0.0;
        var releaseFrames = Math.Max(1, release * Rate);
        for (long k = 0; k < n; k++)
        {
            var t = (double)k / Rate;
            var f = f0 * Math.Pow(f1 / f0, (double)k / n);
            phase += 2 * Math.PI * f / Rate;
            var env = (attack > 0 ? Math.Min(1, t / attack) : 1) * (tau > 0 ? Math.Exp(-t / tau) : 1);
            env *= Math.Min(1, (n - k) / releaseFrames);
            var v = 0.0;
            for (var h = 0; h < partials.Length; h++)
            {
                // Partials above the Nyquist frequency would fold back as noise.
                if (f * (h + 1) >= Rate / 2.0) break;
                v += partials[h] * Math.Sin(phase * (h + 1));
            }
            Add(first + k, amp * env * v);
        }
    }

    /// <summary>A note at a fixed pitch; see <see cref="Tone"/>.</summary>
    public void Note(double start, double length, double freq, double amp, double attack, double tau, double[]? partials = null, double release = 0.02) =>
        Tone(start, length, freq, freq, amp, attack, tau, partials, release);

    /// <summary>
    /// Noise through a one-pole low-pass whose cut-off slides from <paramref name="cut0"/> to <paramref name="cut1"/> Hz,
    /// with the same envelope as a tone.
    /// </summary>
    public void Noise(double start, double length, double amp, double attack, double tau, double cut0, double cut1, Random random)
    {
        var n = (long)Math.Round(length * Rate);
        var first = (long)Math.Round(start * Rate);
        var y = 0.0;
        var releaseFrames = Math.Max(1, 0.01 * Rate);
        for (long k = 0; k < n; k++)
        {
            var t = (double)k / Rate;
            var cut = cut0 * Math.Pow(cut1 / cut0, (double)k / n);
            var a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            y += a * (random.NextDouble() * 2 - 1 - y);
            var env = (attack > 0 ? Math.Min(1, t / attack) : 1) * Math.Exp(-t / tau) * Math.Min(1, (n - k) / releaseFrames);
            Add(first + k, amp * env * y);
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peak"/> (0..1).</summary>
    public void Normalize(double peak)
    {
        var max = Peak(Samples);
        if (max <= 0) return;
        var s = (float)(peak / max);
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= s;
    }

    public static double Peak(ReadOnlySpan<float> samples)
    {
        var max = 0.0;
        foreach (var v in samples) max = Math.Max(max, Math.Abs(v));
        return max;
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" or "C#5".</summary>
    public static double Hz(string note)
    {
        var names = new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        var octave = note[^1] - '0';
        var index = Array.IndexOf(names, note[..^1]);
        if (index < 0) throw new ArgumentException($"unknown note {note}");
        var semitones = index - 9 + (octave - 4) * 12;
        return 440.0 * Math.Pow(2, semitones / 12.0);
    }
}

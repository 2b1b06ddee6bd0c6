/*
 * Renders each entry of GameSounds.All, rounds it to 16 bits and writes it as NAME.wav, replacing
 * a file already there. The printed figures come from the rounded samples, so they describe what
 * the file holds. PeakOf and RmsOf return fractions of full scale, which Db turns into decibels.
 * The exit code is 0 after writing or help, 2 for extra arguments or no folder.
 */
using System.Globalization;

namespace LoopQuest.SoundTool;

/// <summary>
/// Writes the game's sounds as WAV files (into content/sounds of the repository unless a folder is given) and
/// prints each one's length, peak and loudness, so a change that clips or goes quiet shows at once.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || args is ["-h" or "--help"])
        {
            Console.WriteLine("usage: SoundTool [FOLDER]   (default: content/sounds of the repository)");
            return args.Length > 1 ? 2 : 0;
        }
        var folder = args.Length == 1 ? args[0] : DefaultFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("SoundTool: cannot find the repository (LoopQuest.slnx) above the working folder; name the output folder.");
            return 2;
        }
        Directory.CreateDirectory(folder);
        foreach (var (name, make) in GameSounds.All)
        {
            var synth = make();
            var pcm = Wave.Quantize(synth.Samples);
            var path = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(path, Wave.Encode(pcm, synth.Rate));
            // The seam is the step from the last sample to the first as a fraction of full scale;
            // a large one in a looping sound would click.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-16} {synth.Seconds,6:0.000} s  {synth.Rate} Hz  peak {Db(PeakOf(pcm)),6:0.0} dBFS  rms {Db(RmsOf(pcm)),6:0.0} dBFS  seam {Math.Abs(pcm[^1] - pcm[0]) / 32767.0:0.0000}"));
        }
        Console.WriteLine($"written to {Path.GetFullPath(folder)}");
        return 0;
    }

    static string? DefaultFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LoopQuest.slnx"))) return Path.Combine(dir.FullName, "content", "sounds");
        return null;
    }

    public static double PeakOf(ReadOnlySpan<short> pcm)
    {
        var max = 0;
        // Widened to int first, because Math.Abs on a short throws for -32768.
        foreach (var v in pcm) max = Math.Max(max, Math.Abs((int)v));
        return max / 32767.0;
    }

    /// <summary>
    /// The divisor is at least 1, so an empty span gives 0, not NaN.
    /// </summary>
    public static double RmsOf(ReadOnlySpan<short> pcm)
    {
        var sum = 0.0;
        foreach (var v in pcm) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, pcm.Length)) / 32767.0;
    }

    /// <summary>
    /// A level of 0.5 gives about -6.0; silence gives negative infinity.
    /// </summary>
    public static double Db(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);
}

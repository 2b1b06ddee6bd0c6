using System.Diagnostics;
using System.Globalization;

namespace LoopQuest.Engine;

/// <summary>
/// Per-frame figures of a window or headless run: CPU time of the whole process (drawing threads of a
/// software renderer included), wall time, and bytes the main thread allocated. The first
/// <see cref="WarmupFrames"/> frames (start-up, first scene load) are left out.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 120;

    double[] cpu = new double[4096];
    double[] wall = new double[4096];
    int count;
    long frames;
    long drawn;
    double cpuStart, wallStart;
    long allocStart, allocTotal;
    readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Call before the frame's work.</summary>
    public void BeginFrame()
    {
        cpuStart = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        wallStart = clock.Elapsed.TotalMilliseconds;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call after the frame, pacing included (a paced frame's CPU is what the frame really costs).</summary>
    public void EndFrame(bool wasDrawn)
    {
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var c = Environment.CpuUsage.TotalTime.TotalMilliseconds - cpuStart;
        var w = clock.Elapsed.TotalMilliseconds - wallStart;
        frames++;
        if (frames <= WarmupFrames) return;
        if (count == cpu.Length)
        {
            Array.Resize(ref cpu, count * 2);
            Array.Resize(ref wall, count * 2);
        }
        cpu[count] = c;
        wall[count] = w;
        count++;
        allocTotal += alloc;
        if (wasDrawn) drawn++;
    }

    /// <summary>Frames measured (after the warm-up).</summary>
    public int Measured => count;

    public double MeanCpuMs => Mean(cpu);
    public double MeanWallMs => Mean(wall);
    public double P95CpuMs => Percentile(cpu, 0.95);
    public double P95WallMs => Percentile(wall, 0.95);
    public double BytesPerFrame => count == 0 ? 0 : allocTotal / (double)count;

    double Mean(double[] values)
    {
        if (count == 0) return 0;
        double sum = 0;
        for (var i = 0; i < count; i++) sum += values[i];
        return sum / count;
    }

    double Percentile(double[] values, double p)
    {
        if (count == 0) return 0;
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * count) - 1, 0, count - 1)];
    }

    /// <summary>One readable block of the figures.</summary>
    public string Report()
    {
        if (count == 0) return $"frames: {frames} (too few to measure; the first {WarmupFrames} are warm-up)";
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {count} measured after {WarmupFrames} warm-up, {drawn} drawn, {count - drawn} unchanged and left out\n" +
            $"frame CPU (whole process): mean {MeanCpuMs:0.000} ms, p95 {P95CpuMs:0.000} ms\n" +
            $"frame wall time: mean {MeanWallMs:0.000} ms, p95 {P95WallMs:0.000} ms\n" +
            $"allocated on the main thread: {BytesPerFrame:0.#} bytes per frame\n" +
            $"memory: peak {PeakMegabytes():0.#} MB resident, managed heap {gc.HeapSizeBytes / 1048576.0:0.#} MB " +
            $"({gc.TotalCommittedBytes / 1048576.0:0.#} MB committed)\n" +
            $"code: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled from " +
            $"{System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0:0} KB of IL, {Environment.ProcessorCount} processors");
    }

    /// <summary>The most memory the process has held resident so far, in megabytes.</summary>
    static double PeakMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1048576.0;
    }
}

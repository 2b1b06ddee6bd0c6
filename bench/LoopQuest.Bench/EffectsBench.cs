/*
 * Measures a coin burst in three phases, launch, flight and landing, so that allocation at the
 * start and end does not blur the per-frame flight figures. Run builds a small canvas with the
 * effect, then calls Burst repeatedly for each coin count and sums what it returns. Burst plays
 * the effect to its end before returning, so bursts do not overlap. The idle frames are measured
 * last, with the same effect present but at rest.
 */
using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// The win screen's coin burst on a headless 540×960 canvas: time and bytes per frame while 20 coins (and,
/// as a stress, 200) are in flight, and bytes per launch. The goal is 0 bytes per flight frame.
/// </summary>
public sealed class EffectsBench : IBenchmark
{
    const int Bursts = 30;
    const float Flight = 1f;

    public string Name => "effects";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var go = new GameObject("claimResourceEffect", canvas.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 10);
        var effect = go.AddComponent<ClaimResourceEffect>();
        // Matches the larger of the two burst sizes below.
        effect.prewarmCount = 200;
        host.Step(2);

        var landings = 0;
        // Both delegates are created once and reused, so their allocation does not show up in the
        // bytes per launch.
        Action onLanding = () => landings++;
        Action onEnd = () => { };
        var start = new Vector3(270, 480, 0);
        var end = new Vector3(420, 900, 0);

        foreach (var icons in new[] { 20, 200 })
        {
            Burst(host, effect, start, end, icons, onLanding, onEnd); // warm-up: JIT, lists grown
            long launchBytes = 0, flightBytes = 0, landingBytes = 0;
            var flightFrames = 0;
            var flightTime = TimeSpan.Zero;
            for (var b = 0; b < Bursts; b++)
            {
                // The tuple arrives as launch bytes, flight bytes, flight frames, flight time and
                // landing bytes.
                var (l, f, n, t, e) = Burst(host, effect, start, end, icons, onLanding, onEnd);
                landingBytes += e;
                launchBytes += l;
                flightBytes += f;
                flightFrames += n;
                flightTime += t;
            }
            // Divided by the frames of all bursts together: 30 bursts of 56 frames make 1680.
            report.Figure($"{icons} coins: bytes per flight frame", flightBytes / (double)flightFrames, "B");
            report.Figure($"{icons} coins: time per flight frame", flightTime.TotalMilliseconds / flightFrames, "ms");
            report.Figure($"{icons} coins: bytes per launch (PlayEffect)", launchBytes / (double)Bursts, "B");
            report.Figure($"{icons} coins: bytes from the first landing to the end", landingBytes / (double)Bursts, "B");
        }

        // The last burst has ended by now, so these 600 frames show what the effect costs while
        // nothing flies.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var idleStart = Stopwatch.GetTimestamp();
        host.Step(600);
        report.Figure("idle frame with the effect, bytes", (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0, "B");
        report.Figure("idle frame with the effect, time", Stopwatch.GetElapsedTime(idleStart).TotalMilliseconds / 600, "ms");
        if (landings == 0) report.Line("  (no coin landed)");
    }

    // Launches one burst, then measures its flight frames (all but the last few, where coins land and the end fires).
    static (long Launch, long Flight, int Frames, TimeSpan Time, long Landing) Burst(HeadlessHost host, ClaimResourceEffect effect,
        Vector3 start, Vector3 end, int icons, Action onLanding, Action onEnd)
    {
        // The launch figure includes the first frame after PlayEffect, so work put off until that
        // frame is counted as launch and not as flight.
        var before = GC.GetAllocatedBytesForCurrentThread();
        effect.PlayEffect(start, end, Flight, icons, onLanding, onEnd);
        host.Step();
        var launch = GC.GetAllocatedBytesForCurrentThread() - before;

        // A flight of 1 s at 60 frames per second gives 60 - 4 = 56 frames. Changing Flight
        // changes this count with it.
        var frames = (int)(Flight * 60) - 4;
        before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        var time = Stopwatch.GetElapsedTime(t0);
        var flight = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        // Waits for the effect to finish, within a limit of 120, so the next burst starts from
        // rest.
        host.RunUntil(() => !effect.IsPlaying, 120);
        var landing = GC.GetAllocatedBytesForCurrentThread() - before;
        return (launch, flight, frames, time, landing);
    }
}

/*
 * Measures the frame loop twice with the same method, first with no tweens as a baseline and then
 * with 200 looping ones, so the cost of the tweens can be read as the difference. Run sets up six
 * kinds of animation in rotation on fresh objects and leaves them running on the host it passes to
 * Measure. The callbacks share one counter with Run, which uses it at the end to tell whether they
 * fired.
 */
using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Bench;

/// <summary>
/// 200 endless tweens of every kind (moves, fades, physics-step turns, punches, sequences with
/// callbacks, getter/setter tweens with update callbacks): time and bytes allocated per frame once
/// they run. The goal is 0 bytes.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    const int WarmFrames = 300;
    const int Frames = 3000;

    sealed class Tint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    public string Name => "animation";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var (emptyBytes, _) = Measure(host);
        report.Figure("loop without tweens, bytes per frame", emptyBytes, "B");

        // Captured by the sequence callbacks and the update callbacks below, so it stays zero only
        // if none of them had an effect.
        var ticks = 0;
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject($"obj{i}");
            var t = go.Transform;
            // 200 objects over six cases give 34 each to cases 0 and 1 and 33 to each of the
            // others.
            switch (i % 6)
            {
                case 0:
                    t.Move(new Vector3(i, 5, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    break;
                case 1:
                    go.AddComponent<Tint>().Fade(0f, 0.4f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    t.RotateLocal(90f, 0.5f).SetRelative().SetUpdate(UpdateKind.Physics).SetLoops(-1);
                    break;
                case 3:
                    t.PunchScale(new Vector3(0.5f), 0.3f, 4, 0.5f).SetLoops(-1);
                    break;
                case 4:
                    new Sequence()
                        .Append(t.MoveLocal(new Vector3(2, 0, 0), 0.2f))
                        .Join(t.Scale(1.5f, 0.3f).SetEase(Ease.OutBack))
                        .AppendInterval(0.1f)
                        .AppendCallback(() => ticks++)
                        .Append(t.RotateLocal(-30f, 0.2f))
                        .SetLoops(-1)
                        .SetTarget(go);
                    break;
                default:
                    // Declared inside the loop body, so each getter/setter tween captures its own
                    // variable and they do not overwrite one another.
                    var v = 0f;
                    Tween.To(() => v, x => v = x, 1f, 0.25f).SetLoops(-1, LoopType.Yoyo)
                        .SetEase(AnimationCurve.EaseInOut()).OnUpdate(() => ticks += v > 0.5f ? 1 : 0);
                    break;
            }
        }

        var (bytes, ms) = Measure(host);
        report.Figure("tweens running", Tween.ActiveCount, "");
        report.Figure("bytes per frame with 200 tweens", bytes, "B");
        report.Figure("time per frame with 200 tweens", ms, "ms");
        if (ticks == 0) report.Line("  (callbacks did not run)");
    }

    static (double BytesPerFrame, double MsPerFrame) Measure(HeadlessHost host)
    {
        // These frames run before the counters are read, so that one-time work such as JIT
        // compilation and growing lists stays out of the averages.
        host.Step(WarmFrames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step(Frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        var after = GC.GetAllocatedBytesForCurrentThread();
        // The cast keeps fractions: 1500 bytes over 3000 frames is 0.5, where integer division
        // would give 0.
        return ((after - before) / (double)Frames, elapsed.TotalMilliseconds / Frames);
    }
}

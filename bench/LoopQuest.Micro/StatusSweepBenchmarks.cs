using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Micro;

/// <summary>The level controller's status sweep on a hard-sized board of 150 interlocked rings with 75 relatives (nothing is free, so every sweep does the full work).</summary>
[MemoryDiagnoser]
public class StatusSweepBenchmarks
{
    HeadlessHost host = null!;
    GameplayManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var level = LoopQuest.BenchBoards.Boards.RingBoard(cols: 10, rows: 15);
        host.Loop.Scenes.Register("Bench", s => LevelBuilder.Build(s, level));
        SceneManager.LoadSceneAsync("Bench");
        host.Step();
        host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30);
        manager = GameplayManager.Instance!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "status sweep, 150 pieces")]
    public void Sweep() => manager.UpdateListUpdateRingRelativeBlock();
}

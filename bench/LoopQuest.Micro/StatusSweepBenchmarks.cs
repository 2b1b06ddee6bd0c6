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
        var level = MakeBoard(cols: 10, rows: 15);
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

    internal static LevelFile MakeBoard(int cols, int rows)
    {
        var level = new LevelFile { Source = "bench", Camera = new LevelCamera { Size = rows * 1.0f } };
        var rnd = new Random(7);
        const float spacing = 1.85f;
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
        {
            var p = new PieceEntry
            {
                Kind = PieceKind.Ring, Name = $"R{y}_{x}", Shape = "RingS", Color = "Blue",
                Position = new Vector2((x - cols / 2f) * spacing, (y - rows / 2f) * spacing),
                Angle = rnd.Next(0, 360), Path = $"R{y}_{x}",
            };
            if ((x + y) % 2 == 0)
                p.Relatives.Add(new RelativeEntry { Kind = RelativeKind.Relative, Name = $"R{y}_{x}.rel", Angle = 200, Color = "Blue", Path = "rel" });
            level.Pieces.Add(p);
        }
        return level;
    }
}

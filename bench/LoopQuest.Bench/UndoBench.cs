/*
 * Times move undo on two headless boards and reports the median and worst of each set of samples.
 * Run measures a generated ring board first, where empty moves are opened, closed and undone in
 * place, then the shipped level with the most pieces, where real moves pile up before being
 * undone. Both passes reach the history through the static MoveHistory.Current, so each reads it
 * only after its own board is up.
 */
using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// What taking a move back costs: the board kept at each press, and the undo that puts it back, on the bench's
/// 150-ring board and on the largest shipped level with its stored solution played and then undone move by move.
/// </summary>
public sealed class UndoBench : IBenchmark
{
    public string Name => "undo";

    public void Run(BenchReport report)
    {
        RingBoard(report);
        LargestLevel(report);
    }

    static void RingBoard(BenchReport report)
    {
        using var host = new HeadlessHost();
        var level = LoopQuest.BenchBoards.Boards.RingBoard(cols: 10, rows: 15);
        host.Loop.Scenes.Register("Bench", s => LevelBuilder.Build(s, level));
        SceneManager.LoadSceneAsync("Bench");
        host.Step();
        host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30);
        var history = MoveHistory.Current!;
        var keep = new List<double>();
        var back = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            // The stopwatch covers BeginMove alone; the undo's time comes from the history's own
            // measurement.
            var sw = Stopwatch.StartNew();
            history.BeginMove();
            keep.Add(sw.Elapsed.TotalMilliseconds);
            history.EndMove(true);
            history.RequestUndo();
            back.Add(history.LastUndoMilliseconds);
            host.Step();
        }
        report.Line($"  150-ring board ({GameplayManager.Instance!.gameplayObjects.Count} pieces):");
        Figures(report, "keeping the board at a press", keep);
        Figures(report, "undo", back);
    }

    static void LargestLevel(BenchReport report)
    {
        // Levels that read as null are dropped before pieces are counted, and First throws if none
        // remain.
        var largest = LevelCatalog.Discover()
            .Select(c => LevelCatalog.Read(c.File, out _))
            .Where(l => l != null)
            .OrderByDescending(l => l!.AllPieces().Count())
            .First()!;
        var model = new BoardModel(largest);
        using var board = new HeadlessBoard(largest, model);
        var history = MoveHistory.Current!;
        // The last step stays unplayed: a five-step solution gives four moves to undo.
        var steps = largest.Solution.Take(largest.Solution.Count - 1).ToList();
        foreach (var step in steps)
        {
            var i = model.Pieces.FindIndex(p => p.Entry.Name == step.Piece);
            // A turn is passed as a signed difference plus its start, so From 30 to To 90 becomes
            // 60 from 30.
            if (step.Kind == StepKind.Pull) board.Pull(i);
            else board.Turn(i, step.To - step.From, step.From);
        }
        var back = new List<double>();
        while (history.Depth > 0)
        {
            history.RequestUndo();
            // The request may stay queued across frames, so the time is read only once the queue
            // clears.
            board.Host.RunUntil(() => !history.UndoQueued, 600);
            back.Add(history.LastUndoMilliseconds);
            board.Host.Step();
        }
        report.Line($"  {largest.Source} ({largest.AllPieces().Count()} pieces), {back.Count} moves played and undone:");
        Figures(report, "undo", back);
    }

    static void Figures(BenchReport report, string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var sorted = ms.OrderBy(x => x).ToList();
        // With an even count this takes the upper middle: 60 samples give index 30, the 31st
        // smallest.
        report.Figure($"{what}, median", sorted[sorted.Count / 2], "ms");
        report.Figure($"{what}, worst", sorted[^1], "ms");
    }
}

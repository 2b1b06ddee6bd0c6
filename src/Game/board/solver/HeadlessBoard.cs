using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// A level built in the headless host and played through the real pointer path, one move at a time, so the
/// level tools can compare the model with the board and measure players on the real rules.
/// </summary>
public sealed class HeadlessBoard : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LevelFile Level;
    readonly BoardModel model;
    readonly List<GameObject> pieces = new();

    public HeadlessBoard(LevelFile level, BoardModel model)
    {
        Level = level;
        this.model = model;
        // The new-theme offer opens over the board after enough wins in one process and would take the first press.
        DataHelper.PopupUnlockNewThemeItemStackTimes = 0;
        Host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, level));
        SceneManager.LoadSceneAsync("Level");
        Host.Step();
        if (!Host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 60))
            throw new InvalidOperationException($"{level.Source}: the level never finished starting");
        foreach (var p in model.Pieces) pieces.Add(SceneManager.Find(p.Entry.Name) ?? throw new InvalidOperationException($"{level.Source}: no piece {p.Entry.Name}"));
    }

    public GameplayManager Manager => GameplayManager.Instance!;
    public bool Won => GameplayManager.Instance?.isLevelCompleted == true;

    static Vector2 Screen(Vector2 world) => Camera.Main?.WorldToScreen(world) ?? world;

    /// <summary>The board as the model sees it: ring angles rounded to whole degrees, pieces still there, bombs still armed.</summary>
    public BoardState Read() => HintService.Read(model);

    /// <summary>A world angle round the ring's centre where a press lands on the ring itself, or none.</summary>
    public float? GrabAngle(int piece)
    {
        var go = pieces[piece];
        var ring = go.GetComponent<RingObject>();
        var shape = ring == null ? null : PieceShapes.FindRing(ring.shapeId);
        if (shape == null) return null;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var hits = new Collider2D[16];
        var rot = go.Transform.Rotation;
        // Start opposite the gap, where the band surely is.
        for (var k = 0; k < 36; k++)
        {
            var a = rot + 180 + (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * 10;
            var p = centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * shape.MidRadius;
            var n = Physics2D.OverlapPoint(p, 1 << LevelBuilder.PiecesLayer, hits);
            if (n > 0 && (hits[0].AttachedRigidbody?.GameObject ?? hits[0].GameObject) == go) return a;
        }
        return null;
    }

    /// <summary>Presses the ring on its band, drags round its centre by <paramref name="degrees"/>, releases, and waits for the board to settle.</summary>
    public bool Turn(int piece, float degrees, float? from = null)
    {
        var go = pieces[piece];
        var ring = go.GetComponent<RingObject>();
        var shape = ring == null ? null : PieceShapes.FindRing(ring.shapeId);
        var start = from ?? GrabAngle(piece);
        if (shape == null || start == null || ring!.IsSolved) return false;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * shape.MidRadius;
        Host.Input.PointerDown(Screen(At(start.Value)));
        Host.Step();
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) / 2f));
        for (var i = 1; i <= n; i++)
        {
            Host.Input.PointerMove(Screen(At(start.Value + degrees * i / n)));
            Host.Step();
        }
        Host.Step(24);
        Host.Input.PointerUp();
        Host.Step();
        Host.RunSeconds(1.2);
        return true;
    }

    /// <summary>Presses the bar, nudges it along its axis, releases, and waits until it has left or glided back.</summary>
    public bool Pull(int piece)
    {
        var go = pieces[piece];
        var bar = go.GetComponent<PullObject>();
        if (bar == null || bar.IsSolved) return false;
        var p = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var dir = bar.PullDirection;
        Host.Input.PointerDown(Screen(p));
        Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            Host.Input.PointerMove(Screen(p + dir * (0.06f * i)));
            Host.Step();
        }
        Host.Input.PointerUp();
        Host.Step(2);
        Host.RunUntil(() => !bar.IsMovingOut, 600);
        Host.RunSeconds(1.0);
        return true;
    }

    public void Play(BoardMove m)
    {
        if (m.IsPull) Pull(m.Piece);
        else Turn(m.Piece, m.Turn);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The real-board gates: the stored solution through the pointer path, won at its last move only, and the model agreeing on every move.</summary>
public static class RealBoardCheck
{
    /// <param name="slack">Degrees added past (or, negative, short of) the end of every turn.</param>
    public static List<string> Replay(LevelFile level, BoardModel model, float slack = 0, bool compareModel = true)
    {
        var problems = new List<string>();
        using var board = new HeadlessBoard(level, model);
        var tag = slack == 0 ? "" : $" (every turn {slack:+0;-0}°)";
        for (var i = 0; i < level.Solution.Count; i++)
        {
            var step = level.Solution[i];
            var piece = model.IndexOf(step.Piece);
            if (board.Won) { problems.Add($"{step.Path}: the level is already won before this move{tag}"); return problems; }
            var before = board.Read();
            // A turn that frees a piece before its own move comes leaves the rest of the solution pointing at nothing.
            if (!before.IsAlive(piece)) { problems.Add($"{step.Path}: {step.Piece} had already left the board before this move{tag}"); return problems; }
            BoardMove move;
            if (step.Kind == StepKind.Pull)
            {
                move = new BoardMove(piece, true, 0);
                board.Pull(piece);
            }
            else if (step.Kind == StepKind.Drag)
            {
                var turn = step.To - step.From;
                turn += MathF.Sign(turn) * slack;
                move = new BoardMove(piece, false, (int)MathF.Round(turn));
                board.Turn(piece, turn, step.From);
            }
            else { problems.Add($"{step.Path}: the solution spends a remove-piece booster"); return problems; }
            if (!compareModel) continue;
            var predicted = model.Apply(before, move).State;
            var real = board.Read();
            if (predicted.Alive != real.Alive)
            {
                var names = new List<string>();
                for (var p = 0; p < model.Pieces.Count; p++)
                    if (predicted.IsAlive(p) != real.IsAlive(p))
                        names.Add($"{model.Pieces[p].Entry.Name} {(real.IsAlive(p) ? "stays on the board" : "leaves")}");
                problems.Add($"{step.Path}: the model board disagrees with the real one: {string.Join(", ", names)}{tag}");
            }
        }
        board.Host.RunUntil(() => board.Won, 120);
        if (!board.Won) problems.Add($"the stored solution does not win on the real board ({board.Read().AliveCount} pieces left){tag}");
        return problems;
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;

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
        Host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, level, model));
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
        for (var k = 0; k < 180; k++)
        {
            var a = rot + 180 + (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * 2;
            var p = centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * shape.MidRadius;
            var n = Physics2D.OverlapPoint(p, 1 << LevelBuilder.PiecesLayer, hits);
            if (n > 0 && (hits[0].AttachedRigidbody?.GameObject ?? hits[0].GameObject) == go) return a;
        }
        return null;
    }

    /// <summary>Presses the ring on its band, drags round its centre by <paramref name="degrees"/>, releases, and waits for the board to settle; false when the press grabbed nothing.</summary>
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
        // Something else on top, or held by a knob: the press turns nothing (a held ring shakes).
        var grabbed = ring.IsDragging;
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
        return grabbed;
    }

    /// <summary>Presses the bar, nudges it along its axis, releases, and waits until it has left or glided back; false when the press grabbed nothing.</summary>
    /// <param name="atCentre">Press at the bar's centre, as a stored solution's pull is played (<see cref="SolutionPlayer"/>),
    /// in place of a point where the bar is on top.</param>
    public bool Pull(int piece, bool atCentre = false)
    {
        var go = pieces[piece];
        var bar = go.GetComponent<PullObject>();
        if (bar == null || bar.IsSolved) return false;
        var p = atCentre ? new Vector2(go.Transform.Position.X, go.Transform.Position.Y) : PressPoint(go);
        var dir = bar.PullDirection;
        Host.Input.PointerDown(Screen(p));
        Host.Step();
        if (!bar.BeingHeld)
        {
            Host.Input.PointerUp();
            Host.RunSeconds(1.2);
            return false;
        }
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

    /// <summary>A point of the bar where the bar itself is the topmost piece (a press on a ring lying over it would turn the ring).</summary>
    static Vector2 PressPoint(GameObject go)
    {
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var r = go.Transform.Rotation * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        var hits = new Collider2D[16];
        for (var k = 0; k <= 12; k++)
        {
            var along = (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * 0.2f;
            var q = centre + up * along;
            var n = Physics2D.OverlapPoint(q, 1 << LevelBuilder.PiecesLayer, hits);
            if (n > 0 && (hits[0].AttachedRigidbody?.GameObject ?? hits[0].GameObject) == go) return q;
        }
        return centre;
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
                // The game's own replay presses a bar at its centre: a solution whose bar lies under another
                // piece there would grab that piece in the game, whatever a press elsewhere does.
                if (!board.Pull(piece, atCentre: true))
                {
                    problems.Add($"{step.Path}: the press at the centre of {step.Piece} did not grab it (another piece lies on top there){tag}");
                    return problems;
                }
            }
            else if (step.Kind == StepKind.Drag)
            {
                var turn = step.To - step.From;
                turn += MathF.Sign(turn) * slack;
                move = new BoardMove(piece, false, (int)MathF.Round(turn));
                if (!board.Turn(piece, turn, step.From) && before.IsAlive(piece))
                {
                    problems.Add($"{step.Path}: the press at angle {step.From} did not grab {step.Piece}{tag}");
                    return problems;
                }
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

/// <summary>
/// Holds the model to the real board move for move: a random player plays the headless board through the
/// pointer path, and after every move the model is asked what that same move does from its own position.
/// Agreeing means the same pieces are left and every ring still there rests within <see cref="AngleSlack"/> of
/// the model's angle.
/// </summary>
public static class BoardAgreement
{
    public const float AngleSlack = 2f;

    /// <summary>One random playout on the real board beside the model; disagreements go to <paramref name="report"/>.</summary>
    /// <param name="trace">Also report both positions at each disagreement.</param>
    public static (int Moves, int Disagreements, bool Won) Playout(LevelFile level, BoardModel model, Random rng, int maxMoves, Action<string> report, string tag, bool trace = false)
    {
        using var board = new HeadlessBoard(level, model);
        var s = model.Start();
        var real = board.Read();
        var moves = 0;
        var disagreements = 0;
        if (Differs(model, s, real) is { } atStart)
        {
            report($"{tag} at the start: {atStart}");
            disagreements++;
            s = real;
        }
        for (var k = 0; k < maxMoves && !board.Won && !real.IsWon; k++)
        {
            if (BoardSolver.RandomMove(model, real, rng) is not { } move) break;
            board.Play(move);
            moves++;
            real = board.Read();
            var predicted = model.Apply(s, move).State;
            if (Differs(model, predicted, real) is { } why)
            {
                if (trace) report($"   before {Show(model, s)}\n   model  {Show(model, predicted)}\n   board  {Show(model, real)}");
                report($"{tag} move {k + 1} ({Describe(model, move)}): {why}");
                disagreements++;
                // Carry on from the board's own position, so one fault is counted once.
                s = real;
            }
            else s = predicted;
        }
        board.Host.RunUntil(() => board.Won, 120);
        return (moves, disagreements, board.Won);
    }

    static string Show(BoardModel model, BoardState s) => string.Join(" ", model.Pieces.Select(p =>
        !s.IsAlive(p.Index) ? $"{p.Entry.Name}:gone" : p.Kind == PieceKind.Ring ? $"{p.Entry.Name}:{s.Angles[p.Index]}{(s.Block[p.Index] != 0 ? "b" + s.Block[p.Index] : "")}" : p.Entry.Name));

    static string Describe(BoardModel model, BoardMove m) =>
        m.IsPull ? $"pull {model.Pieces[m.Piece].Entry.Name}" : $"turn {model.Pieces[m.Piece].Entry.Name} {m.Turn:+0;-0}°";

    /// <summary>What differs between the model's position and the board's, or none.</summary>
    public static string? Differs(BoardModel model, BoardState predicted, BoardState real)
    {
        var parts = new List<string>();
        for (var p = 0; p < model.Pieces.Count; p++)
        {
            var name = model.Pieces[p].Entry.Name;
            if (predicted.IsAlive(p) != real.IsAlive(p))
            {
                parts.Add(real.IsAlive(p) ? $"{name} stays on the board (the model lets it leave)" : $"{name} leaves (the model keeps it)");
                continue;
            }
            if (!real.IsAlive(p) || model.Pieces[p].Kind != PieceKind.Ring) continue;
            var d = Math.Abs(((real.Angles[p] - predicted.Angles[p]) % 360 + 540) % 360 - 180);
            if (d > AngleSlack) parts.Add($"{name} rests at {real.Angles[p]}° (the model says {predicted.Angles[p]}°)");
        }
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }

}

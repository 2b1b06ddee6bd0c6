using System.Collections;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Solver;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Levels;

/// <summary>The level file a level scene was built from (on the level controller's object).</summary>
public sealed class LevelInfo : Component
{
    public LevelFile? Level;
    /// <summary>
    /// The level's model when whoever built the scene has one already (the level tools and the tests): the hint and
    /// the dead-end watch use it rather than spend seconds building their own. The game leaves it empty.
    /// </summary>
    public BoardModel? Model;
}

/// <summary>
/// Plays a level's own solution through the real pointer path — press on the piece, drag along the band,
/// release; press and nudge a bar; tap in remove-piece mode — one frame at a time, as a routine. Every action
/// must do something, and the board must keep pace with the solution: the piece a move acts on is still there,
/// and the level is won by the last move, not before. What went wrong is collected in <see cref="Problems"/>.
/// </summary>
public sealed class SolutionPlayer
{
    readonly LevelFile level;
    readonly ScriptedInput input;
    readonly float dragSlack;

    /// <param name="dragSlack">Degrees added to the end of every drag (tests prove solutions are not pixel-precise).</param>
    public SolutionPlayer(LevelFile level, ScriptedInput input, float dragSlack = 0)
    {
        this.level = level;
        this.input = input;
        this.dragSlack = dragSlack;
    }

    public List<string> Problems { get; } = new();
    public bool Finished { get; private set; }
    /// <summary>True once every action ran and the level controller found the board empty.</summary>
    public bool Won { get; private set; }

    string File => level.Source;

    static Vector2 Screen(Vector2 world) => Camera.Main?.WorldToScreen(world) ?? world;

    static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    static IEnumerator Seconds(float s)
    {
        yield return new WaitForSeconds(s);
    }

    GameObject? Piece(string name)
    {
        var go = SceneManager.Find(name);
        if (go == null) Problems.Add($"{File}: no piece {name} on the board");
        return go;
    }

    /// <summary>Plays one action of the solution (the demo shows a move and its undo).</summary>
    public IEnumerator PlayStep(SolutionStep step) => step.Kind switch
    {
        StepKind.Drag => Drag(step),
        StepKind.Pull => Pull(step),
        _ => Remove(step),
    };

    public IEnumerator Play()
    {
        foreach (var step in level.Solution)
        {
            if (!StillAhead(step)) { Finished = true; yield break; }
            var before = Problems.Count;
            yield return step.Kind switch
            {
                StepKind.Drag => Drag(step),
                StepKind.Pull => Pull(step),
                _ => Remove(step),
            };
            if (Problems.Count > before) { Finished = true; yield break; }
        }
        var manager = GameplayManager.Instance;
        for (var i = 0; i < 60 * 5 && manager != null && !manager.isLevelCompleted; i++) yield return null;
        var left = manager == null ? "(no level controller)" : string.Join(", ", manager.gameplayObjects.Where(p => !p.IsSolved).Select(NameOf));
        if (manager != null && manager.isLevelCompleted && left.Length > 0)
            Problems.Add($"{File}: the level was won with these pieces still on the board: {left}");
        else if (manager == null || !manager.isLevelCompleted)
            Problems.Add($"{File}: after the solution these pieces are still on the board: {left}");
        else Won = true;
        Finished = true;
    }

    static string NameOf(IGameplayObject piece) => (piece as Component)?.Name ?? piece.ToString() ?? "?";

    /// <summary>
    /// The board has not run ahead of the solution: the level is not won yet, and the piece this move acts on
    /// has not left already (a move that acts on nothing proves nothing).
    /// </summary>
    bool StillAhead(SolutionStep step)
    {
        var manager = GameplayManager.Instance;
        if (manager == null) return true;
        if (manager.isLevelCompleted)
        {
            Problems.Add($"{File}: {step.Path}: the level was already won before this move; expected the last move to win it");
            return false;
        }
        foreach (var piece in manager.gameplayObjects)
        {
            if (NameOf(piece) != step.Piece || !piece.IsSolved) continue;
            Problems.Add($"{File}: {step.Path}: {step.Piece} had already left the board before this move; expected it to leave by this move or a later one");
            return false;
        }
        return true;
    }

    IEnumerator Drag(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var ring = go?.GetComponent<RingObject>();
        var shape = ring == null ? null : PieceShapes.FindRing(ring.shapeId);
        if (go == null || ring == null || shape == null) yield break;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * shape.MidRadius;
        var before = go.Transform.Rotation;
        input.PointerDown(Screen(At(step.From)));
        yield return null;
        if (!ring.IsDragging && !ring.IsSolved)
        {
            Problems.Add($"{File}: {step.Path}: the press at angle {step.From} did not grab {step.Piece} (something else lies on top, or it is held)");
            input.PointerUp();
            yield return null;
            yield break;
        }
        var to = step.To + (step.To >= step.From ? dragSlack : -dragSlack);
        var span = to - step.From;
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(span) / 2f));
        for (var i = 1; i <= n; i++)
        {
            input.PointerMove(Screen(At(step.From + span * i / n)));
            yield return null;
        }
        yield return Frames(24);
        input.PointerUp();
        yield return null;
        var turned = MathF.Abs(Delta(before, go.Transform.Rotation));
        yield return Seconds(1.2f);
        if (!ring.IsSolved && turned < 1f)
            Problems.Add($"{File}: {step.Path}: dragging {step.Piece} from {step.From} to {to} did not turn it");
    }

    static float Delta(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    IEnumerator Pull(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var bar = go?.GetComponent<PullObject>();
        if (go == null || bar == null) yield break;
        var p = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var dir = bar.PullDirection;
        input.PointerDown(Screen(p));
        yield return null;
        if (!bar.BeingHeld)
        {
            Problems.Add($"{File}: {step.Path}: the press did not grab {step.Piece}");
            input.PointerUp();
            yield return null;
            yield break;
        }
        for (var i = 1; i <= 6; i++)
        {
            input.PointerMove(Screen(p + dir * (0.06f * i)));
            yield return null;
        }
        input.PointerUp();
        yield return Frames(2);
        for (var i = 0; i < 600 && bar.IsMovingOut; i++) yield return null;
        yield return Seconds(1.0f);
        if (!bar.IsSolved && dir != Vector2.Zero)
            Problems.Add($"{File}: {step.Path}: pulling {step.Piece} did not free it (it glided back)");
    }

    IEnumerator Remove(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var piece = go?.GetComponent<IGameplayObject>();
        var manager = GameplayManager.Instance;
        if (go == null || piece == null || manager == null) yield break;
        manager.EnableRemovePieceMode(null);
        var point = TapPointOf(go);
        if (point == null)
        {
            Problems.Add($"{File}: {step.Path}: no spot of {step.Piece} is free to tap");
            yield break;
        }
        input.PointerDown(Screen(point.Value));
        yield return null;
        input.PointerUp();
        yield return null;
        yield return Seconds(1.2f);
        if (!piece.IsSolved)
            Problems.Add($"{File}: {step.Path}: tapping {step.Piece} in remove-piece mode did not remove it");
    }

    /// <summary>A world point whose topmost collider belongs to the piece.</summary>
    static Vector2? TapPointOf(GameObject go)
    {
        var hits = new Collider2D[16];
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var candidates = new List<Vector2> { centre };
        if (go.GetComponent<RingObject>() is { } ring && PieceShapes.FindRing(ring.shapeId) is { } shape)
        {
            candidates.Clear();
            for (var a = 0; a < 360; a += 10)
                candidates.Add(centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * shape.MidRadius);
        }
        foreach (var c in candidates)
        {
            var n = Physics2D.OverlapPoint(c, 1 << LevelBuilder.PiecesLayer, hits);
            if (n > 0 && (hits[0].AttachedRigidbody?.GameObject ?? hits[0].GameObject) == go) return c;
        }
        return null;
    }
}

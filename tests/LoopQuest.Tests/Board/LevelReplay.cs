using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>
/// Plays a level's solution through the real pointer path in the headless host: press on the piece, drag
/// along the band, release; and reports what each action did.
/// </summary>
public sealed class LevelReplay : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Problems = new();
    public LevelFile Level { get; }
    public string File { get; }

    readonly float dragSlack;

    /// <param name="dragSlack">Degrees added to the end of every drag, to prove the solution is not pixel-precise.</param>
    public LevelReplay(string relativeFile, float dragSlack = 0)
        : this(LevelCatalog.Read(relativeFile, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems)), relativeFile, dragSlack)
    {
    }

    /// <summary>A small board written in a test, in the level file format.</summary>
    public static LevelReplay FromJson(string json)
    {
        var (level, problems) = LevelParser.Parse(json, "fixture");
        return new LevelReplay(level ?? throw new InvalidOperationException(string.Join("\n", problems)), "fixture", 0);
    }

    LevelReplay(LevelFile level, string file, float dragSlack)
    {
        this.dragSlack = dragSlack;
        File = file;
        Level = level;
        Host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, Level));
        SceneManager.LoadSceneAsync("Level");
        Host.Step();
        if (!Host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30))
            throw new InvalidOperationException($"{file}: the level never finished starting");
    }

    public GameplayManager Manager => GameplayManager.Instance!;

    public GameObject Piece(string name) => SceneManager.Find(name) ?? throw new InvalidOperationException($"{File}: no piece {name}");

    Vector2 Screen(Vector2 world) => Camera.Main!.WorldToScreen(world);

    /// <summary>Runs every action of the solution; then waits for the win. True when the level was won.</summary>
    public bool PlaySolution()
    {
        foreach (var step in Level.Solution)
        {
            var ok = step.Kind switch
            {
                StepKind.Drag => Drag(step),
                StepKind.Pull => Pull(step),
                _ => Remove(step),
            };
            if (!ok) return false;
        }
        if (!Host.RunUntil(() => Manager.isLevelCompleted, 60 * 5))
        {
            var left = Manager.gameplayObjects.Where(p => !p.IsSolved).Select(p => ((Component)p).Name);
            Problems.Add($"{File}: after the solution these pieces are still on the board: {string.Join(", ", left)}");
            return false;
        }
        return true;
    }

    /// <summary>Presses ring <paramref name="name"/> at world angle <paramref name="from"/>, drags to <paramref name="to"/>, holds, releases.</summary>
    public void DragRing(string name, float from, float to, bool release = true)
    {
        var go = Piece(name);
        var ring = go.GetComponent<RingObject>()!;
        var shape = PieceShapes.FindRing(ring.shapeId)!;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * shape.MidRadius;
        Host.Input.PointerDown(Screen(At(from)));
        Host.Step();
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 2f));
        for (var i = 1; i <= n; i++)
        {
            Host.Input.PointerMove(Screen(At(from + (to - from) * i / n)));
            Host.Step();
        }
        Host.Step(24);
        if (!release) return;
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Presses and releases at a world point.</summary>
    public void Tap(Vector2 world)
    {
        Host.Input.PointerDown(Screen(world));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    bool Drag(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var ring = go.GetComponent<RingObject>()!;
        var shape = PieceShapes.FindRing(ring.shapeId)!;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * shape.MidRadius;
        var before = go.Transform.Rotation;
        Host.Input.PointerDown(Screen(At(step.From)));
        Host.Step();
        if (!ring.IsDragging && !ring.IsSolved)
        {
            Problems.Add($"{File}: {step.Path}: the press at angle {step.From} did not grab {step.Piece} (something else lies on top, or it is held)");
            return false;
        }
        var to = step.To + (step.To >= step.From ? dragSlack : -dragSlack);
        var span = to - step.From;
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(span) / 2f));
        for (var i = 1; i <= n; i++)
        {
            Host.Input.PointerMove(Screen(At(step.From + span * i / n)));
            Host.Step();
        }
        Host.Step(24);
        Host.Input.PointerUp();
        Host.Step();
        var turned = MathF.Abs(Delta(before, go.Transform.Rotation));
        Host.RunSeconds(1.2);
        if (!ring.IsSolved && turned < 1f)
        {
            Problems.Add($"{File}: {step.Path}: dragging {step.Piece} from {step.From} to {to} did not turn it");
            return false;
        }
        return true;
    }

    static float Delta(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    bool Pull(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var bar = go.GetComponent<PullObject>()!;
        var p = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        var dir = bar.PullDirection;
        Host.Input.PointerDown(Screen(p));
        Host.Step();
        if (!bar.BeingHeld)
        {
            Problems.Add($"{File}: {step.Path}: the press did not grab {step.Piece}");
            return false;
        }
        for (var i = 1; i <= 6; i++)
        {
            Host.Input.PointerMove(Screen(p + dir * (0.06f * i)));
            Host.Step();
        }
        Host.Input.PointerUp();
        Host.Step(2);
        Host.RunUntil(() => !bar.IsMovingOut, 60 * 10);
        Host.RunSeconds(1.0);
        if (!bar.IsSolved && dir != Vector2.Zero)
        {
            Problems.Add($"{File}: {step.Path}: pulling {step.Piece} did not free it (it glided back)");
            return false;
        }
        return true;
    }

    bool Remove(SolutionStep step)
    {
        var go = Piece(step.Piece);
        var piece = go.GetComponent<IGameplayObject>()!;
        Manager.EnableRemovePieceMode(null);
        var point = TapPointOf(go);
        if (point == null)
        {
            Problems.Add($"{File}: {step.Path}: no spot of {step.Piece} is free to tap");
            return false;
        }
        Host.Input.PointerDown(Screen(point.Value));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
        Host.RunSeconds(1.2);
        if (!piece.IsSolved)
        {
            Problems.Add($"{File}: {step.Path}: tapping {step.Piece} in remove-piece mode did not remove it");
            return false;
        }
        return true;
    }

    /// <summary>A world point whose topmost collider belongs to the piece.</summary>
    Vector2? TapPointOf(GameObject go)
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

    public void Dispose() => Host.Dispose();
}

using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// Counts the player's moves in this attempt and keeps the board as it stood before each one, so a move can be
/// taken back: the pieces it freed come back with their relatives, bombs and sheets. An undo is a move too.
/// A new attempt (reset) starts with a new scene, so with an empty history.
/// </summary>
public sealed class MoveHistory : Component
{
    readonly List<BoardSnapshot> undo = new();
    BoardSnapshot? pending;
    bool undoQueued;

    /// <summary>Moves made in this attempt, undos included.</summary>
    public int Moves { get; private set; }
    /// <summary>How many moves can still be taken back.</summary>
    public int Depth => undo.Count;
    /// <summary>An undo asked for while the board was still moving waits for it to come to rest.</summary>
    public bool UndoQueued => undoQueued;
    /// <summary>How long the last undo took to put the board back, milliseconds.</summary>
    public double LastUndoMilliseconds { get; private set; }

    /// <summary>Raised after a move is counted and after an undo.</summary>
    public event Action? Changed;
    /// <summary>Raised after an undo has put the board back.</summary>
    public event Action? Undone;

    public static MoveHistory? Current => GameplayManager.Instance is { } m && m.GameObject.IsAlive() ? m.GameObject.GetComponent<MoveHistory>() : null;

    GameplayManager? Manager => GameObject.GetComponent<GameplayManager>();

    public bool CanUndo => undo.Count > 0 && Manager is { isLevelCompleted: false };

    /// <summary>A piece starts to move: the board as it stands is kept until the move ends.</summary>
    public void BeginMove()
    {
        if (Manager is not { } m || m.isLevelCompleted) return;
        pending = BoardSnapshot.Take(m);
    }

    /// <summary>The move that began ends; one that changed nothing is forgotten.</summary>
    public void EndMove(bool moved)
    {
        if (pending == null) return;
        if (moved)
        {
            undo.Add(pending);
            Moves++;
            Changed?.Invoke();
        }
        pending = null;
    }

    /// <summary>
    /// Takes the last move back, at once when the board is at rest, else as soon as it comes to rest. False when
    /// there is nothing to take back.
    /// </summary>
    public bool RequestUndo()
    {
        if (!CanUndo || pending != null) return false;
        if (BoardSnapshot.IsSettled(Manager!)) Apply();
        else undoQueued = true;
        return true;
    }

    protected override void Update()
    {
        if (!undoQueued) return;
        var m = Manager;
        if (m == null || m.isLevelCompleted || undo.Count == 0) { undoQueued = false; return; }
        if (pending == null && BoardSnapshot.IsSettled(m)) Apply();
    }

    void Apply()
    {
        undoQueued = false;
        var m = Manager!;
        var sw = Stopwatch.StartNew();
        var last = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        last.Restore(m);
        LastUndoMilliseconds = sw.Elapsed.TotalMilliseconds;
        Moves++;
        m.OnBoardUndone();
        Undone?.Invoke();
        Changed?.Invoke();
    }
}

/// <summary>
/// The board at one moment: which pieces, relatives, bombs and sheets are still there, and how everything still
/// there stands and looks. Taken at rest (or with only leaving pieces still moving, which stay gone).
/// </summary>
internal sealed class BoardSnapshot
{
    readonly record struct Look(GameObject Go, bool Active, Vector3 Position, float Rotation, Vector3 Scale);

    readonly List<(IGameplayObject Piece, bool Gone)> pieces = new();
    readonly List<(RingRelative Relative, bool Solved)> relatives = new();
    readonly List<(LayerArea Area, bool Solved)> areas = new();
    readonly List<Look> looks = new();
    readonly List<(SpriteRenderer Renderer, Color Color)> colors = new();
    readonly List<(Collider2D Collider, bool Enabled)> colliders = new();

    [ThreadStatic] static List<SpriteRenderer>? renderScratch;
    [ThreadStatic] static List<Collider2D>? colliderScratch;

    static bool Gone(IGameplayObject p) => p.IsSolved || p is RingObject { HitByBomb: true } || p is PullObject { HitByBomb: true };

    public static BoardSnapshot Take(GameplayManager m)
    {
        var s = new BoardSnapshot();
        foreach (var p in m.gameplayObjects) s.pieces.Add((p, Gone(p)));
        if (m.board == null) return s;
        s.Walk(m.board, hidden: false);
        return s;
    }

    // Looks are kept for what is still on the board; what has left or is leaving stays as it ends up.
    void Walk(Transform t, bool hidden)
    {
        var go = t.GameObject;
        if (go.GetComponent<IGameplayObject>() is { } piece && Gone(piece)) hidden = true;
        if (go.GetComponent<RingRelative>() is { } rel)
        {
            relatives.Add((rel, rel.IsSolved));
            if (rel.IsSolved) hidden = true;
        }
        if (go.GetComponent<LayerArea>() is { } area) areas.Add((area, area.IsSolved));
        if (!hidden)
        {
            var local = go.GetComponent<PullObject>() is { } bar ? bar.RestLocalPosition : t.LocalPosition;
            // Rings rest on whole degrees; a shake under way swings round one.
            var rotation = go.GetComponent<RingObject>() != null ? MathF.Round(t.LocalRotation) : t.LocalRotation;
            looks.Add(new Look(go, go.ActiveSelf, local, rotation, t.LocalScale));
            var r = renderScratch ??= new();
            r.Clear();
            go.GetComponents(r);
            foreach (var sr in r) colors.Add((sr, sr.Color));
            var c = colliderScratch ??= new();
            c.Clear();
            go.GetComponents(c);
            foreach (var col in c) colliders.Add((col, col.Enabled));
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), hidden);
    }

    /// <summary>
    /// True when nothing on the board is moving, leaving or about to: no piece held, turning, shaking, travelling
    /// or gliding, every piece and bomb that left gone from the scene, every sheet that left done letting go.
    /// </summary>
    public static bool IsSettled(GameplayManager m)
    {
        foreach (var p in m.gameplayObjects)
        {
            switch (p)
            {
                case RingObject r:
                    if (r.IsDragging || r.IsBlockDragging) return false;
                    if ((r.IsSolved || r.HitByBomb) && r.GameObject.ActiveSelf) return false;
                    break;
                case PullObject b:
                    if (b.BeingHeld || b.IsMovingOut || b.IsBlockDragging || b.IsGliding) return false;
                    if ((b.IsSolved || b.HitByBomb) && b.GameObject.ActiveSelf) return false;
                    break;
                case FixedObject f:
                    if (f.IsSolved && f.visual != null && Tween.IsTweening(f.visual)) return false;
                    break;
            }
        }
        if (m.board == null) return true;
        var bombs = bombScratch ??= new();
        bombs.Clear();
        m.board.GameObject.GetComponentsInChildren(bombs, includeInactive: true);
        foreach (var b in bombs)
            if (b.IsSolved && b.GameObject.ActiveSelf) return false;
        var sheets = areaScratch ??= new();
        sheets.Clear();
        m.board.GameObject.GetComponentsInChildren(sheets, includeInactive: true);
        foreach (var a in sheets)
            if (!a.IsSettled) return false;
        return true;
    }

    [ThreadStatic] static List<BombRelative>? bombScratch;
    [ThreadStatic] static List<LayerArea>? areaScratch;

    /// <summary>Puts the board back as it stood; call only at rest.</summary>
    public void Restore(GameplayManager m)
    {
        foreach (var (p, gone) in pieces)
        {
            if (gone || !Gone(p)) continue;
            switch (p)
            {
                case RingObject r: r.ComeBack(); break;
                case PullObject b: b.ComeBack(); break;
                case FixedObject f: f.ComeBack(); break;
            }
        }
        foreach (var (r, solved) in relatives)
            if (!solved && r.IsSolved) r.ComeBack();
        foreach (var l in looks)
        {
            var t = l.Go.Transform;
            t.LocalPosition = l.Position;
            t.LocalRotation = l.Rotation;
            t.LocalScale = l.Scale;
            if (l.Go.ActiveSelf != l.Active) l.Go.SetActive(l.Active);
        }
        foreach (var (sr, color) in colors)
        {
            Tween.Kill(sr);
            sr.Color = color;
        }
        foreach (var (c, enabled) in colliders) c.Enabled = enabled;
        // Sheets last: covering again needs their pieces back where they were.
        foreach (var (a, solved) in areas)
        {
            if (!solved && a.IsSolved) a.ComeBack();
            else a.RecountSolved();
        }
    }
}

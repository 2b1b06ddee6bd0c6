using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Controls;

/// <summary>
/// The board without a mouse: Tab / Shift+Tab (or a flick of the gamepad's left stick) selects the next piece
/// that can be touched, outlined in both looks; ← → (or the shoulder buttons) turn the selected ring in small
/// steps, stopping where a drag would; Enter (or A) pulls the selected bar. A turn held and resumed within a
/// moment is one move, as one drag is.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>Degrees of one step, and the pause between steps while a key is held, seconds.</summary>
    public const float TurnStep = 4f, RepeatSeconds = 0.08f;
    /// <summary>Seconds without turning after which the keys let go of the ring (the move ends).</summary>
    public const float LetGoAfter = 0.7f;
    public static readonly Color OutlineColor = Color.FromBytes(255, 196, 40);

    readonly List<Component> touchable = new();
    readonly List<RingObject> rings = new();
    readonly List<PullObject> bars = new();
    LineRenderer? shade, line;
    RingObject? held;
    float sinceTurn, sinceStep;
    bool stickArmed = true;
    Vector3 drawnAt;
    float drawnRotation = float.NaN, drawnScale;

    /// <summary>The piece the keys act on, or none.</summary>
    public Component? Selected { get; private set; }

    /// <summary>True while a piece is selected: ← and → are its, not the board camera's.</summary>
    public bool HoldsArrows => Selected != null;

    /// <summary>Runs the keys for the board; the level's key handler calls it while the bar alone is up.</summary>
    public void Step()
    {
        if (Selected != null && !IsTouchable(Selected)) Select(null);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) Next(shift ? -1 : 1);
        var stick = Input.LeftStick;
        if (stickArmed && stick.Length() > 0.6f)
        {
            stickArmed = false;
            Next(stick.X + stick.Y >= 0 ? 1 : -1);
        }
        else if (stick.Length() < 0.3f) stickArmed = true;

        var turn = 0;
        if (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.LeftShoulder) || Input.GetPadButton(PadButton.DpadLeft)) turn += 1;
        if (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.RightShoulder) || Input.GetPadButton(PadButton.DpadRight)) turn -= 1;
        var fresh = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.LeftShoulder)
            || Input.GetPadButtonDown(PadButton.RightShoulder) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.DpadRight);
        sinceTurn += Time.DeltaTime;
        sinceStep += Time.DeltaTime;
        if (Selected is RingObject ring && turn != 0 && (fresh || sinceStep >= RepeatSeconds))
        {
            if (held != ring)
            {
                LetGo();
                if (ring.PressWithKeys()) held = ring;
            }
            held?.TurnWithKeys(turn * TurnStep);
            sinceTurn = sinceStep = 0;
        }
        if (held != null && turn == 0 && sinceTurn > LetGoAfter) LetGo();

        if ((Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A)) && Selected is PullObject bar)
        {
            LetGo();
            bar.PullWithKeys();
        }
        DrawOutline();
    }

    /// <summary>Esc with a piece selected lets go of it first; true when there was one.</summary>
    public bool ClearSelection()
    {
        if (Selected == null) return false;
        Select(null);
        return true;
    }

    void LetGo()
    {
        var ring = held;
        held = null;
        ring?.ReleaseWithKeys();
    }

    static bool IsTouchable(Component c) => c switch
    {
        RingObject r => !r.IsSolved && !r.HitByBomb && Reachable(r),
        PullObject b => !b.IsSolved && !b.HitByBomb && !b.IsMovingOut && Reachable(b),
        _ => false,
    };

    // Covered pieces lie on a sheet's layer and cannot be touched.
    static bool Reachable(Component c) => c.GameObject.ActiveInHierarchy && c.GameObject.Layer == LevelBuilder.PiecesLayer;

    /// <summary>Selects the next touchable piece, top to bottom and left to right (<paramref name="step"/> -1: the one before).</summary>
    public void Next(int step)
    {
        touchable.Clear();
        SceneManager.FindObjectsOfType(rings);
        SceneManager.FindObjectsOfType(bars);
        foreach (var r in rings) if (IsTouchable(r)) touchable.Add(r);
        foreach (var b in bars) if (IsTouchable(b)) touchable.Add(b);
        rings.Clear();
        bars.Clear();
        if (touchable.Count == 0) { Select(null); return; }
        touchable.Sort((a, b) =>
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            // Rows of about a ring's height read as one line.
            var ra = MathF.Round(-pa.Y / 1.5f);
            var rb = MathF.Round(-pb.Y / 1.5f);
            return ra != rb ? ra.CompareTo(rb) : pa.X.CompareTo(pb.X);
        });
        var i = Selected == null ? (step > 0 ? -1 : 0) : touchable.IndexOf(Selected);
        i = ((i + step) % touchable.Count + touchable.Count) % touchable.Count;
        Select(touchable[i]);
        touchable.Clear();
    }

    void Select(Component? piece)
    {
        if (piece != Selected) LetGo();
        Selected = piece;
        drawnRotation = float.NaN;
        if (piece == null)
        {
            shade?.GameObject.SetActive(false);
            line?.GameObject.SetActive(false);
        }
    }

    // Drawn only when the piece has moved, so an idle board stays idle.
    void DrawOutline()
    {
        if (Selected == null) return;
        var t = Selected.Transform;
        var scale = MathF.Abs(t.LossyScale.X);
        if (t.Position == drawnAt && t.Rotation == drawnRotation && scale == drawnScale) return;
        drawnAt = t.Position;
        drawnRotation = t.Rotation;
        drawnScale = scale;
        shade ??= Line("KeyOutlineShade", 0.24f, new Color(0, 0, 0, 0.6f), 19_990);
        line ??= Line("KeyOutline", 0.11f, OutlineColor, 19_991);
        var points = Selected is RingObject r ? RingOutline(r, scale) : BarOutline(t, scale);
        shade.SetPositions(points);
        line.SetPositions(points);
        shade.GameObject.SetActive(true);
        line.GameObject.SetActive(true);
    }

    static Vector3[] RingOutline(RingObject ring, float scale)
    {
        var radius = ((PieceShapes.FindRing(ring.shapeId)?.OuterRadius ?? 1.5f) + 0.18f) * scale;
        var c = ring.Transform.Position;
        var pts = new Vector3[49];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i / 48f * MathF.Tau;
            pts[i] = new Vector3(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius, 0);
        }
        return pts;
    }

    static Vector3[] BarOutline(Transform t, float scale)
    {
        var half = (PieceShapes.BarSize * 0.5f + new Vector2(0.18f)) * scale;
        var a = t.Rotation * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var up = new Vector2(-right.Y, right.X);
        var c = new Vector2(t.Position.X, t.Position.Y);
        Vector3 P(float x, float y) => new(c + right * (x * half.X) + up * (y * half.Y), 0);
        return [P(-1, -1), P(1, -1), P(1, 1), P(-1, 1), P(-1, -1)];
    }

    static LineRenderer Line(string name, float width, Color color, int order)
    {
        var go = new GameObject(name);
        var l = go.AddComponent<LineRenderer>();
        l.StartWidth = l.EndWidth = width;
        l.StartColor = l.EndColor = color;
        l.SortingOrder = order;
        return l;
    }
}

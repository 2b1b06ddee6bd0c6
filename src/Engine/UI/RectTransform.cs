using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// The rectangle of a screen element, laid out against its parent's rectangle (Unity-style):
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of the parent rect (0,0 = bottom-left,
/// 1,1 = top-right), <see cref="Pivot"/> is a fraction of this rect, <see cref="SizeDelta"/> is the size beyond
/// the anchors' span and <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point, all in
/// canvas units, y up. The object's <see cref="Transform"/> carries the result (its local position is the
/// pivot), so its scale and rotation apply around the pivot, and moving the Transform moves the rect.
/// Rects are computed lazily, only when something they depend on changed.
/// </summary>
public sealed class RectTransform : Component
{
    // Bumped when any rect changes shape and once per frame; elements re-check their parents only when it moved.
    static int epoch = 1;

    Vector2 anchorMin = new(0.5f);
    Vector2 anchorMax = new(0.5f);
    Vector2 pivot = new(0.5f);
    Vector2 sizeDelta = new(100f);
    Vector2 anchoredPosition;

    Vector2 size;
    Vector2 laidPivot;
    Vector2 anchorRef;
    Vector2 written;
    bool placed;
    bool dirty = true;
    int checkedEpoch;
    Transform? seenParent;
    RectTransform? seenParentRect;
    uint seenParentStamp;
    uint stamp;

    internal static void InvalidateAll() => epoch++;

    /// <summary>Lower-left anchor, as fractions of the parent rect.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => SetShape(ref anchorMin, value); }
    /// <summary>Upper-right anchor, as fractions of the parent rect.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => SetShape(ref anchorMax, value); }
    /// <summary>The point of this rect that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 Pivot { get => pivot; set => SetShape(ref pivot, value); }
    /// <summary>Size beyond the span of the anchors, canvas units.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => SetShape(ref sizeDelta, value); }

    /// <summary>Offset of the pivot from the anchor reference point, canvas units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            AdoptTransformMove();
            return anchoredPosition;
        }
        set
        {
            EnsureLayout();
            anchoredPosition = value;
            WritePosition();
        }
    }

    /// <summary>Horizontal anchored position, canvas units; what slide-in panels animate.</summary>
    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = new Vector2(value, AnchoredPosition.Y);
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = new Vector2(AnchoredPosition.X, value);
    }

    /// <summary>Size of the rect in canvas units (anchors' span plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size { get { EnsureLayout(); return size; } }
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Lower-left corner of the rect relative to the pivot, in this element's local units.</summary>
    public Vector2 LocalMin { get { EnsureLayout(); return -pivot * size; } }

    /// <summary>Lower-left corner relative to the anchor reference point, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (AnchoredPosition - sizeDelta * pivot);
            var ap = anchoredPosition + offset * (Vector2.One - pivot);
            SizeDelta = sizeDelta - offset;
            AnchoredPosition = ap;
        }
    }

    /// <summary>Upper-right corner relative to the anchor reference point, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            var ap = anchoredPosition + offset * pivot;
            SizeDelta = sizeDelta + offset;
            AnchoredPosition = ap;
        }
    }

    /// <summary>Stretches the rect over its whole parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the rect's size on one axis (0 = x, 1 = y) whatever its anchors span, canvas units.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentSize();
        var d = sizeDelta;
        if (axis == 0) d.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Sets anchors, pivot, size and position in one go (a point anchor when min equals max).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>The four corners in canvas space (screen pixels, origin bottom-left, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        EnsureLayout();
        var m = Transform.LocalToWorld;
        var min = -pivot * size;
        var max = min + size;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), m);
    }

    /// <summary>The four corners in screen pixels (origin top-left, y down), in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetWorldCorners(corners);
        for (var i = 0; i < 4; i++) corners[i] = UISpace.ToScreen(corners[i]);
    }

    /// <summary>The screen-pixel box around the rect (origin top-left, y down), after every scale and rotation.</summary>
    public RectF GetWorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>Converts a screen point to this element's local units (relative to its pivot); false when the element is squashed to nothing.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(UISpace.FromScreen(screen), inv);
        return true;
    }

    /// <summary>True when a screen point lies inside the rect (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocalPoint(screen, out var p)) return false;
        var min = -pivot * size;
        var max = min + size;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The RectTransform of <paramref name="go"/>, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        dirty = true;
        epoch++;
    }

    Vector2 ParentSize()
    {
        var parent = Transform.Parent;
        return parent == null ? Vector2.Zero : RectOf(parent.GameObject)?.Size ?? Vector2.Zero;
    }

    // A canvas always has a rect, even before its creation step ran.
    static RectTransform? RectOf(GameObject go) =>
        go.GetComponent<RectTransform>() ?? (go.GetComponent<Canvas>() != null ? Of(go) : null);

    // Someone moved the Transform directly (an animation, a flight to a world point): keep that place.
    void AdoptTransformMove()
    {
        if (!placed) return;
        var lp = Transform.LocalPosition;
        if (lp.X == written.X && lp.Y == written.Y) return;
        written = new Vector2(lp.X, lp.Y);
        anchoredPosition = written - anchorRef;
    }

    void WritePosition()
    {
        var target = anchorRef + anchoredPosition;
        var lp = Transform.LocalPosition;
        if (!placed || lp.X != target.X || lp.Y != target.Y)
            Transform.LocalPosition = new Vector3(target, lp.Z);
        written = target;
        placed = true;
    }

    /// <summary>Brings this rect (and its ancestors) up to date.</summary>
    internal void EnsureLayout()
    {
        var parentT = Transform.Parent;
        if (checkedEpoch == epoch && parentT == seenParent) return;

        if (parentT == null && GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Drive(this);
            checkedEpoch = epoch;
            seenParent = null;
            return;
        }

        var prt = parentT == null ? null : RectOf(parentT.GameObject);
        prt?.EnsureLayout();
        var pStamp = prt?.stamp ?? 0;
        if (dirty || parentT != seenParent || prt != seenParentRect || pStamp != seenParentStamp)
            Recompute(parentT, prt, pStamp);
        checkedEpoch = epoch;
    }

    void Recompute(Transform? parentT, RectTransform? prt, uint pStamp)
    {
        var pSize = prt?.size ?? Vector2.Zero;
        var pPivot = prt?.pivot ?? new Vector2(0.5f);
        var pMin = -pPivot * pSize;
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        var newRef = aMin + (aMax - aMin) * pivot;

        var lp = Transform.LocalPosition;
        if (placed && (lp.X != written.X || lp.Y != written.Y))
        {
            // After a re-parent the Transform already holds a position for the new parent.
            var reference = parentT != seenParent ? newRef : anchorRef;
            anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        }
        anchorRef = newRef;
        SetSize(aMax - aMin + sizeDelta);
        WritePosition();

        dirty = false;
        seenParent = parentT;
        seenParentRect = prt;
        seenParentStamp = pStamp;
    }

    void SetSize(Vector2 newSize)
    {
        if (newSize == size && pivot == laidPivot) return;
        size = newSize;
        laidPivot = pivot;
        stamp++;
        epoch++;
    }

    /// <summary>Layout of a root canvas: its size and place come from the screen, not from anchors.</summary>
    internal void SetDriven(Vector2 canvasSize)
    {
        pivot = new Vector2(0.5f);
        anchorRef = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        SetSize(canvasSize);
        dirty = false;
        placed = false;
    }
}

/// <summary>
/// Canvas space: screen pixels with the origin at the bottom-left and y up, where screen elements'
/// Transforms live (so their rotations read counter-clockwise on screen, as in the world).
/// </summary>
public static class UISpace
{
    static float ScreenHeight => GameLoop.Current?.ScreenHeight ?? 0;

    /// <summary>Canvas-space point to screen pixels (origin top-left, y down).</summary>
    public static Vector2 ToScreen(Vector2 canvasSpace) => new(canvasSpace.X, ScreenHeight - canvasSpace.Y);

    /// <summary>Screen pixels (origin top-left, y down) to canvas space.</summary>
    public static Vector2 FromScreen(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);
}

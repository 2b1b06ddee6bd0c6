using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board;

/// <summary>
/// Catches the presses that land on no piece and gives each to the ring whose band it is near: within a
/// fingertip (<see cref="ReachPixels"/> at the reference height, scaled with the screen), or anywhere in a
/// ring's gap. It lies under everything on a layer of its own, so a press on a piece always goes to that piece.
/// </summary>
public sealed class GrabZone : Component, IPointerHandler2D
{
    /// <summary>How far from a band a press still grabs it, screen pixels at a 960-pixel-high screen.</summary>
    public const float ReachPixels = 24f;
    public const float ReferenceHeight = 960f;

    readonly List<RingObject> rings = new();
    RingObject? target;

    public static GrabZone? Current { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>The ring a press at <paramref name="screen"/> grabs through the zone, or none.</summary>
    public RingObject? RingNear(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var world = cam.ScreenToWorld(screen);
        // World units per screen pixel, measured where the press is.
        var perPixel = Vector2.Distance(world, cam.ScreenToWorld(screen + new Vector2(0, 1)));
        var reach = ReachPixels * MathF.Max(1, Screen.Height) / ReferenceHeight * perPixel;
        rings.Clear();
        SceneManager.FindObjectsOfType(rings);
        RingObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var ring in rings)
        {
            if (ring.IsSolved || ring.HitByBomb || !ring.GameObject.ActiveInHierarchy || ring.GameObject.Layer != LevelBuilder.PiecesLayer) continue;
            if (PieceShapes.FindRing(ring.shapeId) is not { } shape) continue;
            var d = DistanceToBand(ring, shape, world, reach);
            if (d <= reach && d < bestDistance)
            {
                best = ring;
                bestDistance = d;
            }
        }
        rings.Clear();
        return best;
    }

    /// <summary>How far <paramref name="world"/> lies from the ring's band; a point in the gap, between the band's radii (widened by the reach), counts as on it.</summary>
    static float DistanceToBand(RingObject ring, RingShape shape, Vector2 world, float reach)
    {
        var t = ring.Transform;
        var centre = new Vector2(t.Position.X, t.Position.Y);
        var scale = MathF.Max(1e-4f, MathF.Abs(t.LossyScale.X));
        var v = (world - centre) / scale;
        var r = v.Length();
        var radial = MathF.Max(0, MathF.Abs(r - shape.MidRadius) - shape.Thickness * 0.5f) * scale;
        var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - t.Rotation;
        angle = ((angle % 360f) + 540f) % 360f - 180f;
        var inGap = MathF.Abs(angle) < shape.GapDegrees * 0.5f;
        if (!inGap) return radial;
        // In the gap the nearest band is its end; within the band's radii the gap itself grabs.
        return radial <= reach ? radial : float.MaxValue;
    }

    public void OnPointerDown(PointerEvent2D e)
    {
        target = RingNear(e.ScreenPosition);
        target?.OnPointerDown(e);
    }

    public void OnPointerDrag(PointerEvent2D e) => target?.OnPointerDrag(e);

    public void OnPointerUp(PointerEvent2D e)
    {
        var ring = target;
        target = null;
        ring?.OnPointerUp(e);
    }

    /// <summary>The zone under the whole view round <paramref name="at"/>, on <see cref="LevelBuilder.GrabLayer"/>.</summary>
    public static GrabZone Add(Vector2 at)
    {
        // Not under the board: the level's picture is framed round what lies there.
        var go = new GameObject("GrabZone") { Layer = LevelBuilder.GrabLayer };
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2000, 2000);
        return go.AddComponent<GrabZone>();
    }
}

using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>A rectangle centred on the object (plus <see cref="Collider2D.Offset"/>), optionally with rounded corners.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;
    float edgeRadius;

    /// <summary>Width and height in local units (before the transform's scale).</summary>
    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }

    /// <summary>Rounds the corners and grows the box by this radius, local units.</summary>
    public float EdgeRadius { get => edgeRadius; set { edgeRadius = value; ShapeChanged(); } }

    internal override void BuildShapes(List<LocalShape> into)
    {
        if (!(size.X > 0 && size.Y > 0) || !Finite(size) || !Finite(Offset))
        {
            Log.Error($"{Describe}: size ({size.X}, {size.Y}) must be positive and finite; the collider has no shape.", this);
            return;
        }
        var h = size * 0.5f;
        var o = Offset;
        into.Add(new LocalShape(
            [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)],
            MathF.Max(0, float.IsFinite(edgeRadius) ? edgeRadius : 0)));
    }
}

using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>A circle; with a non-uniform scale it takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    /// <summary>Radius in local units (before the transform's scale).</summary>
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override void BuildShapes(List<LocalShape> into)
    {
        if (!(radius > 0) || !float.IsFinite(radius) || !Finite(Offset))
        {
            Log.Error($"{Describe}: radius {radius} must be positive and finite; the collider has no shape.", this);
            return;
        }
        into.Add(new LocalShape([Offset], radius));
    }
}

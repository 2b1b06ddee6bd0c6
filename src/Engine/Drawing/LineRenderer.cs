using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// A line through a list of points, its width and colour blending from the start values to the end values
/// along its length. Points are world units (or local to the object when <see cref="UseWorldSpace"/> is off).
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    int positionCount;

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;
    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>True: points are world positions; false: they are local to this object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Number of points; growing keeps the old points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            for (var i = positionCount; i < n; i++) positions[i] = Vector3.Zero;
            positionCount = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount)
        {
            Log.Error($"LineRenderer: SetPosition index {index} is outside 0..{positionCount - 1}", this);
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positionCount ? positions[index] : Vector3.Zero;

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    internal override void Draw(IGraphicsBackend graphics, in CameraView view)
    {
        if (positionCount < 2) return;
        var m = UseWorldSpace ? view.WorldToTarget : Transform.LocalToWorld * view.WorldToTarget;
        var total = 0f;
        for (var i = 1; i < positionCount; i++) total += Vector2.Distance(P(i - 1), P(i));
        var ppu = view.PixelsPerUnit;
        var done = 0f;
        for (var i = 1; i < positionCount; i++)
        {
            Vector2 a = P(i - 1), b = P(i);
            var seg = Vector2.Distance(a, b);
            var t0 = total > 0 ? done / total : 0f;
            done += seg;
            var t1 = total > 0 ? done / total : 1f;
            graphics.DrawLine(Vector2.Transform(a, m), Vector2.Transform(b, m),
                Lerp(StartWidth, EndWidth, t0) * ppu, Lerp(StartWidth, EndWidth, t1) * ppu,
                Color.Lerp(StartColor, EndColor, t0), Color.Lerp(StartColor, EndColor, t1));
        }
    }

    Vector2 P(int i) => new(positions[i].X, positions[i].Y);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

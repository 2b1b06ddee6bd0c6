using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>The guide line from a dragged ring's centre to the pointer.</summary>
public sealed class LineHelper : SingletonComponent<LineHelper>
{
    public LineRenderer? lineRenderer;
    public float startWidth = 0.1f;
    public float endWidth = 0.3f;
    public float lineColorAlpha = 0.65f;

    protected override void Start()
    {
        if (lineRenderer == null) return;
        lineRenderer.StartWidth = startWidth;
        lineRenderer.EndWidth = endWidth;
        ClearLine();
    }

    public void DrawLine(Vector3 start, Vector3 end, Color color)
    {
        if (lineRenderer == null) return;
        lineRenderer.PositionCount = 2;
        lineRenderer.StartColor = color with { A = lineColorAlpha };
        lineRenderer.EndColor = color with { A = lineColorAlpha };
        lineRenderer.SetPosition(0, new Vector3(start.X, start.Y, 0));
        lineRenderer.SetPosition(1, new Vector3(end.X, end.Y, 0));
    }

    public void ClearLine()
    {
        if (lineRenderer != null) lineRenderer.PositionCount = 0;
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Common;

namespace LoopQuest.Game.Board;

/// <summary>
/// The guide from a dragged ring's centre to the pointer: a thin line in the theme's accent that fades in from
/// the centre, a faint halo round it, and soft dots at the centre and under the pointer.
/// </summary>
public sealed class LineHelper : SingletonComponent<LineHelper>
{
    /// <summary>Theme colour the guide is drawn in.</summary>
    public const string ColorId = "Accent";

    public LineRenderer? lineRenderer;
    public float startWidth = 0.05f;
    public float endWidth = 0.12f;
    /// <summary>Opacity of the line at the pointer end.</summary>
    public float lineColorAlpha = 0.55f;
    /// <summary>The halo's width relative to the line's.</summary>
    public float haloWidth = 3.5f;
    public float haloAlpha = 0.14f;
    /// <summary>Diameter of the dot under the pointer, world units.</summary>
    public float pointerDot = 0.7f;

    static Sprite? softDot;
    LineRenderer? halo;
    SpriteRenderer? centreDot, fingerDot;

    /// <summary>True while the guide is drawn.</summary>
    public bool IsShown => lineRenderer != null && lineRenderer.PositionCount >= 2;

    protected override void Start()
    {
        if (lineRenderer == null) return;
        lineRenderer.StartWidth = startWidth;
        lineRenderer.EndWidth = endWidth;
        var haloGo = new GameObject("GuideHalo", Transform);
        halo = haloGo.AddComponent<LineRenderer>();
        halo.SortingLayer = lineRenderer.SortingLayer;
        halo.SortingOrder = lineRenderer.SortingOrder - 1;
        halo.StartWidth = startWidth * haloWidth;
        halo.EndWidth = endWidth * haloWidth;
        centreDot = Dot("GuideCentre", lineRenderer.SortingOrder);
        fingerDot = Dot("GuidePointer", lineRenderer.SortingOrder);
        ClearLine();
    }

    SpriteRenderer Dot(string name, int order)
    {
        var dot = new GameObject(name, Transform).AddComponent<SpriteRenderer>();
        dot.Sprite = SoftDot;
        dot.SortingLayer = lineRenderer!.SortingLayer;
        dot.SortingOrder = order;
        dot.Enabled = false;
        return dot;
    }

    /// <summary>Draws the guide in the theme's accent colour.</summary>
    public void DrawLine(Vector3 start, Vector3 end)
    {
        var theme = ThemeManager.Instance?.CurrentTheme;
        DrawLine(start, end, theme != null ? theme.GetColorById(ColorId) : ScreenKit.Accent);
    }

    public void DrawLine(Vector3 start, Vector3 end, Color color)
    {
        if (lineRenderer == null) return;
        Vector3 a = new(start.X, start.Y, 0), b = new(end.X, end.Y, 0);
        Put(lineRenderer, a, b, color with { A = 0.05f }, color with { A = lineColorAlpha });
        if (halo != null) Put(halo, a, b, color with { A = 0 }, color with { A = haloAlpha });
        if (centreDot != null) PutDot(centreDot, a, pointerDot * 0.4f, color with { A = lineColorAlpha * 0.6f });
        if (fingerDot != null) PutDot(fingerDot, b, pointerDot, color with { A = lineColorAlpha * 0.55f });
    }

    public void ClearLine()
    {
        if (lineRenderer != null) lineRenderer.PositionCount = 0;
        if (halo != null) halo.PositionCount = 0;
        if (centreDot != null) centreDot.Enabled = false;
        if (fingerDot != null) fingerDot.Enabled = false;
    }

    static void Put(LineRenderer line, Vector3 a, Vector3 b, Color from, Color to)
    {
        line.PositionCount = 2;
        line.StartColor = from;
        line.EndColor = to;
        line.SetPosition(0, a);
        line.SetPosition(1, b);
    }

    static void PutDot(SpriteRenderer dot, Vector3 at, float diameter, Color color)
    {
        var t = dot.Transform;
        if (t.Position != at) t.Position = at;
        var s = new Vector3(diameter / DotWorldSize, diameter / DotWorldSize, 1);
        if (t.LocalScale != s) t.LocalScale = s;
        dot.Color = color;
        dot.Enabled = true;
    }

    /// <summary>A white disc whose edge falls off smoothly (opaque to 45 % of its radius); tinted by its renderer.</summary>
    internal static Sprite SoftDot => softDot ??= MakeSoftDot();

    const int DotPixels = 64;
    const float DotWorldSize = DotPixels / 100f;

    // White, so the renderer's colour tints it; the edge falls off smoothly, which is what makes the guide soft.
    static Sprite MakeSoftDot()
    {
        var pic = new Picture(DotPixels, DotPixels);
        const float c = (DotPixels - 1) / 2f;
        for (var y = 0; y < DotPixels; y++)
            for (var x = 0; x < DotPixels; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var a = Math.Clamp((1f - r) / 0.55f, 0f, 1f);
                pic.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return Sprite.FromPicture(pic, "guideDot", 100f);
    }
}

using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>What a graphic draws with: the backend and the tint and greying inherited from above.</summary>
public sealed class UIDrawContext
{
    Texture? white;

    internal UIDrawContext(IGraphicsBackend backend) => Backend = backend;

    public IGraphicsBackend Backend { get; internal set; }
    /// <summary>Product of the alphas of the canvas groups above, 0..1.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Grayscale amount from effects above and on the graphic, 0..1.</summary>
    public float Grayscale { get; internal set; }

    /// <summary>A 1×1 white texture, for plain colours drawn on turned quads.</summary>
    public Texture White
    {
        get
        {
            if (white is { IsLoaded: true }) return white;
            var p = new Picture(1, 1);
            p.Fill(Color.White);
            return white = Backend.CreateTexture(p, "ui white");
        }
    }

    internal void ResetWhite() => white = null;
}

/// <summary>
/// A drawn screen element (image or text) with a colour that can be faded, and the flag that decides whether
/// touches stop at it. Graphics draw in hierarchy order: later siblings and children on top.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    RectTransform? rect;

    /// <summary>Tint (or fill colour), straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When true touches on this graphic stop here (also when it is fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect is { IsDestroyed: false } ? rect : rect = RectTransform.Of(GameObject);

    // Set by the control that uses this graphic for its pressed/disabled look, and by toggles for their checkmark.
    internal Color StateTint = Color.White;
    internal float ShowAlpha = 1f;

    protected override void Awake() => _ = RectTransform;

    /// <summary>True when a screen point is on this graphic; the rect by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>The colour this graphic is drawn with now: its own, the control's tint and the inherited alpha.</summary>
    protected Color DrawColor(UIDrawContext ctx)
    {
        var c = Color;
        var t = StateTint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * ShowAlpha * ctx.Alpha);
    }

    internal void Draw(UIDrawContext ctx) => OnDraw(ctx);

    /// <summary>Draws the graphic through <see cref="UIDrawContext.Backend"/>.</summary>
    protected abstract void OnDraw(UIDrawContext ctx);

    /// <summary>The rect's corners on screen: A top-left, B top-right, C bottom-right, D bottom-left.</summary>
    protected Quad ScreenQuad()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransform.GetScreenCorners(c);
        return new Quad(c[1], c[2], c[3], c[0]);
    }

    /// <summary>True when the quad is an unturned, unmirrored rectangle (then <paramref name="rect"/> is it).</summary>
    protected static bool IsAxisAligned(in Quad q, out RectF rect)
    {
        const float eps = 0.01f;
        rect = RectF.FromMinMax(q.A, q.C);
        return MathF.Abs(q.A.Y - q.B.Y) < eps && MathF.Abs(q.A.X - q.D.X) < eps && q.B.X >= q.A.X && q.D.Y >= q.A.Y;
    }

    /// <summary>A colour blended towards its own grey by <paramref name="amount"/>, as the sprite shader greys.</summary>
    protected static Color Greyed(Color c, float amount) => Shading.Grey(c, amount);

    /// <summary>Screen pixels per canvas unit along the rect's y axis (what text sizes scale by).</summary>
    protected float ScreenScaleY()
    {
        var m = Transform.LocalToWorld;
        return new Vector2(m.M21, m.M22).Length();
    }

    /// <summary>Counter-clockwise turn of the rect on screen, in degrees.</summary>
    protected float ScreenRotation()
    {
        var m = Transform.LocalToWorld;
        return m.M12 == 0 && m.M11 >= 0 ? 0 : MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }
}

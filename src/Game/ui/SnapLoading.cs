using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.UI;

/// <summary>
/// The transition cover: a full-screen picture drawn only inside a mask shape. Closing grows the shape from
/// nothing until it covers the screen while the picture fades in; opening shrinks it away again.
/// </summary>
public sealed class SnapLoading : Component
{
    /// <summary>Candidate mask shapes; an empty entry keeps the current shape.</summary>
    public List<Sprite?> spriteMasks = new();
    /// <summary>The shape; its scale drives the transition.</summary>
    public ScreenMask? mask;
    /// <summary>The cover picture, visible only inside <see cref="mask"/>.</summary>
    public MaskedImage? backgroundImg;
    /// <summary>Length of the closing and of the opening, seconds.</summary>
    public float showHideDuration = 0.4f;
    /// <summary>Mask scale at which the shape covers the whole screen.</summary>
    public float scaleRatio = 40f;
    /// <summary>Recompute <see cref="scaleRatio"/> from the screen's size before each animation (the window can be resized).</summary>
    public bool fitToScreen;

    /// <summary>Random source of the shape draws (tests seed their own).</summary>
    public Random random = new();

    /// <summary>Closes the cover; <paramref name="callback"/> runs once it is closed (at once without animation).</summary>
    public void Show(bool useAnim, Action? callback)
    {
        GameObject.SetActive(true);
        if (backgroundImg != null) Tween.Kill(backgroundImg);
        // An unfinished opening must not go on and deactivate the cover that is closing now.
        if (mask != null) Tween.Kill(mask.Transform);
        if (useAnim && mask != null)
        {
            FitToScreen();
            PickMask();
            mask.Transform.LocalScale = Vector3.Zero;
            mask.Transform.Scale(new Vector3(scaleRatio), showHideDuration).OnComplete(callback);
            if (backgroundImg != null)
            {
                backgroundImg.Color = backgroundImg.Color.WithAlpha(0.5f);
                backgroundImg.Fade(1f, showHideDuration);
            }
            return;
        }
        FitToScreen();
        if (mask != null) mask.Transform.LocalScale = new Vector3(scaleRatio);
        if (backgroundImg != null) backgroundImg.Color = backgroundImg.Color.WithAlpha(1f);
        callback?.Invoke();
    }

    /// <summary>Opens the cover; it becomes inactive when the opening ends.</summary>
    public void Hide()
    {
        FitToScreen();
        PickMask();
        if (mask != null)
        {
            Tween.Kill(mask.Transform);
            mask.Transform.LocalScale = new Vector3(scaleRatio);
            mask.Transform.Scale(Vector3.Zero, showHideDuration).OnComplete(Deactivate);
        }
        else Deactivate();
        if (backgroundImg != null)
        {
            backgroundImg.Color = backgroundImg.Color.WithAlpha(1f);
            Tween.Kill(backgroundImg);
            backgroundImg.Fade(0.5f, showHideDuration);
        }
    }

    /// <summary>True while the cover is on screen (closing, closed or opening).</summary>
    public bool IsShown => GameObject.ActiveSelf;

    void Deactivate() => GameObject.SetActive(false);

    void FitToScreen()
    {
        if (!fitToScreen || mask == null) return;
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        // Every shape holds a centred circle of at least this part of its half-size, so that circle must reach the corners.
        var halfDiagonal = canvas.Size.Length() * 0.5f;
        var covered = mask.RectTransform.SizeDelta.X * 0.5f * MaskShapes.InscribedFraction;
        if (covered > 0) scaleRatio = halfDiagonal / covered * 1.02f;
    }

    void PickMask()
    {
        if (mask == null || spriteMasks.Count == 0) return;
        var s = spriteMasks[random.Next(spriteMasks.Count)];
        if (s != null) mask.Sprite = s;
    }

    /// <summary>
    /// Builds the cover on a canvas of its own that draws and takes touches above every other canvas, inactive,
    /// with the shapes drawn in code. <paramref name="top"/> and <paramref name="bottom"/> colour the picture.
    /// </summary>
    public static SnapLoading Create(Color top, Color bottom)
    {
        var root = new GameObject("SnapLoading");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CoverSortingOrder;
        root.AddComponent<CanvasScaler>();
        var snap = root.AddComponent<SnapLoading>();
        snap.fitToScreen = true;

        var maskGo = new GameObject("mask", root.Transform);
        var m = maskGo.AddComponent<ScreenMask>();
        m.RectTransform.SizeDelta = new Vector2(MaskShapes.UnitSize, MaskShapes.UnitSize);
        maskGo.Transform.LocalScale = Vector3.Zero;
        snap.mask = m;
        foreach (var shape in MaskShapes.All()) snap.spriteMasks.Add(shape);
        m.Sprite = snap.spriteMasks[0];

        var bg = new GameObject("backgroundImg", root.Transform).AddComponent<MaskedImage>();
        bg.RectTransform.FillParent();
        bg.Mask = m;
        bg.Sprite = MaskShapes.Gradient(top, bottom);
        snap.backgroundImg = bg;

        root.SetActive(false);
        return snap;
    }

    /// <summary>Sorting order of the cover's canvas: above every screen of the game.</summary>
    public const int CoverSortingOrder = 30000;
}

/// <summary>A mask shape on the screen: its sprite placed on its rect (turned and scaled with it).</summary>
public sealed class ScreenMask : Component
{
    /// <summary>The shape; alpha above <see cref="AlphaCutoff"/> is inside.</summary>
    public Sprite? Sprite;
    public float AlphaCutoff = 0.2f;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    protected override void Awake() => _ = RectTransform;

    /// <summary>The shape in screen pixels; false when there is none or it has shrunk to nothing.</summary>
    public bool TryGetShape(out MaskShape shape)
    {
        shape = default;
        if (Sprite == null || !GameObject.ActiveInHierarchy) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransform.GetScreenCorners(c);
        var quad = new Quad(c[1], c[2], c[3], c[0]);
        var ab = quad.B - quad.A;
        var ad = quad.D - quad.A;
        if (MathF.Abs(ab.X * ad.Y - ab.Y * ad.X) < 0.5f) return false;
        shape = new MaskShape(Sprite.Texture, Sprite.Rect, quad, AlphaCutoff);
        return true;
    }
}

/// <summary>A screen picture (or plain colour) drawn over its rect but only inside <see cref="Mask"/>.</summary>
public sealed class MaskedImage : Graphic
{
    public ScreenMask? Mask;
    /// <summary>The picture; none draws <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite;

    protected override void OnDraw(UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f || Mask == null || Mask.IsDestroyed || !Mask.TryGetShape(out var shape)) return;
        var b = ctx.Backend;
        var q = ScreenQuad();
        b.BeginMask(shape);
        try
        {
            if (Sprite != null) b.DrawQuad(Sprite.Texture, Sprite.Rect, q, color, ctx.Grayscale);
            else b.DrawQuad(ctx.White, new RectF(0, 0, 1, 1), q, Greyed(color, ctx.Grayscale));
        }
        finally { b.EndMask(); }
    }
}

/// <summary>The cover's mask shapes and picture, drawn in code.</summary>
public static class MaskShapes
{
    /// <summary>Side of a shape's rect at scale 1, canvas units.</summary>
    public const float UnitSize = 256f;
    /// <summary>Radius, as a part of the half-size, of the largest centred circle inside every shape.</summary>
    public const float InscribedFraction = 0.45f;
    const int Pixels = 256;

    /// <summary>Circle, rounded square, star, heart and flower (new textures of the running loop).</summary>
    public static List<Sprite> All()
    {
        var sprites = new List<Sprite>();
        foreach (var (name, picture) in Pictures()) sprites.Add(Sprite.FromPicture(picture, name));
        return sprites;
    }

    /// <summary>The shapes as pictures: white inside, clear outside.</summary>
    internal static List<(string Name, Picture Picture)> Pictures() =>
    [
        ("mask circle", Make((x, y) => x * x + y * y <= 1f)),
        ("mask rounded square", Make((x, y) => RoundedSquare(x, y, 0.82f, 0.3f))),
        ("mask star", Make((x, y) => Star(x, y, 5, 1f, 0.55f))),
        ("mask heart", Make(Heart)),
        ("mask flower", Make((x, y) => Flower(x, y, 6))),
    ];

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite Gradient(Color top, Color bottom)
    {
        var p = new Picture(4, 64);
        for (var y = 0; y < p.Height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(p.Height - 1));
            for (var x = 0; x < p.Width; x++) p.SetPixel(x, y, c);
        }
        var texture = Textures.FromPicture(p, "cover gradient");
        // Half a texel in from each edge, so smooth sampling never blends the top row with the bottom one.
        return new Sprite(texture, new RectF(0.5f, 0.5f, p.Width - 1, p.Height - 1), name: "cover gradient");
    }

    // x and y run from -1 to 1 across the picture, y up.
    static Picture Make(Func<float, float, bool> inside)
    {
        var p = new Picture(Pixels, Pixels);
        for (var py = 0; py < Pixels; py++)
            for (var px = 0; px < Pixels; px++)
            {
                var x = (px + 0.5f) / Pixels * 2 - 1;
                var y = 1 - (py + 0.5f) / Pixels * 2;
                if (inside(x, y)) p.SetPixel(px, py, Color.White);
            }
        return p;
    }

    static bool RoundedSquare(float x, float y, float half, float radius)
    {
        var dx = MathF.Max(MathF.Abs(x) - (half - radius), 0);
        var dy = MathF.Max(MathF.Abs(y) - (half - radius), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    static bool Star(float x, float y, int points, float outer, float inner)
    {
        // Even-odd test against the star's outline: tips at the outer radius, valleys at the inner one.
        var n = points * 2;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var (xi, yi) = StarVertex(i, points, outer, inner);
            var (xj, yj) = StarVertex(j, points, outer, inner);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    static (float X, float Y) StarVertex(int i, int points, float outer, float inner)
    {
        var r = i % 2 == 0 ? outer : inner;
        var a = MathF.PI / 2 + i * MathF.PI / points;
        return (r * MathF.Cos(a), r * MathF.Sin(a));
    }

    static bool Heart(float x, float y)
    {
        x *= 1.25f;
        y = y * 1.25f + 0.2f;
        var a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    static bool Flower(float x, float y, int petals)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        return r <= 0.72f + 0.26f * MathF.Cos(petals * a);
    }
}

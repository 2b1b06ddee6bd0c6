using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest;

/// <summary>
/// A small scene to try the engine's features by hand in the window: a C ring turned by the mouse against
/// a box, sprites made in code, looping animations, a greyed sprite with a slider for its grey, a masked
/// cover, a guide line, world text, a board picture taken through a capture camera (P takes another), and a
/// toggle group for the ring's colour. Not a test; it asserts nothing.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Register(SceneRegistry scenes) => scenes.Register(Name, Build);

    const float RingGap = 0.6f; // half the C's opening, radians

    static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.13f, 0.15f, 0.2f);

        var disc = Sprite.FromPicture(SandboxArt.Disc(128, Color.White), "disc");
        var ringSprite = Sprite.FromPicture(SandboxArt.Ring(256, 0.72f, RingGap, Color.White), "ring");
        var box = Sprite.FromPicture(SandboxArt.RoundedBox(128, 96, 18, Color.White), "box");

        var guide = new GameObject("Guide line").AddComponent<LineRenderer>();
        guide.PositionCount = 0;
        guide.StartWidth = 0.1f;
        guide.EndWidth = 0.3f;
        guide.StartColor = guide.EndColor = new Color(0, 1, 0, 0.65f);
        guide.SortingOrder = 5;

        var ring = BuildRing(ringSprite, box, new Vector2(0, 1.5f), guide);

        Place("Box", box, new Vector2(-1.5f, -2.3f), new Color(0.35f, 0.7f, 0.95f), 0);
        var dot = Place("Pulse", disc, new Vector2(1.5f, -2.3f), new Color(0.5f, 0.9f, 0.5f), 0);
        var pulse = dot.GameObject.AddComponent<StateAnimator>();
        pulse.AddValues("Pulse", 1.2f, t =>
        {
            var s = 0.8f + 0.4f * MathF.Sin(t * MathF.PI);
            dot.Transform.LocalScale = new Vector3(s, s, 1);
        });
        pulse.DefaultState = "Pulse";

        var spinner = Place("Spinner", box, new Vector2(0, -2.3f), new Color(0.9f, 0.4f, 0.6f), 0);
        spinner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        var spin = spinner.GameObject.AddComponent<StateAnimator>();
        spin.AddTween("Spin", () => spinner.Transform.Rotate(360f, 3f, RotateMode.Full).SetEase(Ease.Linear).SetLoops(-1));
        spin.DefaultState = "Spin";

        var grey = Place("Greyed", disc, new Vector2(-1.6f, -0.6f), new Color(0.95f, 0.3f, 0.3f), 0);
        grey.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);

        // A cover shown only inside a growing and shrinking disc, like the scene-change cover.
        var cover = new GameObject("Cover");
        cover.Transform.Position = new Vector3(1.5f, -0.6f, 0);
        var mask = new GameObject("Mask", cover.Transform).AddComponent<SpriteMask>();
        mask.Sprite = disc;
        var bg = new GameObject("Background", cover.Transform).AddComponent<SpriteRenderer>();
        bg.Sprite = box;
        bg.Color = new Color(0.98f, 0.85f, 0.3f);
        bg.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var grow = cover.AddComponent<StateAnimator>();
        grow.AddValues("Open", 2f, t =>
        {
            var s = 0.2f + 0.9f * MathF.Sin(t * MathF.PI);
            mask.Transform.LocalScale = new Vector3(s, s, 1);
        });
        grow.DefaultState = "Open";

        new GameObject("Snapshot").AddComponent<SandboxSnapshot>();

        var title = new GameObject("Title").AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(-0.5f, 4.3f, 0);
        title.Text = "Loop Quest sandbox";
        title.CharacterSize = 0.4f;
        title.SortingOrder = 10;

        SandboxControls.Build(grey, ring);
    }

    /// <summary>The C ring with its collider outline, and a fixed box sitting in its opening.</summary>
    static SandboxRing BuildRing(Sprite ringSprite, Sprite boxSprite, Vector2 at, LineRenderer guide)
    {
        var look = Place("Ring", ringSprite, at, new Color(0.95f, 0.55f, 0.2f), 1);
        var outline = new List<Vector2>();
        const int steps = 40;
        float outer = 1.27f, inner = 1.27f * 0.72f;
        for (var i = 0; i <= steps; i++)
        {
            var a = RingGap + (MathF.Tau - 2 * RingGap) * i / steps;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
        }
        for (var i = steps; i >= 0; i--)
        {
            var a = RingGap + (MathF.Tau - 2 * RingGap) * i / steps;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner);
        }
        look.GameObject.AddComponent<PolygonCollider2D>().SetPoints(outline);
        var body = look.GameObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.AngularDamping = 5f;
        var ring = look.GameObject.AddComponent<SandboxRing>();
        ring.Setup(guide);

        var stop = Place("Stop box", boxSprite, at + new Vector2((outer + inner) * 0.5f, 0), new Color(0.75f, 0.75f, 0.8f), 2);
        stop.Transform.LocalScale = new Vector3(0.3f, 0.4f, 1);
        stop.GameObject.AddComponent<BoxCollider2D>().Size = boxSprite.Size;
        stop.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        return ring;
    }

    static SpriteRenderer Place(string name, Sprite sprite, Vector2 at, Color tint, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Transform.Position = new Vector3(at, 0);
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = order;
        return r;
    }
}

/// <summary>
/// Renders the world once through a capture camera into a picture and shows it as a small sprite in the
/// corner (P takes another), as a level does for its board picture.
/// </summary>
internal sealed class SandboxSnapshot : Component
{
    SpriteRenderer? thumb;

    protected override void Start() => Take();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) Take();
    }

    void Take()
    {
        var capture = new GameObject("Capture camera").AddComponent<Camera>();
        capture.OrthographicSize = 5f;
        capture.BackgroundColor = new Color(0.25f, 0.1f, 0.3f);
        var rt = Graphics.Backend.CreateRenderTexture(270, 480);
        capture.TargetTexture = rt;
        capture.Render();
        var picture = rt.ReadPixels();
        Graphics.Backend.ReleaseRenderTexture(rt);
        GameObject.Destroy(capture.GameObject);

        if (thumb == null)
        {
            thumb = new GameObject("Thumbnail", Transform).AddComponent<SpriteRenderer>();
            thumb.Transform.Position = new Vector3(2.2f, 3.3f, 0);
            thumb.SortingOrder = 20;
        }
        else Graphics.Backend.UnloadTexture(thumb.Sprite!.Texture);
        thumb.Sprite = Sprite.FromPicture(picture, "snapshot", pixelsPerUnit: 300);
    }
}

/// <summary>Shapes drawn into pictures for the sandbox, anti-aliased by coverage at the edge.</summary>
internal static class SandboxArt
{
    public static Picture Disc(int size, Color c) => Shape(size, size, (x, y) => Edge(size * 0.5f - 1 - Len(x - size * 0.5f, y - size * 0.5f)), c);

    public static Picture Ring(int size, float innerShare, float gap, Color c)
    {
        float r = size * 0.5f - 1, ri = r * innerShare;
        return Shape(size, size, (x, y) =>
        {
            var d = Len(x - size * 0.5f, y - size * 0.5f);
            var cov = MathF.Min(Edge(r - d), Edge(d - ri));
            // A gap on the right makes the ring a C, so its turn is visible.
            var angle = MathF.Atan2(size * 0.5f - y, x - size * 0.5f);
            return MathF.Abs(angle) < gap ? 0 : cov;
        }, c);
    }

    public static Picture RoundedBox(int w, int h, float radius, Color c) => Shape(w, h, (x, y) =>
    {
        var qx = MathF.Max(MathF.Abs(x - w * 0.5f) - (w * 0.5f - 1 - radius), 0);
        var qy = MathF.Max(MathF.Abs(y - h * 0.5f) - (h * 0.5f - 1 - radius), 0);
        return Edge(radius - Len(qx, qy));
    }, c);

    static Picture Shape(int w, int h, Func<float, float, float> coverage, Color c)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = coverage(x + 0.5f, y + 0.5f);
                if (a > 0) p.SetPixel(x, y, c with { A = c.A * a });
            }
        return p;
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    static float Edge(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);
}

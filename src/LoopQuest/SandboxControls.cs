using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest;

/// <summary>
/// A C-shaped ring turned by dragging round its centre. When it touches the box in its opening it steps back
/// out and refuses to turn further that way (turning back frees it); it is red while blocked. A green guide
/// line runs from its centre to the pointer.
/// </summary>
internal sealed class SandboxRing : Component, IPointerHandler2D, ICollisionHandler2D
{
    /// <summary>Largest turn in one physics step, degrees.</summary>
    const float MaxStep = 10f;

    Rigidbody2D body = null!;
    SpriteRenderer look = null!;
    LineRenderer? guide;
    Vector3 home;
    bool dragging;
    float grabPointerAngle, grabRingAngle, targetAngle, lastFreeAngle;
    int lastStepSign, blockedSign;
    Color? tint;

    /// <summary>The ring's colour while it is free (it can be set before the scene has finished building).</summary>
    public Color Tint
    {
        get => tint ?? Color.White;
        set
        {
            tint = value;
            if (look != null && blockedSign == 0) look.Color = value;
        }
    }

    public void Setup(LineRenderer guideLine) => guide = guideLine;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>()!;
        look = GetComponent<SpriteRenderer>()!;
        if (tint is { } t) look.Color = t;
        else tint = look.Color;
        home = Transform.Position;
        targetAngle = lastFreeAngle = Transform.Rotation;
    }

    float PointerAngle(Vector2 world) => MathF.Atan2(world.Y - home.Y, world.X - home.X) * (180f / MathF.PI);

    public void OnPointerDown(PointerEvent2D e)
    {
        dragging = true;
        grabPointerAngle = PointerAngle(e.WorldPosition);
        grabRingAngle = targetAngle = Transform.Rotation;
        ShowGuide(e.WorldPosition);
    }

    public void OnPointerDrag(PointerEvent2D e)
    {
        if (!dragging) return;
        var turned = PointerAngle(e.WorldPosition) - grabPointerAngle;
        // Unwrap so dragging past the left side does not flip the ring round.
        var now = grabRingAngle + turned;
        while (now - targetAngle > 180f) now -= 360f;
        while (now - targetAngle < -180f) now += 360f;
        targetAngle = now;
        ShowGuide(e.WorldPosition);
    }

    public void OnPointerUp(PointerEvent2D e)
    {
        dragging = false;
        guide?.PositionCount = 0;
    }

    void ShowGuide(Vector2 pointer)
    {
        if (guide == null) return;
        guide.PositionCount = 2;
        guide.SetPosition(0, home with { Z = 0 });
        guide.SetPosition(1, new Vector3(pointer, 0));
    }

    protected override void FixedUpdate()
    {
        // Held in place and turned by hand; the dynamic body is there so the box reports the contact.
        Transform.Position = home;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0;
        if (!dragging) return;
        var current = Transform.Rotation;
        var step = Math.Clamp(targetAngle - current, -MaxStep, MaxStep);
        if (MathF.Abs(step) < 1e-3f) return;
        var sign = Math.Sign(step);
        if (sign == blockedSign)
        {
            targetAngle = current;
            return;
        }
        if (blockedSign != 0)
        {
            blockedSign = 0;
            look.Color = Tint;
        }
        lastFreeAngle = current;
        lastStepSign = sign;
        Transform.Rotation = current + step;
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        blockedSign = lastStepSign;
        Transform.Rotation = targetAngle = lastFreeAngle;
        look.Color = new Color(0.95f, 0.25f, 0.25f);
    }
}

/// <summary>The sandbox's screen controls: a slider for the grey of one sprite, a toggle group for the ring's colour.</summary>
internal static class SandboxControls
{
    static readonly (string Name, Color Color)[] RingColors =
    [
        ("Orange", new Color(0.95f, 0.55f, 0.2f)),
        ("Teal", new Color(0.2f, 0.8f, 0.75f)),
        ("Violet", new Color(0.6f, 0.45f, 0.95f)),
    ];

    public static void Build(SpriteRenderer greyed, SandboxRing ring)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();

        // Canvas units: 1080 x 1920 reference, y up from the centre.
        Label(canvas, "Grey", new Vector2(-380, -690), new Vector2(200, 60));
        var slider = Panel(canvas, "Grey slider", new Vector2(80, -690), new Vector2(700, 40), new Color(0.3f, 0.32f, 0.38f)).GameObject.AddComponent<Slider>();
        var fillArea = Element(slider, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.FillParent();
        var fill = Panel(fillArea, "Fill", Vector2.Zero, Vector2.Zero, new Color(0.55f, 0.6f, 0.7f)).RectTransform;
        var slideArea = Element(slider, "Handle Slide Area", Vector2.Zero, Vector2.Zero);
        slideArea.FillParent();
        var handle = Panel(slideArea, "Handle", Vector2.Zero, new Vector2(50, 30), Color.White);
        handle.CornerRadius = 12;
        slider.FillRect = fill;
        slider.HandleRect = handle.RectTransform;
        var block = new MaterialPropertyBlock();
        slider.OnValueChanged.AddListener(v =>
        {
            block.SetFloat(MaterialPropertyBlock.GrayscaleAmount, v);
            greyed.SetPropertyBlock(block);
        });
        slider.Value = 1f;

        var row = Element(canvas, "Ring colours", new Vector2(0, -820), new Vector2(900, 110));
        var group = row.GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < RingColors.Length; i++)
        {
            var (name, color) = RingColors[i];
            var bg = Panel(row, name, new Vector2(-300 + 300 * i, 0), new Vector2(260, 100), new Color(0.25f, 0.27f, 0.32f));
            bg.CornerRadius = 20;
            var toggle = bg.GameObject.AddComponent<Toggle>();
            var check = Panel(bg, "Checkmark", new Vector2(-85, 0), new Vector2(60, 60), color);
            check.CornerRadius = 30;
            check.RaycastTarget = false;
            toggle.Graphic = check;
            Label(bg, name, new Vector2(35, 0), new Vector2(160, 60)).RaycastTarget = false;
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on => { if (on) ring.Tint = color; });
            toggle.IsOn = i == 0;
        }
    }

    static RectTransform Element(Component parent, string name, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    static Image Panel(Component parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var img = Element(parent, name, position, size).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    static Text Label(Component parent, string text, Vector2 position, Vector2 size)
    {
        var t = Element(parent, text, position, size).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 40;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return t;
    }
}

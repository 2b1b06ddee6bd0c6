using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// A screen-space overlay: the root of a tree of screen elements drawn above the world. Only a canvas on a
/// root object draws; one further down the tree is an ordinary element of its parent canvas. The canvas
/// rect covers the whole screen, in canvas units (screen pixels divided by <see cref="ScaleFactor"/>).
/// </summary>
public sealed class Canvas : Component
{
    int sortingOrder;
    float scaleFactor = 1f;
    Vector2 size;
    int screenW = -1, screenH = -1;

    /// <summary>Canvases draw in ascending order (ties in hierarchy order); higher is on top and is hit first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor { get { RectTransform.EnsureLayout(); return scaleFactor; } }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size { get { RectTransform.EnsureLayout(); return size; } }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True for a canvas that draws its own tree (it sits on a root object).</summary>
    public bool IsRootCanvas => Transform.Parent == null;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        UISystem.Ensure(GameObject.Loop).Register(this);
        RectTransform.InvalidateAll();
    }

    protected override void OnDisable() => GameObject.Loop.GetSystem<UISystem>()?.Unregister(this);

    /// <summary>True when the screen no longer has the size this canvas was last laid out for.</summary>
    internal bool ScreenChanged(GameLoop loop) => loop.ScreenWidth != screenW || loop.ScreenHeight != screenH;

    internal void Drive(RectTransform rt)
    {
        var loop = GameObject.Loop;
        int w = loop.ScreenWidth, h = loop.ScreenHeight;
        var scaler = GetComponent<CanvasScaler>();
        var s = scaler is { Enabled: true } ? scaler.ComputeScale(w, h) : 1f;
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        if (w != screenW || h != screenH || s != scaleFactor || size == default)
        {
            screenW = w;
            screenH = h;
            scaleFactor = s;
            size = new Vector2(w / s, h / s);
        }
        rt.SetDriven(size);
        var t = Transform;
        var pos = new Vector3(w * 0.5f, h * 0.5f, t.LocalPosition.Z);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != 0) t.LocalRotation = 0;
    }

    /// <summary>Lays out every canvas now; see <see cref="UISystem.ForceUpdateLayout"/>.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current?.ForceUpdateLayout();

}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is scaled from <see cref="CanvasScaler.ReferenceResolution"/> to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/> (0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution stays on screen; the canvas grows along the longer axis.</summary>
    Expand,
    /// <summary>The reference resolution fills the screen; parts of it may fall outside.</summary>
    Shrink,
}

/// <summary>Sets the scale of the canvas on the same object from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = new(1080, 1920);
    ScreenMatchMode matchMode = ScreenMatchMode.Expand;
    float match;
    float constantScale = 1f;

    public CanvasScaleMode UIScaleMode { get => mode; set { mode = value; Changed(); } }

    /// <summary>Size the layout was designed for, canvas units (portrait 1080×1920 by default).</summary>
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Changed(); } }

    /// <summary>How width and height ratios combine; <see cref="ScreenMatchMode.Expand"/> keeps every reference pixel visible.</summary>
    public ScreenMatchMode ScreenMatchMode { get => matchMode; set { matchMode = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, in between blends them (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => constantScale; set { constantScale = value; Changed(); } }

    static void Changed() => RectTransform.InvalidateAll();

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight) =>
        mode == CanvasScaleMode.ConstantPixelSize
            ? constantScale
            : ComputeScale(screenWidth, screenHeight, referenceResolution, matchMode, match);

    public static float ComputeScale(int screenWidth, int screenHeight, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var rx = screenWidth / reference.X;
        var ry = screenHeight / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            // Blended in log space, so halfway between 2x and 0.5x is 1x.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(match, 0f, 1f))),
        };
    }
}

/// <summary>Fades, disables and hides from touches a whole subtree of screen elements at once.</summary>
public sealed class CanvasGroup : Component, IColorTarget
{
    float alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false every control below behaves as not interactable (and shows its disabled look).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false nothing below is hit by touches (touches pass to what lies under).</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignores the settings of groups further up.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>White with <see cref="Alpha"/>, so colour fades work on whole panels.</summary>
    public Color Color
    {
        get => Color.White.WithAlpha(alpha);
        set => Alpha = value.A;
    }
}

/// <summary>Greys the graphic on its object (and, if asked, everything below) by an effect factor.</summary>
public sealed class UIEffect : Component
{
    float factor;

    /// <summary>0 = full colour, 1 = fully grey.</summary>
    public float EffectFactor { get => factor; set => factor = Math.Clamp(value, 0f, 1f); }

    /// <summary>Also greys the graphics of child elements.</summary>
    public bool IncludeChildren { get; set; }
}

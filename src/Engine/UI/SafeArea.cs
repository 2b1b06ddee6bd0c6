using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// Fits its element (a direct child of the canvas) to the part of the screen that is safe to draw controls in.
/// A desktop window is safe everywhere; hosts that know of notches or rounded corners set <see cref="Insets"/>.
/// </summary>
public sealed class SafeArea : Component
{
    /// <summary>Unsafe margins of the screen in pixels: left, top, right, bottom.</summary>
    public static Vector4 Insets { get; set; }

    Vector4 appliedInsets = new(-1);
    int appliedW, appliedH;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        var loop = GameObject.Loop;
        int w = loop.ScreenWidth, h = loop.ScreenHeight;
        var insets = Insets;
        if (insets == appliedInsets && w == appliedW && h == appliedH) return;
        appliedInsets = insets;
        appliedW = w;
        appliedH = h;
        if (w <= 0 || h <= 0) return;
        var rt = RectTransform.Of(GameObject);
        rt.AnchorMin = new Vector2(Math.Clamp(insets.X / w, 0, 1), Math.Clamp(insets.W / h, 0, 1));
        rt.AnchorMax = new Vector2(Math.Clamp(1 - insets.Z / w, 0, 1), Math.Clamp(1 - insets.Y / h, 0, 1));
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Controls;

/// <summary>
/// Menus without a mouse: the arrows (or the d-pad) move a gold frame to the nearest button that way on the
/// screen on top, Enter (or A) presses it. The first arrow shows the frame on the button nearest the middle.
/// </summary>
public sealed class MenuKeys : Component
{
    public static readonly Color FrameColor = Color.FromBytes(255, 196, 40);
    const float Margin = 10;

    readonly List<Button> buttons = new();
    Image? frame;
    UIGroup? frameOwner;

    /// <summary>The button Enter presses, or none.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Walks the buttons of <paramref name="top"/>; the level's key handler calls it while a menu is on top.</summary>
    public void Step(UIGroup top)
    {
        if (frameOwner != top) Focus(null, null);
        var dir = Vector2.Zero;
        if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight)) dir = new Vector2(1, 0);
        else if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown)) dir = new Vector2(0, 1);
        if (Focused != null && !Usable(Focused)) Focus(null, null);
        if (dir != Vector2.Zero) Move(top, dir);
        if (Focused != null && (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A)))
        {
            var pressed = Focused;
            pressed.Press();
        }
        if (Focused != null) PlaceFrame();
    }

    static bool Usable(Button b) => !b.IsDestroyed && b.GameObject.ActiveInHierarchy && b.IsInteractable();

    static Vector2 Centre(Button b)
    {
        var r = RectTransform.Of(b.GameObject).GetWorldRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void Move(UIGroup top, Vector2 dir)
    {
        buttons.Clear();
        top.GameObject.GetComponentsInChildren(buttons);
        Button? best = null;
        var bestScore = float.MaxValue;
        if (Focused == null)
        {
            var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            foreach (var b in buttons)
            {
                if (!Usable(b)) continue;
                var d = Vector2.Distance(Centre(b), middle);
                if (d < bestScore) (best, bestScore) = (b, d);
            }
        }
        else
        {
            var from = Centre(Focused);
            foreach (var b in buttons)
            {
                if (b == Focused || !Usable(b)) continue;
                var v = Centre(b) - from;
                var along = Vector2.Dot(v, dir);
                if (along <= 1) continue;
                // Straight ahead beats off to the side.
                var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
                var score = along + 2 * across;
                if (score < bestScore) (best, bestScore) = (b, score);
            }
        }
        buttons.Clear();
        if (best != null) Focus(best, top);
    }

    void Focus(Button? button, UIGroup? owner)
    {
        Focused = button;
        frameOwner = owner;
        if (button == null)
        {
            if (frame != null && !frame.IsDestroyed) frame.GameObject.SetActive(false);
            return;
        }
        // The frame lies just behind the button, under the same parent, so it shows round its edge.
        var parent = button.Transform.Parent ?? button.Transform;
        if (frame == null || frame.IsDestroyed)
        {
            frame = new GameObject("MenuFocus").AddComponent<Image>();
            frame.Color = FrameColor;
            frame.RaycastTarget = false;
        }
        frame.Transform.SetParent(parent, worldPositionStays: false);
        frame.Transform.SetSiblingIndex(button.Transform.GetSiblingIndex());
        frame.GameObject.SetActive(true);
        PlaceFrame();
    }

    void PlaceFrame()
    {
        if (frame == null || frame.IsDestroyed || Focused == null) return;
        var b = RectTransform.Of(Focused.GameObject);
        var f = frame.RectTransform;
        if (f.AnchorMin == b.AnchorMin && f.AnchorMax == b.AnchorMax && f.AnchoredPosition == b.AnchoredPosition && f.SizeDelta == b.SizeDelta + new Vector2(2 * Margin)) return;
        f.Set(b.AnchorMin, b.AnchorMax, b.Pivot, b.SizeDelta + new Vector2(2 * Margin), b.AnchoredPosition + (b.Pivot - new Vector2(0.5f)) * (2 * Margin));
        frame.CornerRadius = MathF.Min(f.SizeDelta.X, f.SizeDelta.Y) * 0.5f;
    }
}

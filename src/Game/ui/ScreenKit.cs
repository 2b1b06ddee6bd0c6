using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.UI;

/// <summary>The few building blocks the boot, home and level screens are laid out with, in the player's theme.</summary>
internal static class ScreenKit
{
    /// <summary>Sorting orders of the game's canvases: scene screens, then the boot screen, then the transition cover.</summary>
    public const int SceneCanvasOrder = 0, BootCanvasOrder = 100;

    public static readonly Color Accent = Color.FromBytes(70, 112, 230);
    public static readonly Color AccentDark = Color.FromBytes(46, 74, 170);

    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element stretched over its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = RectTransform.Of(new GameObject(name, parent));
        rt.FillParent();
        return rt;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent (0,0 bottom-left), placed by its pivot.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = RectTransform.Of(new GameObject(name, parent));
        rt.Set(anchor, anchor, pivot, size, position);
        return rt;
    }

    public static Text Label(Transform parent, string name, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.RectTransform.FillParent();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Labels never catch touches: presses go to the control below or through to the board.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(RectTransform rect, string label, float fontSize, Color fill, Color ink, Action onClick)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * 0.5f;
        var b = rect.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(rect.Transform, "label", label, fontSize, ink);
        return b;
    }
}

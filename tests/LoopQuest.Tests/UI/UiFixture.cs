using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Tests.UI;

/// <summary>
/// Builds small screens on the headless host's 540×960 screen with the default 1080×1920 reference, so one canvas
/// unit is half a pixel and the canvas centre is the screen point (270, 480).
/// </summary>
static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A centred element at <paramref name="position"/> (canvas units from its parent's centre, y up).</summary>
    public static RectTransform Element(Component parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Panel(Component parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Element(parent, name, position, size).GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static Button Button(Component parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var img = Panel(parent, name, position, size);
        var b = img.GameObject.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>The screen pixel of a canvas-unit point relative to the canvas centre.</summary>
    public static Vector2 Screen(float x, float y) => new(270 + x * 0.5f, 480 - y * 0.5f);

    public static void Tap(HeadlessHost host, Vector2 screen) => host.Tap(screen);

    /// <summary>Keeps every draw call of the headless backend from now on.</summary>
    public static List<DrawRecord> RecordDraws(HeadlessHost host)
    {
        var list = new List<DrawRecord>();
        ((NullGraphicsBackend)RenderSystem.For(host.Loop).Backend).Record = list;
        return list;
    }
}

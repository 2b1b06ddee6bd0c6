/*
 * Checks how canvas units become screen pixels: first the scale chosen for a screen size, then
 * where anchors, pivot, size and offset put a rectangle. The scale cases call the scaler directly,
 * while the others build elements under a fresh canvas on a headless host and compare world
 * rectangles in pixels. Anchored positions count y upwards and world rectangles count it
 * downwards, so expected values flip between the two. The resize test steps the host after
 * changing the window and only then reads the new layout.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, because dividing and multiplying by the canvas scale can leave
    /// small float errors in the pixels.
    /// </summary>
    static void Near(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The two candidates are width / 1080 and height / 1920. For 1920×1080 they are 1.7778 and
    /// 0.5625: Expand takes the smaller, Shrink the larger. For 2160×960 they are 2 and 0.5, and a
    /// match of 0.5 averages their base-2 logs, 1 and -1, to 0, which gives a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.5625f)]     // wide desktop: the height decides
    [InlineData(1080, 2400, ScreenMatchMode.Expand, 0f, 1f)]          // tall phone: the width decides
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 0f, 1.77778f)]
    [InlineData(2160, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(2160, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(2160, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // blended in log space
    public void Scale_follows_the_screen(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ComputeScale(w, h, new Vector2(1080, 1920), mode, match), 4);
    }

    /// <summary>
    /// In the first row the pivot lands at (1080 - 10, 1920 - 20) = (1070, 1900) units. The left
    /// edge is then 970 units, or 485 pixels, and the top is 20 units below the canvas top, or 10
    /// pixels.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rect on 540×960
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -20f, 485f, 10f, 50f, 25f)]   // top-right corner
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, -40f, -40f, 0f, 0f, 10f, 10f, 520f, 940f)]  // stretched with a 20-unit inset
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 200f, 0f, 0f, 0f, 860f, 540f, 100f)]     // bar along the bottom
    [InlineData(.5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 0f, 0f, 270f, 430f, 50f, 50f)] // pivot at its bottom-left
    public void Anchors_pivot_and_offsets_place_the_rect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sX, float sY, float posX, float posY,
        float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var rt = Element(canvas, "e", default, default);
        rt.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(sX, sY), new(posX, posY));
        Near(new RectF(x, y, width, height), rt.GetWorldRect());
    }

    [Fact]
    public void Rects_follow_a_resized_window_and_keep_their_offsets()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var frame = Element(canvas, "frame", default, new Vector2(-40, -40));
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        var corner = Element(frame, "corner", new Vector2(-10, -20), new Vector2(100, 50));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        // A frame runs at the old size first, so the later checks cover a change of layout and not
        // just a first one.
        host.Step();

        host.Loop.ScreenWidth = 1920;
        host.Loop.ScreenHeight = 1080;
        host.Step();

        // Scale 0.5625 and a 3413-unit wide canvas: the frame still insets 20 units, the corner hangs off its top-right.
        var s = 0.5625f;
        Assert.Equal(1920 / s, canvas.Size.X, 1);
        Near(new RectF(20 * s, 20 * s, 1920 - 40 * s, 1080 - 40 * s), frame.GetWorldRect());
        // The corner's right edge sits 20 + 10 units inside the canvas and its left edge 100
        // further; its top is 20 + 20 units down, or 22.5 pixels.
        Near(new RectF(1920 - (20 + 10 + 100) * s, (20 + 20) * s, 100 * s, 50 * s), corner.GetWorldRect());
        Assert.Equal(new Vector2(-10, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_rect_and_the_reverse()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var rt = Element(canvas, "coin", new Vector2(100, 0), new Vector2(50, 50));

        // An animation or a flight moves the Transform (canvas space: pixels, y up from the bottom).
        rt.Transform.Position = new Vector3(370, 480 + 100, 0);
        // The move puts the pivot 100 pixels right of and above the canvas centre (270, 480),
        // which is 200 units each way at scale 0.5.
        Assert.Equal(new Vector2(200, 200), rt.AnchoredPosition);
        Assert.Equal(Screen(200, 200), rt.GetWorldRect().Center);

        rt.AnchoredX = -300;
        Assert.Equal(270 - 150, rt.Transform.Position.X, 3);
        // The frame must not undo either write: x keeps the anchored value and y the one that came
        // from the Transform.
        host.Step();
        Assert.Equal(new Vector2(-300, 200), rt.AnchoredPosition);
    }

    [Fact]
    public void Parent_scale_and_reparenting_apply_to_children()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var popup = Element(canvas, "popup", new Vector2(200, 0), new Vector2(400, 400));
        var label = Element(popup, "label", new Vector2(100, 0), new Vector2(100, 100));
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Scaled about the popup's pivot: the label's centre halves its distance to it.
        Assert.Equal(Screen(200 + 50, 0), label.GetWorldRect().Center);
        // 100 units × 0.5 from the popup × 0.5 pixels per unit = 25.
        Assert.Equal(25, label.GetWorldRect().Width, 3);

        var bar = Element(canvas, "bar", new Vector2(0, -600), new Vector2(1000, 100));
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = Vector2.Zero;
        label.AnchoredPosition = Vector2.Zero;
        // Keeping local values drops the popup's half scale, so the stretched, offset-free label
        // covers the bar exactly.
        label.Transform.SetParent(bar.Transform, worldPositionStays: false);
        host.Step();
        Near(bar.GetWorldRect(), label.GetWorldRect());
    }
}

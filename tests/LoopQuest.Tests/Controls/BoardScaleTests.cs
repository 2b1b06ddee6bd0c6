/*
 * Checks the code that sizes the board and the layout: the zoom panel with its toggles, the scale
 * cycler behind it, and the scaling that follows the screen's shape. The first two tests build a
 * panel with three steps under a canvas and hand it a board. The third drives ScaleTransformUtil
 * directly, and the last compares screen sizes with a 9:16 base. The steps must be in place before
 * a board is handed over, because that call matches the board's current scale against them.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using Xunit;

namespace LoopQuest.Tests.Controls;

public class BoardScaleTests
{
    /// <summary>
    /// 1.2005 is close enough to 1.2 to select the last toggle, while 0.9 lies between two steps
    /// and selects none. The -1 equals no index, so the loop then requires all three toggles to be
    /// off.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1.2005f, 2)]
    [InlineData(0.9f, -1)]
    public void Zoom_panel_selects_the_toggle_of_the_board_scale(float boardScale, int selected)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = UIPnlZoom.Create(canvas.Transform, [0.8f, 1f, 1.2f]);
        var board = new GameObject("Board");
        board.Transform.LocalScale = new Vector3(boardScale);
        host.Step();

        panel.SetScaleTransform(board.Transform);
        for (var i = 0; i < 3; i++) Assert.Equal(i == selected, panel.toggles[i].IsOn);
        // A match snaps the board onto that exact step.
        Assert.Equal(selected >= 0 ? panel.scaleValues[selected] : boardScale, board.Transform.LocalScale.X);
    }

    [Fact]
    public void Zoom_toggle_applies_the_values_current_when_it_turns_on()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = UIPnlZoom.Create(canvas.Transform, [0.8f, 1f, 1.2f]);
        var board = new GameObject("Board");
        host.Step();
        // Two values now serve three toggles, so the last toggle has no value of its own.
        panel.SetScaleValues([0.5f, 0.75f]);
        panel.SetScaleTransform(board.Transform); // scale 1 is in neither slot: nothing selected
        Assert.DoesNotContain(panel.toggles, t => t.IsOn);

        // Turning on the toggle must apply 0.75 from the new list. The 1 that the panel was
        // created with at this index would leave the board unchanged.
        panel.toggles[1].IsOn = true;
        Assert.Equal(new Vector3(0.75f), board.Transform.LocalScale);
        panel.toggles[2].IsOn = true; // past the new values: ignored
        Assert.Equal(new Vector3(0.75f), board.Transform.LocalScale);

        using var log = Log.Capture();
        panel.SetScaleTransform(null);
        panel.DoScale(2f);
        Assert.True(log.Contains(LogLevel.Error, "ScaleTransformUtil: scaleTransform is null"));
    }

    [Fact]
    public void Cycling_scale_starts_at_the_current_value_and_wraps()
    {
        using var host = new HeadlessHost();
        var util = new GameObject("util").AddComponent<ScaleTransformUtil>();
        var shown = new List<string>();
        // The listener is added before the board is set, because setting it already reports the
        // matching value: "1.5" is the first entry expected below.
        util.onScaleValueChanged.AddListener(shown.Add);
        var board = new GameObject("Board");
        board.Transform.LocalScale = new Vector3(1.5f);
        util.scaleValues = [1f, 1.5f, 2f];

        util.SetScaleTransform(board.Transform);
        // The board sits at index 1 of the three values, so the first call goes on to 2 and the
        // next wraps round to 1.
        util.DoScale();
        Assert.Equal(new Vector3(2f), board.Transform.LocalScale);
        util.DoScale();
        Assert.Equal(new Vector3(1f), board.Transform.LocalScale);
        Assert.Equal(["1.5", "2", "1"], shown);

        using var log = Log.Capture();
        util.SetScaleValues([]);
        util.DoScale();
        util.SetScaleTransform(null);
        util.scaleTransform = null;
        util.DoScale();
        // The messages are compared as a whole list, so an extra or repeated one fails. None of
        // these calls may touch the board, which keeps the 1 from the wrap.
        Assert.Equal(["ScaleTransformUtil: scaleValues is null or empty", "ScaleTransformUtil: scaleTransform is null"], log.Messages);
        Assert.Equal(new Vector3(1f), board.Transform.LocalScale);
    }

    /// <summary>
    /// The scale is the screen's width over height, divided by 9/16. 540x960 gives 1, 600x960 gives
    /// about 1.111 and 540x1200 gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(600, 960, 600f / 960 * 16 / 9)]
    [InlineData(540, 1200, 540f / 1200 * 16 / 9)]
    public void Screen_world_size_and_aspect_scale(int width, int height, float scale)
    {
        using var host = new HeadlessHost(width, height);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The orthographic size is half the visible height, hence the 10 expected below. On a
        // 540x960 screen the width is then 5.625.
        cam.OrthographicSize = 5;
        var go = new GameObject("layout");
        go.AddComponent<ScaleBaseOnScreenRatio>().baseScreenRatio = new Vector2(9, 16);
        host.Step();
        Assert.Equal(10f, ScreenSize.GetScreenToWorldHeight, 3);
        Assert.Equal(10f * width / height, ScreenSize.GetScreenToWorldWidth, 3);
        // This comparison has no tolerance, so the rows keep the full float expression; a rounded
        // 1.111 would fail. Depth stays at 1.
        Assert.Equal(new Vector3(scale, scale, 1), go.Transform.LocalScale);
    }
}

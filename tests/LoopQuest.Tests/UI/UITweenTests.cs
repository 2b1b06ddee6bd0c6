/*
 * Runs a panel slide and a number count side by side on a headless host, and checks a midway
 * position and the exact end values.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class UITweenTests
{
    [Fact]
    public void A_panel_slides_in_from_one_width_left_and_the_counter_lands_on_the_value()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var panel = Panel(canvas, "pnlContain", Vector2.Zero, Vector2.Zero);
        panel.RectTransform.FillParent();
        var coins = Element(panel, "txtCoins", Vector2.Zero, new Vector2(300, 80)).GameObject.AddComponent<Text>();
        coins.Value = "120";
        var done = false;

        // The panel is as wide as the canvas, 1080 units, so it starts 540 pixels to the left,
        // just off screen.
        panel.RectTransform.AnchoredX = -panel.RectTransform.Width;
        panel.RectTransform.AnchoredXTo(0, 0.2f).OnComplete(() => done = true);
        coins.CountTo(1120, 0.2f);
        host.RunSeconds(0.1);
        var mid = panel.RectTransform.GetWorldRect();
        // Brings the total to 0.3 seconds, past the 0.2-second tweens.
        host.RunSeconds(0.2);

        Assert.InRange(mid.X, -540f, -1f);
        Assert.True(done);
        Assert.Equal(new RectF(0, 0, 540, 960), panel.RectTransform.GetWorldRect());
        Assert.Equal("1120", coins.Value);
    }
}

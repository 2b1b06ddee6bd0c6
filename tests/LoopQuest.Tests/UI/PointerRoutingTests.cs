/*
 * Checks which object receives a touch when several overlap, and when a press counts as a click.
 * Each test builds overlapping controls on a headless host, taps or drags at screen points, and
 * reads back a shared list or counter that the controls write to. The order of entries therefore
 * shows who won each tap, and a missing entry shows that a touch was swallowed. Canvas sorting
 * order is decided before sibling order, and an element that blocks a touch stops it even if it
 * does nothing with it.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void The_topmost_element_takes_the_tap_and_moving_last_among_siblings_changes_which()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var back = Canvas("back", sortingOrder: 0);
        var front = Canvas("front", sortingOrder: 5);
        var low = Button(front, "low", Vector2.Zero, new Vector2(300, 300), clicks);
        var high = Button(front, "high", new Vector2(100, 0), new Vector2(300, 300), clicks);
        Button(back, "behind", Vector2.Zero, new Vector2(1000, 1000), clicks);
        // The front canvas was created later and has the higher order; the back one is drawn below whatever its place.
        front.Transform.SetAsFirstSibling();

        // In canvas units low spans x from -150 to 150 and high from -50 to 250, so x = 50 lies on
        // both and the later sibling, high, wins. The tap at -120 can reach only low on the front
        // canvas, and (400, 400) lies outside both, leaving it to the back canvas.
        Tap(host, Screen(50, 0));
        low.Transform.SetAsLastSibling();
        Tap(host, Screen(50, 0));
        Tap(host, Screen(-120, 0));
        Tap(host, Screen(400, 400));

        Assert.Equal(["high", "low", "low", "behind"], clicks);
    }

    [Fact]
    public void A_swallowing_panel_blocks_controls_below_and_the_world()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        Button(canvas, "btnClaim", Vector2.Zero, new Vector2(300, 100), clicks);
        // A fully transparent image still takes touches, so it can block input without being seen.
        var block = Panel(canvas, "pnlBlockInput", Vector2.Zero, Vector2.Zero, Color.Clear);
        block.RectTransform.FillParent();
        var point = Screen(0, 0);
        // 700 units above the centre is far from the button, whose half height is 50. A control
        // reported here can only be the panel, which is why the answer turns false once the panel
        // is inactive.
        var elsewhere = Screen(0, 700);

        Assert.True(PointerQuery.IsOverControl(point));
        Assert.True(PointerQuery.IsOverControl(elsewhere));
        Tap(host, point);
        Assert.Empty(clicks);

        block.GameObject.SetActive(false);
        Assert.True(PointerQuery.IsOverControl(point));
        Assert.False(PointerQuery.IsOverControl(elsewhere));
        Tap(host, point);
        Assert.Equal(["btnClaim"], clicks);
    }

    /// <summary>
    /// Counts presses that get past the UI to a collider in the world.
    /// </summary>
    sealed class WorldPiece : Component, IPointerHandler2D
    {
        public int Downs;
        public void OnPointerDown(PointerEvent2D e) => Downs++;
    }

    [Fact]
    public void A_board_piece_under_a_swallowing_panel_gets_no_touch()
    {
        using var host = new HeadlessHost();
        new GameObject("Main Camera").AddComponent<Camera>();
        var piece = new GameObject("ring");
        piece.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var counter = piece.AddComponent<WorldPiece>();
        var block = Panel(Canvas(), "pnlBlockInput", Vector2.Zero, Vector2.Zero, Color.Clear);
        block.RectTransform.FillParent();
        host.Step();

        Tap(host, new Vector2(270, 480));
        block.GameObject.SetActive(false);
        Tap(host, new Vector2(270, 480));

        // Both taps hit the same point. The second must count, which proves the piece can be
        // reached there, so a total of 1 means the panel held back the first.
        Assert.Equal(1, counter.Downs);
    }

    [Fact]
    public void Touches_pass_through_groups_that_do_not_block_and_stop_at_disabled_controls()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        Button(canvas, "below", Vector2.Zero, new Vector2(400, 400), clicks);
        var overlay = Element(canvas, "overlay", Vector2.Zero, new Vector2(400, 400));
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        var upper = Button(overlay, "upper", Vector2.Zero, new Vector2(400, 400), clicks);

        // The overlay covers the lower button completely. With blocking off the tap falls through
        // to it; a disabled button or a non-interactable group still absorbs the tap, so the two
        // middle taps add nothing to the list.
        group.BlocksRaycasts = false;
        Tap(host, Screen(0, 0));
        group.BlocksRaycasts = true;
        upper.Interactable = false;
        Tap(host, Screen(0, 0));
        upper.Interactable = true;
        group.Interactable = false;
        Tap(host, Screen(0, 0));
        group.Interactable = true;
        Tap(host, Screen(0, 0));

        Assert.Equal(["below", "upper"], clicks);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_control()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var b = Button(canvas, "b", Vector2.Zero, new Vector2(200, 200), clicks);
        // The label is a child image lying over the middle of the button, so it is the first thing
        // a tap there meets.
        var label = Panel(b, "label", Vector2.Zero, new Vector2(100, 50));

        // The button reaches 100 units from the centre, so (300, 300) is off it. Each drag has
        // just one end on the button, and neither may click.
        host.Drag(Screen(0, 0), Screen(300, 300));          // slid off before letting go
        host.Drag(Screen(300, 300), Screen(0, 0));          // pressed elsewhere, released on it
        Tap(host, label.RectTransform.GetWorldRect().Center); // the label passes the tap to its button

        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void Press_handlers_run_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var canvas = Canvas();
        var b = Button(canvas, "btnPlay", Vector2.Zero, new Vector2(200, 200));
        var calls = new List<int>();
        // Kept in a variable because removal needs the same delegate that was added. It is
        // registered twice and removed once, so 2 must appear once in the calls.
        Action second = () => calls.Add(2);
        b.OnClick.AddListener(() => calls.Add(1));
        b.OnClick.AddListener(second);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(second);
        b.OnClick.AddListener(() => calls.Add(3));
        b.OnClick.RemoveListener(second); // the latest registration goes

        Tap(host, Screen(0, 0));

        Assert.Equal([1, 2, 3], calls);
        // The exception does not reach the tap; it is logged as an error carrying the button as
        // context, so the log can be traced to the control.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom") && e.Context == b);
    }
}

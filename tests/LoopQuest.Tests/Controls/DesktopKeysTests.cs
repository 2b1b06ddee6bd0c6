/*
 * Plays the desktop keys and mouse buttons through a headless game and checks what they do to
 * pop-ups, the countdown, the level and the camera. IngameKit gives a level with its bar and UI
 * stack; NavKit is used where a level has to be loaded again. Input goes in through the host, then
 * frames or seconds are run, and only then is the state read. Waits are built on the animation
 * constants, so they follow a change of those durations.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Navigation;
using LoopQuest.Tests.Screens;
using Xunit;

namespace LoopQuest.Tests.Controls;

public class DesktopKeysTests
{
    /// <summary>
    /// Finds the settings group even while it is hidden, which lets a test hold it before it opens
    /// and check that it closed.
    /// </summary>
    static UISettings Settings(IngameKit kit) => kit.Stack.FindGroup<UISettings>()!;

    /// <summary>
    /// Three presses in turn: close the pop-up, open the settings, close the settings. The clock
    /// stands still only while the settings are up, not under the plain pop-up's removal.
    /// </summary>
    [Fact]
    public void Escape_closes_the_top_pop_up_then_opens_the_settings_which_hold_the_clock()
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        var settings = Settings(kit);
        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "one" });
        kit.Host.Step();

        kit.Host.Press(Key.Escape);
        // A closing pop-up stays for its shrink animation, so the stack is read a little after
        // that has ended.
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.Empty(kit.Stack.currentOverlayGroups);
        Assert.False(settings.GameObject.ActiveSelf); // one press, one pop-up
        Assert.False(bar.IsCountdownPaused);

        kit.Host.Press(Key.Escape);
        Assert.Same(settings, kit.Stack.TopUIGroup);
        Assert.True(bar.IsCountdownPaused);
        var left = bar.TimeLeft;
        kit.Host.RunSeconds(3);
        Assert.Equal(left, bar.TimeLeft);

        kit.Host.Press(Key.Escape);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.Same(bar, kit.Stack.TopUIGroup);
        // The clock counts in whole seconds, so more than two seconds are run to be sure that it
        // has ticked since the pause ended.
        kit.Host.RunSeconds(2.1);
        Assert.True(bar.TimeLeft < left);
    }

    /// <summary>
    /// The settings lie on top of the notice. The second press comes during their closing animation
    /// and must go to the notice below, not be spent on the group that is already leaving.
    /// </summary>
    [Fact]
    public void Two_quick_escapes_close_two_pop_ups()
    {
        using var kit = new IngameKit();
        kit.ShowBar();
        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "below" });
        var settings = Settings(kit);
        kit.Stack.ShowUIGroupOverlay<UISettings>();
        kit.Host.Step();

        kit.Host.Press(Key.Escape);
        kit.Host.Press(Key.Escape); // the settings are still shrinking away
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.Empty(kit.Stack.currentOverlayGroups);
        Assert.False(settings.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Losing focus or being minimised is enough by itself, and the last row has both.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_countdown_waits_while_the_window_is_unfocused_or_minimised(bool focused, bool minimised)
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        var left = bar.TimeLeft;
        kit.Host.Loop.HasFocus = focused;
        kit.Host.Loop.IsMinimized = minimised;
        kit.Host.RunSeconds(5);
        Assert.Equal(left, bar.TimeLeft);

        kit.Host.Loop.HasFocus = true;
        kit.Host.Loop.IsMinimized = false;
        kit.Host.RunSeconds(2.05);
        // After 2.05 seconds exactly two have been counted, so the five seconds spent waiting are
        // not taken off afterwards.
        Assert.Equal(left - 2, bar.TimeLeft);
    }

    [Fact]
    public void R_starts_the_level_again_but_not_under_a_pop_up()
    {
        using var kit = new NavKit((4, 0));
        kit.Data.level = kit.Data.levelID = 4;
        kit.Nav.LoadCurrentLevel(null, true);
        // The scene's name changes before the loading cover is gone, so both are awaited before a
        // key is pressed.
        kit.Until(() => kit.Active == "Scenes/Levels/4" && !kit.Cover.IsShown);
        var bar = kit.Current<UIIngame>();

        UIManager.Instance!.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "wait" });
        kit.Host.Press(Key.R);
        kit.Host.Step(30);
        // The same bar object after 30 frames shows that no restart took place.
        Assert.Same(bar, UIManager.Instance!.currentGroup);
        Assert.False(kit.Cover.IsShown);

        kit.Host.Press(Key.Escape);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        kit.Host.Press(Key.R);
        // A restart loads the same scene path, so the path cannot tell old from new; a different
        // bar object can. The instance may be missing while scenes change, hence the
        // null-conditional.
        kit.Until(() => UIManager.Instance?.currentGroup is UIIngame again && again != bar && !kit.Cover.IsShown);
        Assert.Equal("Scenes/Levels/4", kit.Active);
    }

    /// <summary>
    /// Gives a hint each time it is asked and counts the requests, so a test can tell whether the
    /// search stopped after the first success.
    /// </summary>
    sealed class CountingHint : Component, IHintSource
    {
        public int Asked;
        public bool TryGiveHint()
        {
            Asked++;
            return true;
        }
    }

    [Fact]
    public void H_asks_the_level_for_one_hint_per_press_but_not_under_a_pop_up()
    {
        using var kit = new IngameKit(mode: 0);
        kit.ShowBar();
        // The bar's own Hint button is a source too; without it the two below are asked.
        kit.Bar.btnHint!.GameObject.SetActive(false);
        var first = new GameObject("hint1").AddComponent<CountingHint>();
        var second = new GameObject("hint2").AddComponent<CountingHint>();
        kit.Host.Press(Key.H);
        // The sum is checked because either source may be the one asked. If both were asked, it
        // would be 2.
        Assert.Equal(1, first.Asked + second.Asked); // the first that gives one is enough

        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "wait" });
        kit.Host.Press(Key.H);
        Assert.Equal(1, first.Asked + second.Asked);
    }

    static HardmodeInputHandler Handler => Camera.Main!.GameObject.GetComponent<HardmodeInputHandler>()!;

    /// <summary>
    /// Overlap alone would pass with a sliver of board at the edge of the screen. The second check
    /// is stricter: the centre of the view must lie on the board.
    /// </summary>
    static void AssertBoardInView(HardmodeInputHandler handler)
    {
        Assert.True(handler.TryGetBoardBounds(out var board));
        var (min, max) = Camera.Main!.ViewBounds;
        Assert.True(board.Intersects(new Bounds2D(min, max)), $"board {board} is out of the view {min}..{max}");
        var at = Camera.Main.Transform.Position;
        Assert.True(board.Contains(new Vector2(at.X, at.Y)), $"the view's centre {at} is off the board {board}");
    }

    [Fact]
    public void Arrow_keys_and_right_drags_never_push_the_board_out_of_view_and_home_brings_it_back()
    {
        using var kit = new IngameKit();
        kit.ShowBar();
        var handler = Handler;
        var cam = Camera.Main!;
        // Read before any movement, as the position that the Home key has to restore.
        var home = handler.HomePosition;

        kit.Host.Input.KeyDown(Key.Right);
        kit.Host.Input.KeyDown(Key.Up);
        kit.Host.RunSeconds(10);
        kit.Host.Input.KeyUp(Key.Right);
        kit.Host.Input.KeyUp(Key.Up);
        kit.Host.Step(2);
        // Without proof that the camera really moved on both axes, the view check would also pass
        // for keys that do nothing.
        Assert.True(cam.Transform.Position.X > home.X + 0.5f && cam.Transform.Position.Y > home.Y + 0.5f);
        AssertBoardInView(handler);

        // Dragging the board far off the other way, in many long strokes.
        for (var stroke = 0; stroke < 6; stroke++)
        {
            // Each stroke runs from (100, 300) to (500, 900), and the limit is checked after every
            // one, not just at the end.
            var from = new Vector2(100, 300);
            kit.Host.Input.PointerDown(from, MouseButton.Right);
            for (var i = 1; i <= 10; i++) kit.Host.Input.PointerMove(from + new Vector2(40, 60) * i);
            kit.Host.Input.PointerUp(null, MouseButton.Right);
            kit.Host.Step(13);
            AssertBoardInView(handler);
        }
        // The strokes must leave the camera away from home, or the Home key would have nothing to
        // prove.
        Assert.NotEqual(home, new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y));

        kit.Host.Press(Key.Home);
        kit.Host.RunSeconds(HardmodeInputHandler.MoveDuration + 0.05);
        Assert.Equal(home.X, cam.Transform.Position.X, 3);
        Assert.Equal(home.Y, cam.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The keyboard moves the camera off first so that the double click has something to undo. Both
    /// clicks are at the same spot with no frame between them.
    /// </summary>
    [Fact]
    public void A_double_right_click_centres_the_board_and_plus_minus_zoom_within_the_limits()
    {
        using var kit = new IngameKit();
        kit.ShowBar();
        var handler = Handler;
        var cam = Camera.Main!;
        var home = handler.HomePosition;
        kit.Host.Input.KeyDown(Key.Left);
        kit.Host.RunSeconds(1);
        kit.Host.Input.KeyUp(Key.Left);
        kit.Host.Step();
        Assert.True(cam.Transform.Position.X < home.X - 0.5f);

        var at = new Vector2(270, 700);
        kit.Host.Input.PointerDown(at, MouseButton.Right);
        kit.Host.Input.PointerUp(at, MouseButton.Right);
        kit.Host.Input.PointerDown(at, MouseButton.Right);
        kit.Host.Input.PointerUp(at, MouseButton.Right);
        kit.Host.Step(4);
        kit.Host.RunSeconds(HardmodeInputHandler.MoveDuration + 0.05);
        // Only the horizontal position is compared, since the Left key moved the camera along that
        // axis alone.
        Assert.Equal(home.X, cam.Transform.Position.X, 3);

        var size = cam.OrthographicSize;
        kit.Host.Press(Key.Equal);
        // Zooming in makes the orthographic size smaller, so plus subtracts a step and minus adds
        // it back.
        Assert.Equal(size - handler.keyZoomStep, cam.OrthographicSize, 3);
        kit.Host.Press(Key.KeypadMinus);
        Assert.Equal(size, cam.OrthographicSize, 3);
        // Twenty presses are meant to ask for more zoom than allowed; the size must stop exactly
        // at the minimum.
        for (var i = 0; i < 20; i++) kit.Host.Press(Key.KeypadPlus);
        Assert.Equal(handler.zoomOutMin, cam.OrthographicSize, 3);
    }
}

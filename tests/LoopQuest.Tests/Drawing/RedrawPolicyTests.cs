using LoopQuest.Engine;

namespace LoopQuest.Tests.Drawing;

/// <summary>
/// The redraw policy on its own: frames of a few calls, each a hash and a box, planned as the window backend
/// plans them (what is left out, the box drawn again, which calls come from the still layer).
/// </summary>
public sealed class RedrawPolicyTests
{
    const int W = 100, H = 100;

    // A call: its hash and the pixels it can touch.
    readonly record struct Call(ulong Hash, RectF Box, bool State = false);

    static readonly RectF Screen = new(-4, -4, W + 8, H + 8);

    static Call Clear(ulong colour = 1) => new(colour, Screen);

    readonly record struct Drawn(bool Shown, RedrawPolicy.Canvas Mode, RectF Dirty, RedrawPolicy.LayerUse Layer, List<int> Layered, List<int> Issued);

    /// <summary>
    /// Runs a frame: the dry run, the plan, the layer pass when asked for, and the drawing; the plan and the
    /// drawing calls that reached the GPU in the layer and in the frame.
    /// </summary>
    static Drawn Frame(RedrawPolicy policy, params Call[] calls)
    {
        policy.Start(RedrawPolicy.Pass.Probe, W, H, W, H);
        foreach (var c in calls) Note(policy, c);
        var drawn = policy.Plan(forceShow: false, canPartial: true, canvasValid: true, wholeDue: false, W, H);
        var layered = new List<int>();
        var issued = new List<int>();
        var (mode, dirty, layer) = (policy.Mode, policy.Dirty, policy.Layer);
        if (!drawn)
        {
            policy.EndPass();
            return new Drawn(false, mode, dirty, layer, layered, issued);
        }
        if (policy.Layer == RedrawPolicy.LayerUse.Rebuild)
        {
            policy.BeginLayer();
            for (var i = 0; i < calls.Length; i++)
                if (!Note(policy, calls[i]) && !calls[i].State) layered.Add(i);
            policy.EndLayer();
        }
        policy.Start(RedrawPolicy.Pass.Frame, W, H, W, H);
        for (var i = 0; i < calls.Length; i++)
            if (!Note(policy, calls[i]) && !calls[i].State) issued.Add(i);
        policy.Shown(probed: true);
        return new Drawn(true, mode, dirty, layer, layered, issued);
    }

    static bool Note(RedrawPolicy policy, Call c)
    {
        policy.Mix(c.Hash);
        policy.CallBox = c.Box;
        return policy.Drop(onWindow: true, c.State);
    }

    static RectF Box(float x, float y, float w = 10, float h = 10) => new(x, y, w, h);

    [Fact]
    public void An_unchanged_frame_is_left_out_and_a_changed_one_is_drawn_only_round_the_old_and_new_box()
    {
        var policy = new RedrawPolicy { StillLayer = false };
        Call[] first = [Clear(), new(2, Box(10, 10)), new(3, Box(60, 60))];
        Assert.True(Frame(policy, first).Shown);
        Assert.False(Frame(policy, first).Shown);

        // The second call moves from (10,10) to (30,10): both places are drawn again, nothing else.
        var moved = Frame(policy, Clear(), new(4, Box(30, 10)), new(3, Box(60, 60)));
        Assert.True(moved.Shown);
        Assert.Equal(RedrawPolicy.Canvas.Partial, moved.Mode);
        Assert.Equal(new RectF(10, 10, 30, 10), moved.Dirty);
        Assert.Equal([0, 1, 2], moved.Issued);
    }

    [Fact]
    public void The_still_layer_holds_what_does_not_move_and_what_lies_under_the_moving_calls_only()
    {
        var policy = new RedrawPolicy { SkipUnchangedFrames = false, PartialRedraw = false, StillAfterFrames = 1 };
        // 0 clear, 1 below the moving call, 2 the moving call, 3 over it (drawn after it, overlapping), 4 elsewhere,
        // 5-6 a clip round a call over the moving one.
        Call[] Board(ulong turn) =>
        [
            Clear(), new(10, Box(20, 20)), new(turn, Box(22, 22)), new(30, Box(25, 25)), new(40, Box(70, 70)),
            new(50, Box(0, 0, 50, 50), State: true), new(60, Box(28, 28)), new(70, default, State: true),
        ];
        Frame(policy, Board(100));
        // The first frame with the ring turning finds the still calls; the layer waits until they hold a second frame.
        var first = Frame(policy, Board(101));
        Assert.Equal(RedrawPolicy.LayerUse.None, first.Layer);
        Assert.Equal([0, 1, 2, 3, 4, 6], first.Issued);

        var built = Frame(policy, Board(102));
        Assert.Equal([0, 1, 4], built.Layered);
        Assert.Equal([2, 3, 6], built.Issued);

        // From then on only the live calls are drawn, over a copy of the layer; the layer is not drawn again.
        var next = Frame(policy, Board(103));
        Assert.Empty(next.Layered);
        Assert.Equal([2, 3, 6], next.Issued);
        Assert.Equal(3, policy.LiveCalls);

        // A still call that changes is live while it changes; once it has held still for two frames the layer is drawn anew.
        for (ulong f = 104; f < 106; f++)
        {
            var changed = Board(f);
            changed[4] = new(41, Box(70, 70));
            Assert.Equal([0, 1, 2, 3, 4, 6], Frame(policy, changed).Issued);
        }
        var settled = Board(106);
        settled[4] = new(41, Box(70, 70));
        var rebuilt = Frame(policy, settled);
        Assert.Equal([0, 1, 4], rebuilt.Layered);
        Assert.Equal([2, 3, 6], rebuilt.Issued);
    }

    [Theory]
    [InlineData(1)] // a guide line shown between the board and the bar
    [InlineData(3)] // a group of calls
    public void A_call_that_comes_and_goes_mid_frame_is_all_that_is_drawn_again(int count)
    {
        var policy = new RedrawPolicy { SkipUnchangedFrames = false, StillAfterFrames = 90 };
        var line = Enumerable.Range(0, count).Select(k => new Call(90 + (ulong)k, Box(40 + k, 40))).ToArray();
        // A call after the line's place overlaps it; the last one stands for the bar over the board.
        Call[] Board(bool withLine) =>
        [
            Clear(), new(2, Box(10, 10)), new(3, Box(20, 20)), .. withLine ? line : [],
            new(4, Box(45, 45, 20, 20)), new(5, Box(70, 70)), new(6, Box(0, 0, 100, 8)),
        ];
        var lineBox = new RectF(40, 40, 10 + count - 1, 10);
        for (var f = 0; f < 4; f++) Frame(policy, Board(false));
        Assert.Empty(Frame(policy, Board(false)).Issued);

        var shown = Frame(policy, Board(true));
        Assert.Equal(RedrawPolicy.Canvas.Partial, shown.Mode);
        Assert.Equal(lineBox, shown.Dirty);
        // The line joins the layer once it has held still for two frames: the calls after it were never taken for
        // changed ones (which would keep them out of the layer for 90 frames).
        Frame(policy, Board(true));
        Assert.Equal(count + 6, Frame(policy, Board(true)).Layered.Count);
        Assert.Empty(Frame(policy, Board(true)).Issued);

        var gone = Frame(policy, Board(false));
        Assert.Equal(RedrawPolicy.Canvas.Partial, gone.Mode);
        Assert.Equal(lineBox, gone.Dirty);
        Assert.Equal(6, Frame(policy, Board(false)).Layered.Count);
        Assert.Empty(Frame(policy, Board(false)).Issued);
    }

    [Fact]
    public void No_layer_while_the_window_is_cleared_anew()
    {
        var policy = new RedrawPolicy { SkipUnchangedFrames = false, PartialRedraw = false, StillAfterFrames = 1 };
        for (ulong f = 0; f < 4; f++)
        {
            // A fading background: the clear changes every frame, and everything drawn over it is live.
            var frame = Frame(policy, Clear(100 + f), new(2, Box(10, 10)));
            Assert.Equal(RedrawPolicy.LayerUse.None, frame.Layer);
            Assert.Equal([0, 1], frame.Issued);
        }
    }

    [Fact]
    public void An_idle_board_drawn_every_frame_is_a_copy_of_the_layer_until_the_window_is_forgotten()
    {
        var policy = new RedrawPolicy { SkipUnchangedFrames = false, StillAfterFrames = 1 };
        Call[] board = [Clear(), new(2, Box(10, 10))];
        // Nothing to compare with, then the still calls found, then held a second frame: the layer is drawn.
        Assert.Equal([0, 1], Frame(policy, board).Issued);
        Assert.Equal([0, 1], Frame(policy, board).Issued);
        var built = Frame(policy, board);
        Assert.Equal([0, 1], built.Layered);
        Assert.Empty(built.Issued);
        Assert.Empty(Frame(policy, board).Issued);

        policy.Forget();
        var after = Frame(policy, board);
        Assert.Equal(RedrawPolicy.LayerUse.None, after.Layer);
        Assert.Equal([0, 1], after.Issued);
    }

    [Fact]
    public void A_call_that_changes_now_and_then_stays_out_of_the_layer_so_the_layer_is_not_drawn_at_every_change()
    {
        var policy = new RedrawPolicy { SkipUnchangedFrames = false, PartialRedraw = false, StillAfterFrames = 90 };
        var builds = 0;
        for (var f = 0; f < 600; f++)
        {
            // A clock that ticks once a second beside a board that stands still.
            var frame = Frame(policy, Clear(), new(2, Box(10, 10)), new(1000 + (ulong)(f / 60), Box(60, 60)));
            if (frame.Layered.Count > 0) builds++;
            if (f > 100) Assert.Equal([2], frame.Issued);
        }
        // Once with the clock in it, before its first tick shows that it changes, and once without it.
        Assert.Equal(2, builds);
    }
}

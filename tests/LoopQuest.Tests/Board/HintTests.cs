/*
 * Plays small levels frame by frame through `LevelReplay` and checks what the player is told. A
 * click on the in-game bar, or a call through `IHintSource`, starts a search, and the answer shows
 * up later in `HintDirector.Last`. Each test that needs it therefore waits in `Until`, which keeps
 * frames running while the worker thinks. The reading test needs no search: it compares what
 * `BoardReading` keeps with a fresh `HintService.Read`.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>The Hint button and the dead-end watch on the real board.</summary>
public class HintTests
{
    /// <summary>
    /// The pin is 1.35 straight above the ring's centre, at 90°. The solution turns the ring by
    /// -90°, pulls the bar, then turns it by +180°, so the ring ends at 90°, facing the pin.
    /// </summary>
    const string Gate = """
    { "pieces": [ { "ring": "Ring", "shape": "RingMW", "color": "Purple", "at": [0, 2.0], "angle": 0 },
                  { "hinge": "Pin", "at": [0, 3.35] },
                  { "bar": "Bar", "color": "Yellow", "at": [0, -1.0], "angle": 0 },
                  { "hinge": "Rest", "at": [0, -1.6] } ],
      "solution": [ { "drag": "Ring", "from": 180, "to": 90 }, { "pull": "Bar" }, { "drag": "Ring", "from": 0, "to": 180 } ] }
    """;

    /// <summary>The search runs on a worker: step frames while real time passes.</summary>
    // The answer comes from a pool thread, which a full run's parallel collections can keep busy for a while.
    static bool Until(LevelReplay r, Func<bool> condition, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is real time, not frames, because the worker's speed does not depend on how
        // many frames are stepped.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            r.Host.Step();
            Thread.Sleep(2);
        }
        // One more look, so a condition met by the last step still counts.
        return condition();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-150f)] // mid-game: the ring turned the wrong way first
    [InlineData(40f)]
    public void Hint_button_shows_a_move_that_wins_when_played(float firstTurn)
    {
        using var r = LevelReplay.FromJson(Gate);
        var bar = UIManager.Instance!.FindGroup<UIIngame>()!;
        // A first turn of -150 drags from 180° to 30°; zero makes no drag, so the hint is asked on
        // the untouched board.
        if (firstTurn != 0) r.DragRing("Ring", 180, 180 + firstTurn);
        bar.OnClickHint();
        var director = r.Manager.GameObject.GetComponent<HintDirector>()!;
        Assert.True(Until(r, () => director.Last != null), "no hint");
        var hint = director.Last!;
        Assert.NotEqual(HintAnswer.Kinds.Reset, hint.Kind);
        Assert.StartsWith(hint.Kind == HintAnswer.Kinds.Turn ? "Turn the purple ring" : "Pull the yellow bar", bar.txtHint!.Value);
        Assert.NotNull(SceneManager.Find("HintArrow"));
        // Following the hints wins the level.
        for (var i = 0; i < 8 && !r.Manager.isLevelCompleted; i++)
        {
            // `Turn` is a signed number of degrees added to the grab angle: grabbing at 180 with a
            // turn of -90 drags from 180 to 90. The other kind left here is a pull, played as a
            // tap on the piece's current position.
            var h = director.Last!;
            if (h.Kind == HintAnswer.Kinds.Turn) r.DragRing(h.Piece, h.GrabAngle, h.GrabAngle + h.Turn);
            else r.Tap(new System.Numerics.Vector2(r.Piece(h.Piece).Transform.Position.X, r.Piece(h.Piece).Transform.Position.Y));
            r.Host.RunSeconds(1.5);
            if (r.Manager.isLevelCompleted) break;
            // Kept before the click, since the previous answer may still be in `Last` and only a
            // different one shows that the search has finished.
            var before = director.Last;
            bar.OnClickHint();
            Until(r, () => director.Last != before);
        }
        Assert.True(r.Manager.isLevelCompleted);
    }

    [Fact]
    public void Reading_a_resting_board_makes_no_garbage_and_a_turn_is_seen()
    {
        using var r = LevelReplay.FromJson(Gate);
        var model = new BoardModel(r.Level);
        var reading = new BoardReading();
        // Nothing has been read yet, so the first call reports a change and stores the board; the
        // second finds it equal. Both calls also come before the measurement, which keeps
        // first-use costs out of it.
        Assert.False(reading.ReadSame(model));
        Assert.True(reading.ReadSame(model));
        var start = reading.ToState();
        Assert.Equal(HintService.Read(model), start);
        // The counter covers this thread alone, so work on pool threads cannot disturb the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 50; k++) Assert.True(reading.ReadSame(model));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        r.DragRing("Ring", 180, 90);
        // The call that reports the turn also stores the new angles, which is why the last call is
        // true again. `start` must stay a snapshot of its own: if it followed the reading,
        // `Matches(start)` would still hold.
        Assert.False(reading.ReadSame(model));
        Assert.False(reading.Matches(start));
        Assert.Equal(HintService.Read(model), reading.ToState());
        Assert.True(reading.ReadSame(model));
    }

    [Fact]
    [Trait("Category", "Long")]
    public void The_H_key_asks_for_the_same_hint_as_the_button()
    {
        using var r = LevelReplay.FromJson(Gate);
        var bar = UIManager.Instance!.FindGroup<UIIngame>()!;
        // The H key asks every hint source of the level; the bar is the one that answers.
        Assert.True(((IHintSource)bar).TryGiveHint());
        // The component is looked up again on each pass, and a missing one counts as no answer
        // yet.
        HintDirector? director = null;
        Assert.True(Until(r, () => (director = r.Manager.GameObject.GetComponent<HintDirector>())?.Last != null), "no hint for H");
        Assert.NotEqual(HintAnswer.Kinds.Reset, director!.Last!.Kind);
    }

    [Fact]
    public void A_dead_end_lights_reset_and_the_hint_says_so()
    {
        // The bomb starts at 0° and the lock lies at 90°, so the solution's +90° brings them
        // together. The red ring lies below, at -90°.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Carrier", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0,
                        "bombs": [ { "name": "Bomb", "angle": 0 } ] },
                      { "bar": "Lock", "color": "Gray", "at": [0, 1.35], "angle": 0, "lock": "Custom",
                        "lockLeft": true, "lockRight": true, "lockUp": true, "lockDown": true },
                      { "hinge": "Pin", "at": [0, 2.3] },
                      { "ring": "Other", "shape": "RingM", "color": "Red", "at": [0, -2.6], "angle": 270 } ],
          "solution": [ { "drag": "Carrier", "from": 180, "to": 270 } ] }
        """);
        var bar = UIManager.Instance!.FindGroup<UIIngame>()!;
        if (UIManager.Instance.currentGroup != bar) UIManager.Instance.ShowUIGroup<UIIngame>(new UIIngame.Data());
        // Gives the watch time to judge the opening board, which can be won and must leave reset
        // unlit.
        r.Host.RunSeconds(2);
        Assert.False(bar.IsResetHighlighted);
        // The bomb goes the wrong way: it takes the red ring, and the pinned bar can never leave.
        r.DragRing("Carrier", 180, 60);
        // No hint has been asked for at this point: the watch has to find the dead end by itself.
        // Dragging from 180 to 60 is -120°, which carries the bomb past the red ring at -90°.
        Assert.True(Until(r, () => bar.IsResetHighlighted), "reset not lit");
        bar.OnClickHint();
        var director = r.Manager.GameObject.GetComponent<HintDirector>()!;
        Assert.True(Until(r, () => director.Last != null));
        Assert.Equal(HintAnswer.Kinds.Reset, director.Last!.Kind);
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Board;

namespace LoopQuest.Tests.Controls;

public class HandTutorialTests
{
    // A ring on the left and a bar on the right; the tutorial entry is filled in per case.
    const string Json = """
        { "camera": { "size": 6 },
          "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [-1.5, 0], "angle": 0 },
                      { "bar": "Bar", "color": "Red", "at": [2.5, -1], "angle": 0 } ],
          "tutorial": TUTORIAL,
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 }, { "pull": "Bar" } ] }
        """;

    const string Turn = """{ "kind": "turn", "piece": "Ring", "from": 45, "to": 135, "delay": 3 }""";
    const string Pull = """{ "kind": "pull", "piece": "Bar", "delay": 3 }""";

    /// <summary>
    /// Replace is case-sensitive, so the upper-case marker is swapped and the "tutorial" key next
    /// to it stays.
    /// </summary>
    static LevelReplay Open(string tutorial) => LevelReplay.FromJson(Json.Replace("TUTORIAL", tutorial));

    /// <summary>
    /// The hand is reached through its parent, so it is also found while it is inactive, as it is
    /// at the start.
    /// </summary>
    static GameObject Hand(string root) => SceneManager.Find(root)!.Transform.Find("hand")!.GameObject;

    /// <summary>An empty spot of the board, away from both pieces and every control.</summary>
    static Vector2 EmptyBoard => Camera.Main!.WorldToScreen(new Vector2(0, -4.5f));

    /// <summary>
    /// The first wait is the 3 seconds of the entry; the one after a touch is 10. Each limit is
    /// tested from both sides, 2.9 then 3.1 and 9.9 then 10.1 seconds.
    /// </summary>
    [Theory]
    [InlineData(Turn, "HandTutorial")]
    [InlineData(Pull, "HandTutorialPullObject")]
    public void The_hand_appears_after_the_idle_delay_hides_on_a_touch_and_returns_ten_seconds_after_it(string tutorial, string root)
    {
        using var r = Open(tutorial);
        var hand = Hand(root);
        // The level took a few frames to start; count the idle time from a known point.
        SetDelay(root, 3);
        r.Host.RunSeconds(2.9);
        Assert.False(hand.ActiveSelf);
        r.Host.RunSeconds(0.2);
        Assert.True(hand.ActiveSelf);

        r.Host.Input.PointerDown(EmptyBoard);
        r.Host.Step();
        Assert.False(hand.ActiveSelf);
        // Twenty seconds is longer than the ten-second wait, so the hand would come back here if
        // that wait were counted from the press instead of the release.
        r.Host.RunSeconds(20); // held: it stays away however long
        Assert.False(hand.ActiveSelf);
        r.Host.Input.PointerUp(EmptyBoard);
        r.Host.RunSeconds(9.9);
        Assert.False(hand.ActiveSelf);
        r.Host.RunSeconds(0.2);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void A_touch_held_on_a_button_does_not_hide_the_hand()
    {
        using var r = Open(Turn);
        var hand = Hand("HandTutorial");
        SetDelay("HandTutorial", 0);
        r.Host.Step(2);
        Assert.True(hand.ActiveSelf);

        var bar = UIManager.Instance!.FindGroup<UIIngame>()!;
        // The bar has to be on screen for its button to take the press.
        UIManager.Instance.ShowUIGroup<UIIngame>();
        r.Host.Step();
        // Layout is brought up to date first, because the button's rectangle is used as the place
        // to press.
        Canvas.ForceUpdateCanvases();
        var button = RectTransform.Of(bar.btnTheme!.GameObject).GetWorldRect().Center;
        r.Host.Input.PointerDown(button);
        r.Host.RunSeconds(1);
        // Checked during the press and again after the release, as a touch on the board would hide
        // the hand at the first and hold it back after the second.
        Assert.True(hand.ActiveSelf);
        r.Host.Input.PointerUp(button);
        r.Host.Step();
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void The_turn_hint_draws_the_guide_arc_along_the_turn_and_turns_a_sample_of_the_ring_the_way_the_hand_goes()
    {
        using var r = Open(Turn);
        var tutorial = SceneManager.Find("HandTutorial")!.GetComponent<HandTutorial>()!;
        tutorial.showTutorialDelay = 0;
        r.Host.Step(2);
        var line = tutorial.lineRenderer!;
        // The hint's own look: a warm arc round the ring from the hand's start to its end, an arrowhead at the end, one width.
        Assert.True(line.PositionCount > 5);
        Assert.True(line.StartColor.R > 0.9f && line.StartColor.G > 0.7f && line.StartColor.B < 0.4f, $"{line.StartColor} is not the guide's gold");
        Assert.Equal(line.StartWidth, line.EndWidth);

        // One loop: hand at its start, then at its end; the sample ends 30 degrees anticlockwise of where it began.
        var seq = tutorial.handAnimSequence!;
        seq.Goto(0.7f, andPlay: true);
        r.Host.Step();
        Assert.True(Vector3.Distance(tutorial.startHandPos!.Position, tutorial.hand!.Position) < 0.01f);
        Assert.True(line.Enabled);
        var sampleStart = tutorial.rotateObjects!.LocalRotation;
        seq.Goto(2.4f, andPlay: true);
        r.Host.Step();
        Assert.True(Vector3.Distance(tutorial.desHandPos!.Position, tutorial.hand.Position) < 0.01f);
        Assert.Equal(HandTutorial.SampleAngle, tutorial.rotateObjects.LocalRotation, 2);
        Assert.True(tutorial.rotateObjects.LocalRotation > sampleStart);
    }

    [Fact]
    public void Once_its_piece_has_left_the_hand_stays_away()
    {
        using var r = Open(Turn);
        SetDelay("HandTutorial", 0);
        r.Host.Step(2);
        // Held from before the drag, so the check at the end need not look the piece up again.
        var ring = r.Piece("Ring").GetComponent<RingObject>()!;
        r.DragRing("Ring", 90, 180);
        // Longer than the ten seconds after which a touch normally lets the hand return.
        r.Host.RunSeconds(15);
        Assert.True(ring.IsSolved);
        Assert.False(Hand("HandTutorial").ActiveSelf);
    }

    /// <summary>
    /// Either root carries one of two component types with the same field, so the type is tried
    /// first. Writing the field after the level has opened overrides the delay from the entry.
    /// </summary>
    static void SetDelay(string root, float seconds)
    {
        var go = SceneManager.Find(root)!;
        if (go.GetComponent<HandTutorial>() is { } turn) turn.showTutorialDelay = seconds;
        else go.GetComponent<HandTutorialPullObject>()!.showTutorialDelay = seconds;
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>A piece leaves once, a covered piece is out of reach with all it carries, and a turn keeps its pace.</summary>
public class PieceLifecycleTests
{
    [Fact]
    public void A_ring_hit_by_a_bomb_and_freed_by_a_sweep_before_the_hit_lands_leaves_once()
    {
        // A's only bomb hits B; A leaves at the bang, which frees B before the hit itself lands 0.2 s later.
        using var r = LevelReplay.FromJson("""
        { "pieces": [
            { "ring": "A", "shape": "RingM", "color": "Blue", "at": [-1.2, 0], "angle": 180,
              "bombs": [ { "name": "Bang", "angle": -120 } ] },
            { "ring": "B", "shape": "RingM", "color": "Red", "at": [1.6, 0], "angle": 0 } ],
          "solution": [ { "drag": "A", "from": 270, "to": 200 } ] }
        """);
        var bomb = r.Piece("Bang").GetComponent<BombRelative>()!;
        var b = r.Piece("B").GetComponent<RingObject>()!;
        var solvedB = 0;
        b.RegisterOnSolved(_ => solvedB++);
        var audio = AudioManager.Instance!;

        var centre = new Vector2(-1.2f, 0);
        Vector2 At(float deg) => Camera.Main!.WorldToScreen(centre + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 1.35f);
        r.Host.Input.PointerDown(At(270));
        r.Host.Step();
        for (var a = 268f; a >= 200f && !bomb.IsSolved; a -= 2)
        {
            r.Host.Input.PointerMove(At(a));
            r.Host.Step();
        }
        Assert.True(bomb.IsSolved, "the bomb never reached B");
        r.Host.Step(3);
        // The release of any other piece runs a sweep now, while the hit is still on its way.
        r.Manager.UpdateListUpdateRingRelativeBlock();
        Assert.True(b.IsSolved);
        r.Host.Input.PointerUp();
        r.Host.RunSeconds(2);

        Assert.Equal(1, solvedB);
        Assert.Equal(2, audio.Played.Count(n => n == "solve_ring")); // A once, B once
    }

    [Fact]
    public void A_bar_that_comes_free_beside_a_bomb_leaves_once_without_setting_it_off_and_its_sheet_waits()
    {
        // The bar lies against A's bomb from the start and is free at its first step out: it leaves there, and
        // the bomb, which it touched before the pull as after, stays. Its sheet also holds a pin that never leaves.
        using var r = LevelReplay.FromJson("""
        { "pieces": [
            { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 180,
              "bombs": [ { "name": "Bang", "angle": 180 } ] },
            { "hinge": "Blocker", "at": [4.1, -1.6] } ],
          "layerAreas": [ { "area": "Sheet", "at": [2.4, -1.6], "size": [2.4, 0.7],
              "pieces": [ { "bar": "Bar", "color": "Green", "at": [1.8, -1.2], "angle": 0 },
                          { "hinge": "Stay", "at": [3.6, -1.6] } ] } ],
          "solution": [ { "pull": "Bar" } ] }
        """);
        var bar = r.Piece("Bar").GetComponent<PullObject>()!;
        var bomb = r.Piece("Bang").GetComponent<BombRelative>()!;
        var sheet = r.Piece("Sheet").GetComponent<LayerArea>()!;
        var solved = 0;
        bar.RegisterOnSolved(_ => solved++);

        r.Tap(new Vector2(1.8f, -1.8f));
        r.Host.RunSeconds(2);

        Assert.False(bomb.IsSolved, "the bomb went off on a bar that was already touching it");
        Assert.True(bar.IsSolved);
        Assert.Equal(1, solved);
        Assert.False(sheet.IsSolved); // Stay is still on it
    }

    const string CoveredKnob = """
    { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0,
                    "relatives": [ { "name": "Knob", "angle": 270 } ] },
                  { "hinge": "Hold", "at": [-1.35, 0] } ],
      "layerAreas": [ { "area": "Sheet", "at": [0, 1.0], "size": [4, 1.5],
                        "pieces": [ { "hinge": "OnTop", "at": [1.7, 1.2] } ] } ],
      "solution": [ { "drag": "Ring", "from": 270, "to": 230 } ] }
    """;

    [Fact]
    public void A_covered_ring_cannot_be_turned_by_its_knob_until_the_sheet_has_gone()
    {
        using var r = LevelReplay.FromJson(CoveredKnob);
        var ring = r.Piece("Ring");
        var rc = ring.GetComponent<RingObject>()!;
        Assert.NotEqual(LevelBuilder.PiecesLayer, ring.Layer); // covered

        r.DragRing("Ring", 270, 230, release: false); // the press lands on the knob
        Assert.False(rc.IsDragging);
        r.Host.Input.PointerUp();
        r.Host.Step();
        Assert.Equal(0f, LevelReplay.Angle(ring), 3);

        r.Piece("Sheet").GetComponent<LayerArea>()!.Solve();
        r.Host.RunSeconds(1.2);
        Assert.Equal(LevelBuilder.PiecesLayer, r.Piece("Knob").Layer);
        r.DragRing("Ring", 270, 230);
        Assert.InRange(LevelReplay.Angle(ring), 300f, 340f);
    }

    [Fact]
    public void A_covered_rings_knob_stays_out_of_reach_when_another_sheet_uncovers_the_ring_it_lies_on()
    {
        // Ring's knob lies on Low's band. Low is under the first sheet, Ring under the second: the first
        // sheet going must not bring the knob back while Ring is still covered.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 180,
                        "relatives": [ { "name": "Knob", "angle": 90 } ] },
                      { "ring": "Low", "shape": "RingS", "color": "Red", "at": [0, -2.22], "angle": 0 } ],
          "layerAreas": [
            { "area": "First", "at": [0, -3.0], "size": [3, 1.2], "blockedLayer": 9,
              "pieces": [ { "hinge": "OnFirst", "at": [1.3, -3.4] } ] },
            { "area": "Second", "at": [0, 1.0], "size": [4, 1.5], "blockedLayer": 10,
              "pieces": [ { "hinge": "OnSecond", "at": [1.7, 1.2] } ] } ],
          "solution": [ { "drag": "Ring", "from": 270, "to": 230 } ] }
        """);
        var knob = r.Piece("Knob");
        var ring = r.Piece("Ring").GetComponent<RingObject>()!;
        Assert.Equal(10, knob.Layer);

        r.Piece("First").GetComponent<LayerArea>()!.Solve();
        r.Host.RunSeconds(1.2);
        Assert.Equal(LevelBuilder.PiecesLayer, r.Piece("Low").Layer);
        Assert.Equal(10, knob.Layer);
        r.DragRing("Ring", 270, 230, release: false);
        Assert.False(ring.IsDragging);
        r.Host.Input.PointerUp();
        r.Host.Step();

        r.Piece("Second").GetComponent<LayerArea>()!.Solve();
        r.Host.RunSeconds(1.2);
        Assert.Equal(LevelBuilder.PiecesLayer, knob.Layer);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_ring_follows_the_finger_as_closely_across_zero_degrees_as_anywhere(float start)
    {
        using var r = LevelReplay.FromJson($$"""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": {{start}} } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 70 } ] }
        """);
        var ring = r.Piece("Ring");
        var cam = Camera.Main!;
        Vector2 At(float deg) => cam.WorldToScreen(new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 1.35f);
        r.Host.Input.PointerDown(At(90));
        r.Host.Step();
        for (var a = 89f; a >= 70f; a -= 1)
        {
            r.Host.Input.PointerMove(At(a));
            r.Host.Step();
        }
        // The last re-aim takes at least 0.1 s; 0.15 s later the ring is where the finger is.
        r.Host.Step(9);
        var target = (start - 20f + 360f) % 360f;
        var off = MathF.Abs((LevelReplay.Angle(ring) - target + 540f) % 360f - 180f);
        Assert.True(off < 0.2f, $"ring at {LevelReplay.Angle(ring)}, finger at {target}");
        r.Host.Input.PointerUp();
        r.Host.Step();
    }
}

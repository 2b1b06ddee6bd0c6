using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>A press a fingertip off a ring's band, or in its gap, grabs the ring; one further off, or on another piece, does not.</summary>
public class GrabZoneTests
{
    // RingM: outer radius 1.5, band 0.3 thick, a 60° gap centred on the ring's +x axis; the pin sits well clear.
    const string Board = """
    { "camera": { "size": 5 },
      "pieces": [
        { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
        { "ring": "Other", "shape": "RingM", "color": "Red", "at": [0, -3.6], "angle": 90 },
        { "hinge": "Pin", "at": [-1.35, 0] } ],
      "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
    """;

    /// <summary>Presses <paramref name="pixelsOut"/> screen pixels outside the band (negative: inside the hole) at <paramref name="at"/> degrees, and turns round the ring's centre.</summary>
    static float TurnFrom(LevelReplay r, float at, float radius)
    {
        var cam = Camera.Main!;
        Vector2 P(float deg) => cam.WorldToScreen(new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * radius);
        r.Host.Input.PointerDown(P(at));
        r.Host.Step();
        for (var k = 1; k <= 10; k++)
        {
            r.Host.Input.PointerMove(P(at + 2 * k));
            r.Host.Step();
        }
        r.Host.Step(20);
        r.Host.Input.PointerUp();
        r.Host.Step(3);
        return LevelReplay.Angle(r.Piece("Ring"));
    }

    static float PixelsToWorld(float px)
    {
        var cam = Camera.Main!;
        return Vector2.Distance(cam.ScreenToWorld(Vector2.Zero), cam.ScreenToWorld(new Vector2(0, px)));
    }

    [Theory]
    [InlineData(90, 1.5f, 18, true)]    // just outside the band
    [InlineData(120, 1.2f, -18, true)]  // just inside the hole
    [InlineData(0, 1.35f, 0, true)]     // in the gap, on the band's radius
    [InlineData(90, 1.5f, 60, false)]   // far off: nothing
    public void A_press_near_the_band_or_in_the_gap_grabs_the_ring(float at, float radius, float pixelsOut, bool grabs)
    {
        using var r = LevelReplay.FromJson(Board);
        var turned = TurnFrom(r, at, radius + PixelsToWorld(pixelsOut));
        if (grabs) Assert.InRange(turned, 12, 28);
        else Assert.InRange(turned, -0.5f, 0.5f);
        Assert.Equal(grabs ? 1 : 0, MoveHistory.Current!.Moves);
    }

    [Fact]
    public void A_press_on_a_piece_goes_to_that_piece_and_never_through_the_zone()
    {
        using var r = LevelReplay.FromJson(Board);
        // The red ring's band, well inside the blue ring's reach of nothing: the zone is under it.
        var onOther = Camera.Main!.WorldToScreen(new Vector2(0, -3.6f - 1.35f));
        var hits = new Collider2D[4];
        var n = Physics2D.OverlapPoint(Camera.Main.ScreenToWorld(onOther), Camera.Main.EventMask, hits);
        Assert.Equal(2, n);
        Assert.Equal("Other", hits[0].GameObject.Name);
        Assert.Equal(LevelBuilder.GrabLayer, hits[1].GameObject.Layer);
        // And the zone hands on only presses near a ring.
        Assert.Null(GrabZone.Current!.RingNear(Camera.Main.WorldToScreen(new Vector2(3.5f, 3.5f))));
    }
}

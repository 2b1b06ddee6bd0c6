using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Themes.Art;

namespace LoopQuest.Tests.Drawing;

/// <summary>
/// A ring's picture drawn only over the slices of its band: every point a filtered sample can take colour from
/// lies inside a slice (anything outside them is left undrawn), checked in texel space, which the drawing maps
/// to the window the way the whole quad does, whatever the turn or the scale.
/// </summary>
public sealed class PictureBandTests
{
    public static TheoryData<string, string> Rings()
    {
        var data = new TheoryData<string, string>();
        foreach (var ring in PieceShapes.Rings) data.Add(ring.Id, "Red");
        // A pattern colour: its accents reach the band's edges too.
        data.Add("RingL", "MintPattern");
        return data;
    }

    [Theory]
    [MemberData(nameof(Rings))]
    public void Every_point_a_visible_texel_colours_lies_in_a_slice(string shape, string colour)
    {
        var art = PieceArt.Get(PieceArt.LightTheme, shape, colour);
        Assert.NotNull(art);
        var picture = new Picture(art.Width, art.Height, art.Pixels);
        var band = PictureBand.Find(picture);
        Assert.NotNull(band);
        var slices = Slices(band.Value, picture.Width, picture.Height);
        // The gap is left out: fewer slices than the whole turn.
        Assert.True(slices.Count < PictureBand.Sectors, $"{slices.Count} slices");
        var missed = 0;
        for (var y = -1f; y <= picture.Height + 1; y += 0.25f)
            for (var x = -1f; x <= picture.Width + 1; x += 0.25f)
            {
                var p = new Vector2(x, y);
                if (ReadsVisibleTexel(picture, p) && !slices.Exists(s => Inside(s, p))) missed++;
            }
        Assert.Equal(0, missed);
    }

    [Fact]
    public void A_picture_gets_no_band_without_a_clear_hole_or_with_ink_on_its_edge()
    {
        // A disc (the hinge, a bomb): nothing to leave out in its middle.
        var hinge = PieceArt.Get(PieceArt.LightTheme, PieceShapes.Hinges, "Red")!;
        Assert.Null(PictureBand.Find(new Picture(hinge.Width, hinge.Height, hinge.Pixels)));
        // Nothing visible at all.
        Assert.Null(PictureBand.Find(new Picture(64, 64)));
        // One texel at the very centre fills the hole.
        var ring = PieceArt.Get(PieceArt.LightTheme, "RingM", "Red")!;
        var dotted = new Picture(ring.Width, ring.Height, (byte[])ring.Pixels.Clone());
        dotted.SetPixel(ring.Width / 2, ring.Height / 2, Color.White);
        Assert.Null(PictureBand.Find(dotted));
        // A texel on the edge: the texture repeats, so it colours the opposite edge, outside any band.
        var edged = new Picture(ring.Width, ring.Height, (byte[])ring.Pixels.Clone());
        edged.SetPixel(ring.Width - 1, ring.Height / 3, Color.White);
        Assert.Null(PictureBand.Find(edged));
    }

    static List<Vector2[]> Slices(PictureBand band, int w, int h)
    {
        var list = new List<Vector2[]>();
        for (var k = 0; k < PictureBand.Sectors; k++)
        {
            if ((band.Mask & (1UL << k)) == 0) continue;
            band.Edge(k, w, h, out var i0, out var o0);
            band.Edge(k + 1, w, h, out var i1, out var o1);
            list.Add([i0, o0, o1, i1]);
        }
        return list;
    }

    // A bilinear sample at p reads the four texels round it (wrapping at the edges, as the textures repeat).
    static bool ReadsVisibleTexel(Picture picture, Vector2 p)
    {
        var x0 = (int)MathF.Floor(p.X - 0.5f);
        var y0 = (int)MathF.Floor(p.Y - 0.5f);
        for (var dy = 0; dy <= 1; dy++)
            for (var dx = 0; dx <= 1; dx++)
            {
                var x = ((x0 + dx) % picture.Width + picture.Width) % picture.Width;
                var y = ((y0 + dy) % picture.Height + picture.Height) % picture.Height;
                if (picture.Pixels[(y * picture.Width + x) * 4 + 3] != 0) return true;
            }
        return false;
    }

    // A convex quad, corners in order either way round.
    static bool Inside(Vector2[] q, Vector2 p)
    {
        int pos = 0, neg = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross > 0) pos++;
            else if (cross < 0) neg++;
        }
        return pos == 0 || neg == 0;
    }
}

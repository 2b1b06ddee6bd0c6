/*
 * Closes the navigation's cover at several screen sizes and checks that each mask picture is
 * opaque enough at the screen's corners and at two edge midpoints. Screen points are converted to
 * picture pixels through the mask's corners, so the check follows the mask's real place and scale.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Navigation;

public class CoverTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_mask_shape_covers_the_whole_screen_once_closed(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var cover = BootScene.CreateNavigation().snapLoading!;
        cover.Show(false, null);
        host.Step();

        Span<Vector2> c = stackalloc Vector2[4];
        cover.mask!.RectTransform.GetScreenCorners(c);
        // Screen corners and edge midpoints, as parts of the mask's rect from its top-left corner.
        var a = c[1];
        var right = c[2] - a;
        var down = c[0] - a;
        var det = right.X * down.Y - right.Y * down.X;
        foreach (var (name, picture) in MaskShapes.Pictures())
        {
            foreach (var p in new Vector2[] { new(0, 0), new(width, 0), new(0, height), new(width, height), new(width / 2f, 0), new(0, height / 2f) })
            {
                var d = p - a;
                // Solves p = a + u * right + v * down by Cramer's rule, which also holds for a
                // rotated mask. A point halfway along both sides gives u = v = 0.5, the picture's
                // middle pixel.
                var u = (d.X * down.Y - d.Y * down.X) / det;
                var v = (right.X * d.Y - right.Y * d.X) / det;
                var px = picture.GetPixel((int)(u * picture.Width), (int)(v * picture.Height));
                Assert.True(px.A > cover.mask.AlphaCutoff, $"{name} leaves the screen point {p} uncovered");
            }
        }
    }
}

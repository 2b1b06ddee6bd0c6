/*
 * Checks what reaches the graphics backend for sprites, cameras, masks, lines and world text. Each
 * test builds a small scene with DrawTestKit, runs a frame and compares the recorded draw calls by
 * order, corners, colour or flags. Most then change the live scene and run another frame, which
 * shows that the renderers pick up the change. Expected positions rest on the kit's default view:
 * 200x100 pixels at 10 pixels per unit, world origin at (100, 50), with screen y growing
 * downwards.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Drawing;

public class RenderingTests
{
    /// <summary>
    /// Keeps the drawing order and drops clears, lines and text. It reads texture names, which
    /// match the object names because kit.Sprite names the texture it makes after the object.
    /// </summary>
    static string[] Names(IEnumerable<DrawRecord> records) =>
        records.Where(r => r.Kind == DrawKind.Quad).Select(r => r.Texture!.Name).ToArray();

    [Fact]
    public void Sprites_draw_by_sorting_layer_then_order_then_hierarchy_and_follow_later_changes()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        var parent = kit.Sprite("parent", Vector2.Zero, order: 1);
        kit.Sprite("child", Vector2.Zero, order: 1, parent: parent.Transform);
        kit.Sprite("top layer", Vector2.Zero, layer: 2, order: -5);
        kit.Sprite("low order", Vector2.Zero, order: -1);
        var late = kit.Sprite("later root", Vector2.Zero, order: 1);

        // Layer 2 comes last in spite of its order of -5, as the layer is compared first. The
        // three sprites of order 1 tie, so the hierarchy decides: a parent, then its child, then
        // the next root.
        Assert.Equal(new[] { "low order", "parent", "child", "later root", "top layer" }, Names(kit.Frame()));

        // Moving the root to the front wins its tie with child. The parent's new order of 3 isn't
        // passed on: child stays at 1 and is now drawn before its parent.
        late.Transform.SetAsFirstSibling();
        parent.SortingOrder = 3;
        Assert.Equal(new[] { "low order", "later root", "child", "parent", "top layer" }, Names(kit.Frame()));

        late.GameObject.SetActive(false);
        // Only the parent's renderer is switched off, not its object, so the child stays visible.
        parent.Enabled = false;
        Assert.Equal(new[] { "low order", "child", "top layer" }, Names(kit.Frame()));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_on_their_layers_and_only_the_lowest_clears()
    {
        using var kit = new DrawTestKit();
        var front = kit.Camera("front", depth: 5, background: Color.Red);
        // The mask has one bit per layer, so this camera sees only objects on layer 8.
        front.CullingMask = 1 << 8;
        // Created second but with the lower depth, so the result must come from depth and not from
        // creation order.
        kit.Camera("back", depth: -1, background: Color.Blue).CullingMask = 1 << 0;
        kit.Sprite("world", Vector2.Zero);
        kit.Sprite("ui layer", Vector2.Zero).GameObject.Layer = 8;

        var frame = kit.Frame();
        // One clear for two cameras: a second clear by the front camera would wipe the world drawn
        // beneath it.
        Assert.Equal(new[] { DrawKind.Clear, DrawKind.Quad, DrawKind.Quad }, frame.Select(r => r.Kind));
        Assert.Equal(Color.Blue, frame[0].Color);
        Assert.Equal(new[] { "world", "ui layer" }, Names(frame));

        front.Enabled = false;
        Assert.Equal(new[] { "world" }, Names(kit.Frame()));
    }

    [Fact]
    public void No_camera_clears_to_black_and_draws_nothing()
    {
        using var kit = new DrawTestKit();
        // A visible sprite is present, so the single clear shows that nothing is drawn without a
        // camera, not just that the scene is empty.
        kit.Sprite("orphan", Vector2.Zero);
        var frame = kit.Frame();
        Assert.Equal(DrawKind.Clear, Assert.Single(frame).Kind);
        Assert.Equal(Color.Black, frame[0].Color);
    }

    /// <summary>
    /// Corners keep their letters when the sprite turns or flips, with A the unturned sprite's top
    /// left. With a bottom-left pivot A is (0, 1) from the pivot; turned 90 degrees it becomes (-1,
    /// 0), which is screen (100, 40). Flipped in x, B moves from 2 units right of the pivot to 2
    /// units left, from 130 to 90.
    /// </summary>
    public static TheoryData<string, Vector2, float, bool, bool, float[]> QuadCases => new()
    {
        // name, pivot, rotation, flipX, flipY, expected corners A..D as x,y pairs in screen pixels
        // (screen 200x100, 10 px per unit, sprite 20x10 px at 10 ppu = 2x1 units at world (1, 1) -> screen (110, 40))
        { "centre pivot", new(0.5f, 0.5f), 0, false, false, [100, 35, 120, 35, 120, 45, 100, 45] },
        { "bottom-left pivot", new(0, 0), 0, false, false, [110, 30, 130, 30, 130, 40, 110, 40] },
        { "turned 90 ccw", new(0, 0), 90, false, false, [100, 40, 100, 20, 110, 20, 110, 40] },
        { "flipped x about the pivot", new(0, 0), 0, true, false, [110, 30, 90, 30, 90, 40, 110, 40] },
        { "flipped y about the pivot", new(0, 0), 0, false, true, [110, 50, 130, 50, 130, 40, 110, 40] },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void Sprite_corners_follow_pivot_pixels_per_unit_rotation_and_flips(string name, Vector2 pivot, float rotation, bool flipX, bool flipY, float[] expected)
    {
        _ = name;
        using var kit = new DrawTestKit();
        kit.Camera();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(DrawTestKit.Texture(20, 10), pivot: pivot, pixelsPerUnit: 10);
        r.Transform.Position = new Vector3(1, 1, 0);
        r.Transform.Rotation = rotation;
        r.FlipX = flipX;
        r.FlipY = flipY;

        var q = kit.Frame().Single(d => d.Kind == DrawKind.Quad).Corners;
        var got = new[] { q.A.X, q.A.Y, q.B.X, q.B.Y, q.C.X, q.C.Y, q.D.X, q.D.Y };
        for (var i = 0; i < 8; i++) Assert.Equal(expected[i], got[i], 3);
    }

    [Fact]
    public void Drawing_uses_the_same_mapping_as_the_camera_conversions()
    {
        using var kit = new DrawTestKit();
        // Zoom, position and rotation all differ from the defaults, and the sprite is turned too,
        // so a step that drawing and WorldToScreen treat differently can't cancel out.
        var cam = kit.Camera(size: 3.5f);
        cam.Transform.Position = new Vector3(2, -1, 0);
        cam.Transform.Rotation = 30;
        var r = kit.Sprite("s", new Vector2(0.7f, 1.9f));
        r.Transform.Rotation = -20;

        var drawn = kit.Frame().Single(d => d.Kind == DrawKind.Quad).Corners;
        var world = r.WorldCorners;
        foreach (var (w, s) in new[] { (world.A, drawn.A), (world.B, drawn.B), (world.C, drawn.C), (world.D, drawn.D) })
        {
            var expected = cam.WorldToScreen(w);
            Assert.Equal(expected.X, s.X, 3);
            Assert.Equal(expected.Y, s.Y, 3);
        }
    }

    [Fact]
    public void Sprites_outside_the_view_are_not_drawn()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        // The view spans -10 to 10 in x and -5 to 5 in y. This one-unit sprite ends at 9.5 and is
        // inside; the one at 12 begins at 11.5 and is outside. The third is in view but has zero
        // alpha, so it's skipped as well.
        kit.Sprite("in", new Vector2(9, 4));
        kit.Sprite("out", new Vector2(12, 0));
        kit.Sprite("transparent", Vector2.Zero).Color = Color.White.WithAlpha(0);
        Assert.Equal(new[] { "in" }, Names(kit.Frame()));
    }

    [Fact]
    public void Property_block_greys_one_renderer_and_is_copied_not_shared()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        var grey = kit.Sprite("grey", Vector2.Zero);
        kit.Sprite("plain", Vector2.Zero, order: 1);
        var block = new MaterialPropertyBlock();
        // The usual sequence is get, change, set: only SetPropertyBlock makes a change reach the
        // renderer.
        grey.GetPropertyBlock(block);
        block.SetFloat(MaterialPropertyBlock.GrayscaleAmount, 1);
        grey.SetPropertyBlock(block);
        block.SetFloat(MaterialPropertyBlock.GrayscaleAmount, 0.25f); // not written back: no effect

        var quads = kit.Frame().Where(d => d.Kind == DrawKind.Quad).ToArray();
        Assert.Equal(1f, quads[0].Grayscale);
        Assert.Equal(0f, quads[1].Grayscale);

        // Read into a fresh block, since the old one holds 0.25 and couldn't show what the
        // renderer kept.
        var readBack = new MaterialPropertyBlock();
        grey.GetPropertyBlock(readBack);
        Assert.Equal(1f, readBack.GetFloat(MaterialPropertyBlock.GrayscaleAmount));
        // Null removes the override, and the sprite returns to full colour.
        grey.SetPropertyBlock(null);
        Assert.Equal(0f, kit.Frame().First(d => d.Kind == DrawKind.Quad).Grayscale);
    }

    [Fact]
    public void Masked_sprites_draw_inside_their_family_mask_and_hide_without_one()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        // The mask and the masked sprite are both children of cover, which is what links them;
        // "plain" is outside that family.
        var cover = new GameObject("cover");
        var mask = new GameObject("mask", cover.Transform).AddComponent<SpriteMask>();
        mask.Sprite = new Sprite(DrawTestKit.Texture(10, 10, "shape"), pixelsPerUnit: 10);
        var inside = kit.Sprite("inside", Vector2.Zero, parent: cover.Transform);
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        kit.Sprite("plain", Vector2.Zero, order: 1);

        var quads = kit.Frame().Where(d => d.Kind == DrawKind.Quad).ToArray();
        // The mask shape leaves no quad of its own; its effect shows only in the Masked flag of
        // the sprite.
        Assert.Equal(new[] { ("inside", true), ("plain", false) }, quads.Select(q => (q.Texture!.Name, q.Masked)));

        mask.Enabled = false;
        Assert.Equal(new[] { "plain" }, Names(kit.Frame()));

        // With the mask still disabled, the outside mode has nothing to cut away, so the sprite is
        // drawn whole.
        inside.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        Assert.Equal(new[] { "inside", "plain" }, Names(kit.Frame()));
    }

    [Fact]
    public void Line_blends_width_and_colour_along_its_length_in_pixels()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The segments are 3 and 1 units long, so the bend lies at 3/4 of the length. Width there
        // is 0.1 + 0.75 x 0.4 = 0.4 units, or 4 pixels, and the colour is 0.75 of the way from
        // black to white.
        line.SetPositions([new Vector3(-3, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 1, 0)]);
        line.StartWidth = 0.1f;
        line.EndWidth = 0.5f;
        line.StartColor = Color.Black;
        line.EndColor = Color.White;

        var segments = kit.Frame().Where(d => d.Kind == DrawKind.Line).ToArray();
        Assert.Equal(2, segments.Length);
        // Three quarters of the length lie in the first segment. The null backend keeps the two widths in corner C.
        Assert.Equal(new Vector2(70, 50), segments[0].Corners.A);
        Assert.Equal(1f, segments[0].Corners.C.X, 3);
        Assert.Equal(4f, segments[0].Corners.C.Y, 3);
        Assert.Equal(5f, segments[1].Corners.C.Y, 3);
        Assert.Equal(0.75f, segments[1].Color.R, 3);

        line.PositionCount = 0;
        Assert.DoesNotContain(kit.Frame(), d => d.Kind == DrawKind.Line);
    }

    [Fact]
    public void World_text_is_placed_by_its_anchor_at_its_world_size()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        var text = new GameObject("label").AddComponent<TextRenderer>();
        text.Text = "abcd\nab";
        text.CharacterSize = 1; // 10 pixels per line
        text.Transform.Position = new Vector3(2, 0, 0);

        // The anchor (2, 0) is screen (120, 50) and by default the centre of the 20x20 block, so
        // the block starts at (110, 40). Each line is centred by itself: "ab" starts at 120 - 5 =
        // 115.
        var lines = kit.Frame().Where(d => d.Kind == DrawKind.Text).ToArray();
        // Headless text is 0.5 x size per character: "abcd" is 20 px wide, "ab" 10; the block is 20 high.
        Assert.Equal(("abcd", new Vector2(110, 40)), (lines[0].Text, lines[0].Corners.A));
        Assert.Equal(("ab", new Vector2(115, 50)), (lines[1].Text, lines[1].Corners.A));

        text.AlignX = TextAnchorX.Left;
        text.AlignY = TextAnchorY.Top;
        // With left and top alignment the first line starts exactly at the anchor.
        Assert.Equal(new Vector2(120, 50), kit.Frame().First(d => d.Kind == DrawKind.Text).Corners.A);
    }
}

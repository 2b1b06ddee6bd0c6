/*
 * Checks what the UI hands to the renderer, without looking at pixels: the order of drawing, the
 * effect of fading, greying and disabled controls, and the size of a partly filled image. Each
 * test builds a small canvas, attaches a recorder with `RecordDraws` before stepping the host, and
 * then reads the recorded draws in the order they were issued. Panels are told apart by their
 * colours.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class DrawingTests
{
    static readonly Color A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1), D = new(1, 1, 0);

    /// <summary>
    /// Keeps only the filled shapes, in draw order, and copies their colours, so the result
    /// outlives a later `Clear` of the recording.
    /// </summary>
    static List<Color> Fills(List<DrawRecord> draws) =>
        draws.Where(d => d.Kind is DrawKind.FillRect or DrawKind.RoundedRect or DrawKind.Quad).Select(d => d.Color).ToList();

    /// <summary>
    /// The canvas with the higher order is created first, to show that sorting and not creation
    /// decides. A child follows its parent directly, so moving `groupA` to the end takes `childOfA`
    /// along: A, D, B becomes B, A, D.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_order_and_elements_by_sibling_order_after_the_world()
    {
        using var host = new HeadlessHost();
        var top = Canvas("top", sortingOrder: 1);
        var bottom = Canvas("bottom");
        var groupA = Panel(bottom, "groupA", Vector2.Zero, new Vector2(100, 100), A);
        Panel(groupA, "childOfA", Vector2.Zero, new Vector2(50, 50), D);
        Panel(bottom, "groupB", Vector2.Zero, new Vector2(100, 100), B);
        Panel(top, "overlay", Vector2.Zero, new Vector2(100, 100), C);
        var draws = RecordDraws(host);

        host.Step();
        var first = Fills(draws);
        groupA.Transform.SetAsLastSibling();
        // The recorder keeps adding to the same list, so the first frame has to be removed before
        // the second is read.
        draws.Clear();
        host.Step();

        Assert.Equal(DrawKind.Clear, draws[0].Kind);
        Assert.Equal([A, D, B, C], first);
        Assert.Equal([B, A, D, C], Fills(draws));
    }

    [Fact]
    public void Groups_fade_effects_grey_and_disabled_controls_tint()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var faded = Element(canvas, "faded", Vector2.Zero, new Vector2(100, 100));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Panel(faded, "inFaded", Vector2.Zero, new Vector2(100, 100), A);
        var ad = Panel(canvas, "btnAd", Vector2.Zero, new Vector2(100, 100), B);
        ad.GameObject.AddComponent<Button>().Interactable = false;
        var effect = ad.GameObject.AddComponent<UIEffect>();
        // Full strength, and passed on to the icon below the button through `IncludeChildren`.
        effect.EffectFactor = 1;
        effect.IncludeChildren = true;
        var icon = Panel(ad, "icon", Vector2.Zero, new Vector2(50, 50));
        icon.Sprite = new Sprite(Textures.FromPicture(new Picture(4, 4), "icon"));
        var hidden = Element(canvas, "hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Panel(hidden, "inHidden", Vector2.Zero, new Vector2(100, 100), C);
        var draws = RecordDraws(host);

        host.Step();

        var fills = draws.Where(d => d.Kind == DrawKind.FillRect).ToList();
        // Three plain panels exist, but the one in the group with alpha 0 is not drawn at all,
        // which leaves the faded panel and the button.
        Assert.Equal(2, fills.Count);
        Assert.Equal(0.5f, fills[0].Color.A, 3);
        // Green at the disabled tint, then fully greyed: 0.587 × 0.78 luminance, half transparent.
        var grey = 0.587f * 0.78f;
        var c = fills[1].Color;
        Assert.All(new[] { c.R, c.G, c.B }, v => Assert.Equal(grey, v, 4));
        Assert.Equal(0.5f, c.A, 4);
        // A plain fill gets its grey worked into the colour, whereas a sprite is drawn with its
        // own colours and carries the greying as a separate amount.
        var quad = Assert.Single(draws, d => d.Kind == DrawKind.Quad);
        Assert.Equal(1f, quad.Grayscale);
    }

    /// <summary>
    /// At 50 pixels per unit the 300 × 120 picture gets a native size of 600 × 240, twice its
    /// pixels. A quarter fill leaves 600 × 0.25 = 150 units, which cover 75 pixels on the
    /// half-scale screen.
    /// </summary>
    [Fact]
    public void Native_size_and_fill_amount_shape_an_image()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var img = Panel(canvas, "imgCongrats", Vector2.Zero, Vector2.Zero);
        img.Sprite = new Sprite(Textures.FromPicture(new Picture(300, 120), "banner"), pixelsPerUnit: 50);
        img.SetNativeSize();
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        var draws = RecordDraws(host);

        host.Step();

        Assert.Equal(new Vector2(600, 240), img.RectTransform.Size);
        var quad = Assert.Single(draws, d => d.Kind == DrawKind.Quad);
        Assert.Equal(600 * 0.25f * 0.5f, quad.Corners.Bounds.Width, 3);
        // The image is centred, so its left edge lies at -300; the fill must start there and grow
        // to the right.
        Assert.Equal(Screen(-300, 0).X, quad.Corners.A.X, 3);
    }
}

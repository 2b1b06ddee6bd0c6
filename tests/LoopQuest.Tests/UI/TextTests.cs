/*
 * Checks how Text breaks, sizes, places and draws its lines, and what it falls back to when a font
 * cannot be had. Each test starts a headless host and makes labels through Label, then either
 * reads the computed layout directly or steps the host and inspects the recorded draws and log
 * entries. Expected numbers follow from fixed character widths and from half a pixel per canvas
 * unit.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

// The headless backend measures every character as half the font size wide, so at size 40 a 200-unit rect holds 10.
public sealed class TextTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test, so the font path overridden in one test does not
    /// carry over into the next.
    /// </summary>
    public void Dispose() => SystemFonts.ForgetSearch();

    static Text Label(Canvas canvas, string value, Vector2 size, float fontSize = 40)
    {
        var t = Element(canvas, "txtInfo", Vector2.Zero, size).GameObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// "hello world" and "world again" are 11 characters each, one over the limit, so every word
    /// gets its own line. The 25 letters split into 10, 10 and 5, and the empty line between two
    /// breaks counts as a line.
    /// </summary>
    [Theory]
    [InlineData("hello world again", HorizontalWrapMode.Wrap, 3)]
    [InlineData("abcdefghijklmnopqrstuvwxy", HorizontalWrapMode.Wrap, 3)] // one long word breaks between letters
    [InlineData("hello worl", HorizontalWrapMode.Wrap, 1)]                // exactly the width
    [InlineData("a\n\nb", HorizontalWrapMode.Wrap, 3)]
    [InlineData("hello world again", HorizontalWrapMode.Overflow, 1)]
    public void Lines_wrap_to_the_rect_width(string value, HorizontalWrapMode mode, int lines)
    {
        using var host = new HeadlessHost();
        var t = Label(Canvas(), value, new Vector2(200, 400));
        t.HorizontalOverflow = mode;
        Assert.Equal(lines, t.LineCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var host = new HeadlessHost();
        // At size 36 the 11 characters take 11 × 18 = 198 of the 200 units; at 37 they would need
        // 203.5.
        var t = Label(Canvas(), "hello world", new Vector2(200, 40));
        t.BestFit = true;
        t.MinSize = 10;
        t.MaxSize = 60;
        // One line of 11 characters fits up to size 36; two lines would need size 20 or less.
        Assert.Equal(36, t.AppliedFontSize);
    }

    [Fact]
    public void Alignment_places_lines_and_truncation_drops_those_that_do_not_fit()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var centred = Label(canvas, "ab", new Vector2(200, 100));
        centred.Alignment = TextAnchor.MiddleCenter;
        // Each line is 40 high, so a 60-high rect holds one; the second would need 80 and is
        // dropped along with the third.
        var truncated = Label(canvas, "one\ntwo\nthree", new Vector2(200, 60));
        truncated.Alignment = TextAnchor.LowerRight;
        truncated.RectTransform.AnchoredPosition = new Vector2(0, -400);
        var draws = RecordDraws(host);

        host.Step();

        var texts = draws.Where(d => d.Kind == DrawKind.Text).ToList();
        Assert.Equal(["ab", "one"], texts.Select(d => d.Text));
        // 40 units wide and high, centred, at half a pixel per unit.
        Assert.Equal(new Vector2(260, 470), texts[0].Corners.A);
        // Top-left corner in pixels: the rect's right edge lies 50 right of centre and "one" is 30
        // wide. The rect's centre is 200 below the screen's, its bottom 15 further down, and the
        // line is 20 high.
        Assert.Equal(new Vector2(270 + 50 - 30, 480 + 200 + 15 - 20), texts[1].Corners.A);
    }

    /// <summary>
    /// A bad path must cost neither the label nor its neighbour. Two frames are run, so two draws
    /// but a single error show that the failure is reported once and not on every frame.
    /// </summary>
    [Fact]
    public void An_unreadable_font_is_reported_by_object_and_the_text_still_draws()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var canvas = Canvas();
        var t = Label(canvas, "LEVEL 5", new Vector2(400, 100));
        t.GameObject.Name = "txtLevel";
        t.FontPath = "fonts/missing.ttf";
        var other = Label(canvas, "ok", new Vector2(400, 100));
        var draws = RecordDraws(host);

        host.Step(2);

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("txtLevel") && e.Message.Contains("fonts/missing.ttf"));
        Assert.Equal(2, draws.Count(d => d.Kind == DrawKind.Text && d.Text == "LEVEL 5"));
        Assert.Contains(draws, d => d.Text == "ok");
        // The fallback is the same font that a label without a path of its own receives.
        Assert.Equal(other.Font, t.Font);
    }

    [Fact]
    public void Without_a_system_font_the_built_in_one_is_used_with_one_warning()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Set before any label exists, so that no label can have picked up a system font already.
        SystemFonts.OverrideSansPath(null);
        var canvas = Canvas();
        var a = Label(canvas, "a", new Vector2(100, 100));
        Label(canvas, "b", new Vector2(100, 100));

        // Two labels over two frames give several chances to warn, yet only one entry is allowed.
        host.Step(2);

        Assert.True(a.Font.IsDefault);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"sans\""));
    }
}

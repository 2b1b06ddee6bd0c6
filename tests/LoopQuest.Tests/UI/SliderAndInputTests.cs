/*
 * Checks that sliders and text fields turn pointer and keyboard input into values and events. Two
 * builders make a control at the canvas centre, where a tap or drag at Screen(0, 0) lands on it.
 * Listeners collect values into lists, so the tests can tell how often an event fired and with
 * what. For text fields a tap must come first, since typed characters go to the focused field, and
 * a step afterwards lets the queued keys be handled.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class SliderAndInputTests
{
    // An 800×60 slider across the centre: a fill area and a handle area both spanning it.
    static Slider MakeSlider(Canvas canvas, out RectTransform fill, out RectTransform handle)
    {
        var slider = Panel(canvas, "slider", Vector2.Zero, new Vector2(800, 60)).GameObject.AddComponent<Slider>();
        var fillArea = Element(slider, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.FillParent();
        fill = Panel(fillArea, "Fill", Vector2.Zero, Vector2.Zero).RectTransform;
        var slideArea = Element(slider, "Handle Slide Area", Vector2.Zero, Vector2.Zero);
        slideArea.FillParent();
        handle = Panel(slideArea, "Handle", Vector2.Zero, new Vector2(40, 0)).RectTransform;
        // With no extra size of its own, the fill is exactly as wide as the share of its area that
        // the value gives it.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps_to_its_range()
    {
        using var host = new HeadlessHost();
        var slider = MakeSlider(Canvas(), out var fill, out _);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider runs from -400 to 400 units, so x = 200 gives (200 + 400) / 800 = 0.75, and
        // 999 is clamped to 1. The press alone already sets 0.5.
        host.Drag(Screen(0, 0), Screen(200, 0), Screen(999, 0));
        // This change is missing from the collected values, yet the fill still shrinks to 100
        // pixels.
        slider.SetValueWithoutNotify(0.25f);

        Assert.Equal([0.5f, 0.75f, 1f], values);
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(800 * 0.25f * 0.5f, fill.GetWorldRect().Width, 2);
    }

    [Fact]
    public void Slider_grabbed_by_its_handle_does_not_jump_and_ignores_drags_when_not_interactable()
    {
        using var host = new HeadlessHost();
        var slider = MakeSlider(Canvas(), out _, out var handle);
        slider.Value = 0.25f; // handle centre at x = -200

        // The press is 10 units right of the handle's centre and within its 40-unit width, so that
        // distance is kept. Moving 100 of 800 units adds 0.125 to 0.25; jumping to the pointer
        // would give 0.3875 instead.
        host.Drag(Screen(-190, 0), Screen(-90, 0));
        Assert.Equal(0.375f, slider.Value, 4);

        slider.Interactable = false;
        host.Drag(Screen(0, 0), Screen(300, 0));
        Assert.Equal(0.375f, slider.Value, 4);
        // The ignored drag leaves the handle where 0.375 puts it: -400 + 0.375 × 800 = -100 units.
        Assert.Equal(Screen(-100, 0).X, handle.GetWorldRect().Center.X, 2);
    }

    /// <summary>
    /// A limit of 0 means no limit, as the rows that pass 0 keep all their permitted characters.
    /// </summary>
    static InputField MakeField(Canvas canvas, ContentType type, int limit = 0)
    {
        var field = Panel(canvas, "inputField", Vector2.Zero, new Vector2(600, 100)).GameObject.AddComponent<InputField>();
        var text = Element(field, "Text", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        text.RectTransform.FillParent();
        field.TextComponent = text;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Characters are judged by what is already in the field, not only by kind: "-12a-3" keeps its
    /// leading minus but loses the second, and "1.2.3" loses its second point. With a limit of 4
    /// the fifth character is dropped.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(ContentType.Pin, 0, "-12a3", "123")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b!1", "ab1")]
    [InlineData(ContentType.Standard, 4, "a b!?", "a b!")]
    public void Typed_characters_are_filtered_by_content_type(ContentType type, int limit, string typed, string expected)
    {
        using var host = new HeadlessHost();
        var field = MakeField(Canvas(), type, limit);
        Tap(host, Screen(0, 0));
        host.Input.Type(typed);
        host.Step();

        Assert.True(field.IsFocused);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_is_masked_and_the_edit_ends_when_pressing_elsewhere()
    {
        using var host = new HeadlessHost();
        var field = MakeField(Canvas(), ContentType.Password);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Tap(host, Screen(0, 0));
        host.Input.Type("abc");
        host.Input.KeyDown(Key.Backspace);
        host.Step(2);
        // Only the displayed text is masked; the change and end events below carry the real
        // characters.
        Assert.Equal("**", field.TextComponent!.Value);

        Tap(host, Screen(0, 700));

        Assert.False(field.IsFocused);
        // The three typed letters arrive as one change, and the backspace as another.
        Assert.Equal(["abc", "ab"], changes);
        Assert.Equal(["ab"], ends);
    }

    [Fact]
    public void Escape_restores_the_text_the_field_had_when_focused()
    {
        using var host = new HeadlessHost();
        var field = MakeField(Canvas(), ContentType.IntegerNumber);
        field.Text = "5";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);

        // The text in place when focus arrives, "5", is what Escape goes back to. The 7 is a valid
        // digit, so there is a real edit to undo.
        Tap(host, Screen(0, 0));
        host.Input.Type("7");
        host.Input.KeyDown(Key.Escape);
        host.Step(2);

        Assert.Equal("5", field.Text);
        Assert.True(field.TryGetInt(out var n) && n == 5);
        // Cancelling still ends the edit, and listeners get the restored text.
        Assert.Equal(["5"], ends);
    }
}

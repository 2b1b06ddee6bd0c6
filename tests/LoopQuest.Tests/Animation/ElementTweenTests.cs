using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Tests.Animation;

/// <summary>The element and colour tweens the game's screens do not use yet: each ends on its own property and stops with its element.</summary>
public class ElementTweenTests
{
    public static TheoryData<string> Kinds => new() { "anchoredY", "anchoredPosition", "sizeDelta", "fill", "color", "punchPosition" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_element_tween_ends_on_its_property_and_stops_with_its_element(string kind)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var image = new GameObject("image", canvas.Transform).AddComponent<Image>();
        var rect = image.RectTransform;
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.SizeDelta = new Vector2(100, 50);
        image.Color = Color.White;
        var mover = new GameObject("mover").Transform;
        mover.LocalPosition = new Vector3(1, 2, 0);

        // The tween, what it moves, where that must end, and the element a kill by target names.
        (Tween Tween, Func<object> Read, object End, object Element) Start() => kind switch
        {
            "anchoredY" => (rect.AnchoredYTo(80, 0.5f), () => rect.AnchoredPosition, new Vector2(10, 80), rect),
            "anchoredPosition" => (rect.AnchoredPositionTo(new Vector2(-5, 7), 0.5f), () => rect.AnchoredPosition, new Vector2(-5, 7), rect),
            "sizeDelta" => (rect.SizeDeltaTo(new Vector2(40, 60), 0.5f), () => rect.SizeDelta, new Vector2(40, 60), rect),
            "fill" => (image.FillTo(0.25f, 0.5f), () => image.FillAmount, 0.25f, image),
            "color" => (image.ColorTo(Color.Black, 0.5f), () => image.Color, Color.Black, image),
            // A punch swings out and comes back to where it started.
            _ => (mover.PunchPosition(new Vector3(2, 0, 0), 0.5f), () => mover.LocalPosition, new Vector3(1, 2, 0), mover),
        };

        var (tween, read, end, _) = Start();
        var before = read();
        host.Step(3);
        Assert.NotEqual(before, read());
        host.RunSeconds(0.7);
        Assert.Equal(end, read());
        Assert.False(tween.IsActive);

        var (again, _, _, element) = Start();
        host.Step(3);
        Assert.Equal(1, Tween.Kill(element));
        Assert.False(again.IsActive);
    }
}

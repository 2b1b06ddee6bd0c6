using System.Globalization;
using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// Value animations of screen elements. Each has the element as its target, so <c>Tween.Kill(element)</c>
/// stops it and it dies with the element. Fades of images, texts and canvas groups use <c>Fade</c> (they are colour targets).
/// </summary>
public static class UITweens
{
    /// <summary>Slides the horizontal anchored position to <paramref name="end"/> (canvas units).</summary>
    public static Tweener<float> AnchoredXTo(this RectTransform rect, float end, float duration)
        => Tween.To(() => rect.AnchoredX, v => rect.AnchoredX = v, end, duration).SetTarget(rect);

    /// <summary>Slides the vertical anchored position to <paramref name="end"/> (canvas units, y up).</summary>
    public static Tweener<float> AnchoredYTo(this RectTransform rect, float end, float duration)
        => Tween.To(() => rect.AnchoredY, v => rect.AnchoredY = v, end, duration).SetTarget(rect);

    /// <summary>Slides the anchored position to <paramref name="end"/> (canvas units).</summary>
    public static Tweener<Vector2> AnchoredPositionTo(this RectTransform rect, Vector2 end, float duration)
        => Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    /// <summary>Resizes the rect's size delta to <paramref name="end"/> (canvas units).</summary>
    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rect, Vector2 end, float duration)
        => Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetTarget(rect);

    /// <summary>Moves a slider's value to <paramref name="end"/>; its change listeners run on every step.</summary>
    public static Tweener<float> ValueTo(this Slider slider, float end, float duration)
        => Tween.To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);

    /// <summary>Animates a filled image's fill amount to <paramref name="end"/> (0..1).</summary>
    public static Tweener<float> FillTo(this Image image, float end, float duration)
        => Tween.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>Turns the text into <paramref name="end"/> from the left, characters not yet reached showing random digits if asked.</summary>
    public static Tween TextTo(this Text text, string end, float duration, bool scrambleDigits = false)
        => Tween.Text(() => text.Value, v => text.Value = v, end, duration, scrambleDigits).SetTarget(text);

    /// <summary>Counts the text from what it shows now to <paramref name="value"/> in decimal, digits scrambling while they change.</summary>
    public static Tween CountTo(this Text text, long value, float duration, bool scrambleDigits = true)
        => text.TextTo(value.ToString(CultureInfo.InvariantCulture), duration, scrambleDigits);
}

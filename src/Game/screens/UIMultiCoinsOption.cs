using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The win screen's multiplier bar: a pointer sweeps back and forth over a row of options and the option under it
/// is the multiplier the player claims with an advertisement.
/// </summary>
public sealed class UIMultiCoinsOption : Component
{
    /// <summary>The pointer; its horizontal anchored position moves.</summary>
    public RectTransform? imgPointer;
    /// <summary>The bar; its width is the far end of the pointer's travel (canvas units).</summary>
    public RectTransform? imgOptions;
    /// <summary>Shows the selected multiplier.</summary>
    public Text? txtMultiplier;
    /// <summary>Time of one sweep across the bar, seconds.</summary>
    public float moveDuration = 1f;
    public Color normalColor = Color.White;
    public Color highlightColor = Color.White;
    /// <summary>One label per option, in option order.</summary>
    public List<Text> txtOptions = new();
    /// <summary>One multiplier per option, in option order.</summary>
    public List<int> multipliers = new();
    /// <summary>Right-hand boundary of each option in the pointer's anchored-x units, in option order.</summary>
    public List<float> segmentWidths = new();
    /// <summary>The looping pointer animation, made once.</summary>
    public Tween? moveTween;
    /// <summary>Number of multipliers, taken when the bar is created.</summary>
    public int multiOptionCount;
    public int currentOptionIndex;

    Action? onStep;

    /// <summary>The selected option's multiplier; 1 when there are none.</summary>
    public int Multiplier =>
        currentOptionIndex >= 0 && currentOptionIndex < multipliers.Count ? multipliers[currentOptionIndex] : 1;

    protected override void Awake() => EnsureCreated();

    /// <summary>Resumes the pointer from where it stands.</summary>
    public void StartMove()
    {
        EnsureCreated();
        moveTween?.Play();
    }

    /// <summary>Pauses the pointer where it stands; the selection stays.</summary>
    public void StopMove() => moveTween?.Pause();

    void EnsureCreated()
    {
        if (moveTween != null) return;
        multiOptionCount = multipliers.Count;
        var pointer = imgPointer;
        if (pointer == null || imgOptions == null)
        {
            Log.Error($"UIMultiCoinsOption on '{Name}': imgPointer and imgOptions must be set; the pointer stays still.", this);
            return;
        }
        onStep = UpdateSelection;
        moveTween = Tween.To(() => pointer.AnchoredX, v => pointer.AnchoredX = v, imgOptions.Width, moveDuration)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetAutoKill(false)
            .SetTarget(pointer)
            .OnUpdate(onStep)
            .Paused();
        // The labels start out showing the option the index already names.
        for (var i = 0; i < txtOptions.Count; i++)
            if (txtOptions[i] != null) txtOptions[i].Color = i == currentOptionIndex ? highlightColor : normalColor;
        if (txtMultiplier != null && currentOptionIndex < multiOptionCount) txtMultiplier.Value = Label(multipliers[currentOptionIndex]);
    }

    /// <summary>Selects the option under the pointer; runs on every step of the pointer's animation.</summary>
    public void UpdateSelection()
    {
        if (multiOptionCount <= 0 || imgPointer == null || imgOptions == null) return;
        var x = imgPointer.AnchoredX;
        var index = -1;
        for (var i = 0; i < segmentWidths.Count; i++)
        {
            if (x <= segmentWidths[i]) { index = i; break; }
        }
        if (index < 0)
        {
            var width = imgOptions.Width;
            var f = width > 0 ? x / width * (multiOptionCount - 1) : 0f;
            index = (int)MathF.Round(f, MidpointRounding.ToEven);
        }
        // Boundaries longer than the option list, or a pointer outside the bar, must not pick a missing option.
        index = Math.Clamp(index, 0, multiOptionCount - 1);
        if (index == currentOptionIndex) return;

        if (txtMultiplier != null) txtMultiplier.Value = Label(multipliers[index]);
        if (currentOptionIndex >= 0 && currentOptionIndex < txtOptions.Count && txtOptions[currentOptionIndex] != null)
            txtOptions[currentOptionIndex].Color = normalColor;
        if (index < txtOptions.Count && txtOptions[index] != null) txtOptions[index].Color = highlightColor;
        currentOptionIndex = index;
    }

    // Cached per value: the selection changes a few times a second and should not build strings each time.
    static readonly Dictionary<int, string> labels = new();

    static string Label(int value)
    {
        lock (labels)
        {
            if (!labels.TryGetValue(value, out var s)) labels[value] = s = value.ToString(CultureInfo.InvariantCulture);
            return s;
        }
    }
}

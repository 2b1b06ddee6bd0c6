/*
 * Tests the moving pointer of the coin multiplier bar: which option it selects, and how it sweeps
 * and stops. Bar builds the control by hand with known sizes, so a pointer position can be worked
 * out to an option on paper. Selection is tested by placing the pointer and calling
 * UpdateSelection, and movement by letting the host run between StartMove and StopMove. A
 * HeadlessHost must exist before Bar is called.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest.Tests.Screens;

public class WinMultiplierBarTests
{
    static readonly Color Normal = Color.Gray, Highlight = Color.Red;

    // A 400-wide bar of three options whose only boundary is at 50: past it the rounded fallback decides.
    static UIMultiCoinsOption Bar(params int[] multipliers)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var holder = new GameObject("bar", canvas.Transform);
        // Stays inactive until all references and lists are filled, so that start-up code doesn't
        // meet a half-wired bar.
        holder.SetActive(false);
        RectTransform.Of(holder).SizeDelta = new(400, 100);
        var bar = holder.AddComponent<UIMultiCoinsOption>();
        var options = RectTransform.Of(new GameObject("imgOptions", holder.Transform));
        options.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(400, 80), default);
        var pointer = RectTransform.Of(new GameObject("imgPointer", holder.Transform));
        // Anchored to the left edge like the options, so AnchoredX runs from 0 to 400 along the
        // bar.
        pointer.Set(new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(10, 100), default);
        bar.imgOptions = options;
        bar.imgPointer = pointer;
        bar.txtMultiplier = new GameObject("txtMultiplier", holder.Transform).AddComponent<Text>();
        bar.normalColor = Normal;
        bar.highlightColor = Highlight;
        bar.multipliers.AddRange(multipliers);
        bar.segmentWidths.Add(50);
        foreach (var _ in multipliers) bar.txtOptions.Add(new GameObject("txtOption", holder.Transform).AddComponent<Text>());
        holder.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The fallback values fit x / 400 * (3 - 1): 100 gives 0.5 and rounds to 0, 200 gives 1, 300
    /// gives 1.5 and rounds to 2. 900 gives 4.5 and is held at the last index, 2.
    /// </summary>
    [Theory]
    [InlineData(50f, 0)]     // exactly on a boundary: that boundary's option
    [InlineData(100f, 0)]    // fallback 0.5 rounds to the even neighbour
    [InlineData(200f, 1)]
    [InlineData(300f, 2)]    // fallback 1.5 rounds to the even neighbour
    [InlineData(900f, 2)]    // past the bar: the last option, never a missing one
    public void The_option_under_the_pointer_is_selected(float x, int expected)
    {
        using var host = new HeadlessHost();
        var bar = Bar(2, 3, 5);
        // 150 gives 0.75 and selects option 1 first, so the cases expecting 0 or 2 must also
        // repaint the option they leave.
        bar.imgPointer!.AnchoredX = 150;
        bar.UpdateSelection();
        bar.imgPointer.AnchoredX = x;
        bar.UpdateSelection();

        Assert.Equal(expected, bar.currentOptionIndex);
        Assert.Equal(new[] { 2, 3, 5 }[expected], bar.Multiplier);
        Assert.Equal(bar.Multiplier.ToString(), bar.txtMultiplier!.Value);
        for (var i = 0; i < 3; i++) Assert.Equal(i == expected ? Highlight : Normal, bar.txtOptions[i].Color);
    }

    [Fact]
    public void Without_options_the_multiplier_is_one_and_the_pointer_selects_nothing()
    {
        using var host = new HeadlessHost();
        var bar = Bar();
        bar.imgPointer!.AnchoredX = 300;
        bar.UpdateSelection();
        Assert.Equal(1, bar.Multiplier);
        Assert.Equal(0, bar.currentOptionIndex);
    }

    [Fact]
    public void The_pointer_sweeps_there_and_back_and_stops_where_it_stands()
    {
        using var host = new HeadlessHost();
        var bar = Bar(2, 3, 5);
        host.RunSeconds(0.5);
        // Time alone must not move the pointer before StartMove.
        Assert.Equal(0f, bar.imgPointer!.AnchoredX);

        bar.StartMove();
        host.RunSeconds(1.5);
        // Around the middle of the bar. The whole range maps to option 1, since 170 gives 0.85 and
        // 230 gives 1.15.
        Assert.InRange(bar.imgPointer.AnchoredX, 170f, 230f);
        Assert.Equal(1, bar.currentOptionIndex);

        bar.StopMove();
        var at = bar.imgPointer.AnchoredX;
        host.RunSeconds(0.5);
        Assert.Equal(at, bar.imgPointer.AnchoredX);
        bar.StartMove();
        host.RunSeconds(0.5);
        // A new start begins again at the left end: carrying on from about 200 could not give a
        // value this low so soon.
        Assert.InRange(bar.imgPointer.AnchoredX, 0f, 30f);
    }
}

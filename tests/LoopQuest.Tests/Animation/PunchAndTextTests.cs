/*
 * Checks the punch-scale tween and the two text tweens by running them on a headless engine loop.
 * Each test starts a tween, lets the host advance frames, and collects what the tween writes
 * through its callbacks or setter. Assertions then look at the collected extremes or strings as
 * well as the resting value.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class PunchAndTextTests
{
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(6, 1f)]
    [InlineData(6, 0f)]
    public void Punch_swings_out_by_the_punch_and_rests_where_it_started(int vibrato, float elasticity)
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("coins").Transform;
        var max = 0f;
        var min = float.MaxValue;
        var rests = false;
        // A punch of 1.5 on a scale of 1 can reach 2.5; the accepted peak starts at 2.3 because
        // frames need not land on the top of the swing.
        panel.PunchScale(new Vector3(1.5f), 0.5f, vibrato, elasticity)
            .OnUpdate(() => { max = Math.Max(max, panel.LocalScale.X); min = Math.Min(min, panel.LocalScale.X); })
            .OnKill(() => rests = panel.LocalScale == Vector3.One);
        host.RunSeconds(0.6);

        Assert.True(rests);
        Assert.InRange(max, 2.3f, 2.5f);
        // With one vibration or no elasticity the scale only goes outward and returns, so it stays
        // at 1 or above, less float error. Six elastic vibrations must also carry it below 0.5.
        if (elasticity == 0f || vibrato == 1) Assert.True(min >= 1f - 1e-5f);
        else Assert.True(min < 0.5f, $"swings past the start on the way back (lowest {min})");
    }

    [Fact]
    public void Stopped_punch_runs_its_kill_callback_so_the_scale_can_be_reset()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("coins").Transform;
        // Killing a tween part-way leaves the scale stretched, so this callback is what brings it
        // back to 1.
        panel.PunchScale(new Vector3(1.5f), 0.1f, 1, 1f).OnKill(() => panel.LocalScale = Vector3.One);
        host.Step(2);
        Assert.True(panel.LocalScale.X > 1.1f);
        Tween.Kill(panel);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void Scrambled_count_reveals_from_the_left_over_random_digits()
    {
        using var host = new HeadlessHost();
        var text = "120";
        var shown = new List<string>();
        Tween.Text(() => text, s => { text = s; shown.Add(s); }, "1450", 1f, scrambleDigits: true)
            .SetEase(Ease.Linear).SetDelay(1f);
        // Still inside the one-second delay, so the setter must not have changed the text.
        host.RunSeconds(0.9);
        Assert.Equal("120", text);
        // Brings the clock to 2.1 s, just past the delay plus the one-second run.
        host.RunSeconds(1.2);

        Assert.Equal("1450", text);
        shown.Remove("120"); // the start itself may be shown once, at time 0
        Assert.All(shown, s =>
        {
            Assert.Equal(4, s.Length);
            Assert.All(s, c => Assert.True(char.IsAsciiDigit(c)));
        });
        // With linear easing the middle sample is about half way, so two of the four final digits,
        // "14", are already fixed.
        var half = shown[shown.Count / 2];
        Assert.StartsWith("14", half);
    }

    [Fact]
    public void Plain_text_change_overwrites_the_old_text_and_trims_it()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var shown = new List<string>();
        // New digits replace old ones from the left while the tail shrinks: 98765 becomes 1 + 876,
        // then 12 + 7, then 12. Four frames give three strings, so one frame makes no setter call.
        Tween.CountText(s => shown.Add(s), 98765, 12, 1f, scrambleDigits: false).SetEase(Ease.Linear);
        host.Step(4);
        Assert.Equal(new[] { "1876", "127", "12" }, shown);
    }
}

/*
 * Checks toggles alone and in a group where at most one active toggle is on. A helper row builds
 * the group and logs each change as name and new value, so tests can compare both the final states
 * and the order of events. Tests that start with a toggle on set it through IsOn, and those that
 * check the log clear it first, so that only the action under test is left in it. Taps use the
 * row's own positions.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using static LoopQuest.Tests.UI.UiFixture;

namespace LoopQuest.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// Toggles are 200 units wide with centres 300 apart, so a tap at one centre cannot touch its
    /// neighbour.
    /// </summary>
    sealed class Row
    {
        public readonly List<string> Calls = new();
        public readonly Toggle[] Toggles;
        public readonly ToggleGroup Group;

        public Row(Component parent, int count, bool allowSwitchOff = false)
        {
            Group = parent.GameObject.AddComponent<ToggleGroup>();
            Group.AllowSwitchOff = allowSwitchOff;
            Toggles = new Toggle[count];
            for (var i = 0; i < count; i++)
            {
                var t = Panel(parent, "tgl" + i, new Vector2(-300 + 300 * i, 0), new Vector2(200, 200)).GameObject.AddComponent<Toggle>();
                // Captured per toggle by the listener, giving entries such as "tgl0:False".
                var name = t.Name;
                t.OnValueChanged.AddListener(v => Calls.Add($"{name}:{v}"));
                t.Group = Group;
                Toggles[i] = t;
            }
        }

        /// <summary>
        /// Must use the same formula as the panel positions in the constructor, or taps would miss.
        /// </summary>
        public Vector2 At(int i) => Screen(-300 + 300 * i, 0);
    }

    [Fact]
    public void Switching_one_on_turns_the_other_off_first()
    {
        using var host = new HeadlessHost();
        var row = new Row(Canvas(), 3);
        row.Toggles[0].IsOn = true;
        row.Calls.Clear();

        Tap(host, row.At(2));

        Assert.Equal(["tgl0:False", "tgl2:True"], row.Calls);
        Assert.Equal([false, false, true], row.Toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void The_new_toggle_is_already_on_while_the_old_ones_report_off()
    {
        using var host = new HeadlessHost();
        var row = new Row(Canvas(), 2);
        row.Toggles[0].IsOn = true;
        var seen = new List<bool>();
        // The listener on the old toggle reads the new one's state during the event, which shows
        // that states are switched before listeners run.
        row.Toggles[0].OnValueChanged.AddListener(_ => seen.Add(row.Toggles[1].IsOn));

        row.Toggles[1].IsOn = true;

        Assert.Equal([true], seen);
    }

    [Fact]
    public void Setting_without_notify_switches_the_group_silently()
    {
        using var host = new HeadlessHost();
        var row = new Row(Canvas(), 3);
        row.Toggles[0].IsOn = true;
        row.Calls.Clear();

        // Silence covers the whole group: the toggle that is pushed off does not report either.
        row.Toggles[1].SetIsOnWithoutNotify(true);

        Assert.Empty(row.Calls);
        Assert.Equal([false, true, false], row.Toggles.Select(t => t.IsOn));
    }

    /// <summary>
    /// Without switch-off, tapping the active toggle changes nothing and raises no event, so the
    /// group keeps its choice; with it, the toggle goes off and reports once.
    /// </summary>
    [Theory]
    [InlineData(false, true, new string[0])]
    [InlineData(true, false, new[] { "tgl0:False" })]
    public void Tapping_the_toggle_that_is_on(bool allowSwitchOff, bool staysOn, string[] calls)
    {
        using var host = new HeadlessHost();
        var row = new Row(Canvas(), 2, allowSwitchOff);
        row.Toggles[0].IsOn = true;
        row.Calls.Clear();

        Tap(host, row.At(0));

        Assert.Equal(staysOn, row.Toggles[0].IsOn);
        Assert.Equal(calls, row.Calls);
    }

    [Fact]
    public void A_toggle_alone_flips_and_its_checkmark_follows()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var toggle = Panel(canvas, "tglSound", Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<Toggle>();
        // Green appears nowhere else on this canvas, so the checkmark can be recognised by colour
        // among the draws.
        var check = Panel(toggle, "check", Vector2.Zero, new Vector2(100, 100), Color.Green);
        toggle.Graphic = check;
        var draws = RecordDraws(host);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        Tap(host, Screen(0, 0));
        Tap(host, Screen(0, 0));
        // Drops what was drawn during the taps, when the toggle was on for a while, so only a
        // frame after switching off is examined.
        draws.Clear();
        host.Step();

        Assert.Equal([true, false], values);
        Assert.DoesNotContain(draws, d => d.Color == Color.Green);
    }

    [Fact]
    public void Inactive_toggles_stay_out_of_their_group()
    {
        using var host = new HeadlessHost();
        var row = new Row(Canvas(), 2);
        row.Toggles[0].IsOn = true;
        // Deactivated before the log is cleared, so anything this raises is not counted.
        row.Toggles[0].GameObject.SetActive(false);
        row.Calls.Clear();

        row.Toggles[1].IsOn = true;

        // Two toggles are now on, which the group accepts because one of them is inactive.
        Assert.True(row.Toggles[0].IsOn);
        Assert.Equal(["tgl1:True"], row.Calls);
    }
}

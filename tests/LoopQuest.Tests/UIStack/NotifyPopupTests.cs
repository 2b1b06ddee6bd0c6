/*
 * Checks a message popup together with the UI manager's overlay stack: showing it, replacing its
 * text, closing it, and closing it at awkward moments. Each test loads a scene with one manager
 * and one popup, then advances time by fixed amounts to stand inside or beyond an animation. Popup
 * visibility, hide events and the manager's overlay list are compared, because they have to agree
 * once an animation ends.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using static LoopQuest.Tests.UIStack.StackKit;

namespace LoopQuest.Tests.UIStack;

public class NotifyPopupTests
{
    /// <summary>
    /// Has the shape the scene builder expects, taking a parent and returning a group; the colours
    /// play no part in the checks.
    /// </summary>
    static UINotifyPopup Notify(Transform parent) => UINotifyPopup.Create(parent, Color.White, Color.Black, Color.Blue);

    static UINotifyPopup.Data Message(string text) => new() { Text = text };

    [Fact]
    public void A_second_message_replaces_the_text_and_one_close_takes_the_popup_off_the_stack()
    {
        using var host = new HeadlessHost();
        var ui = Scene(host, Notify);
        var popup = ui.FindGroup<UINotifyPopup>()!;
        var popped = 0;

        ui.ShowUIGroupOverlay<UINotifyPopup>(Message("Purchase successful!"), () => popped++);
        // The panel starts at zero scale and grows, and the completion callback has run by 0.6
        // seconds.
        Assert.Equal(Vector3.Zero, popup.pnlPopup!.Transform.LocalScale);
        host.RunSeconds(0.6);
        Assert.Equal(1, popped);

        ui.ShowUIGroupOverlay<UINotifyPopup>(Message("Not enough Coin to buy!"));
        Assert.Equal("Not enough Coin to buy!", popup.txtInfo!.Value);
        Assert.Equal(Vector3.Zero, popup.pnlPopup.Transform.LocalScale);
        // Showing an open popup again restarts its animation but does not add a second entry, so a
        // single close is enough to empty the stack.
        Assert.Equal([popup], ui.currentOverlayGroups);
        host.RunSeconds(0.6);

        // Data-less shows keep the last message.
        ui.ShowUIGroupOverlay<UINotifyPopup>();
        host.RunSeconds(0.6);
        Assert.Equal("Not enough Coin to buy!", popup.txtInfo.Value);
        Assert.Equal("Not enough Coin to buy!", popup.uiData!.Text);

        // The OK button under the message closes it.
        UI.UiFixture.Tap(host, UI.UiFixture.Screen(0, -139));
        host.RunSeconds(0.6);
        Assert.Empty(ui.currentOverlayGroups);
        Assert.Null(ui.TopUIGroup);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_message_shown_while_the_last_one_pops_out_is_hidden_when_that_pop_out_ends()
    {
        using var host = new HeadlessHost();
        var ui = Scene(host, Notify);
        var popup = ui.FindGroup<UINotifyPopup>()!;
        var hides = 0;
        ui.RegisterOnUIGroupHided(_ => hides++);
        ui.ShowUIGroupOverlay<UINotifyPopup>(Message("first"));
        host.RunSeconds(0.6);

        popup.Hide();
        host.RunSeconds(0.2);
        // The new show does not cancel the running pop-out. At 0.2 + 0.25 = 0.45 seconds after
        // Hide the popup is still active; at 0.55 it is hidden, with one hide event.
        ui.ShowUIGroupOverlay<UINotifyPopup>(Message("second"));
        Assert.Equal("second", popup.txtInfo!.Value);
        host.RunSeconds(0.25);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0, hides);
        host.RunSeconds(0.1);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(1, hides);
        // The pop-up is hidden, so nothing may still name it as the top of the stack.
        Assert.Empty(ui.currentOverlayGroups);
        Assert.Null(ui.TopUIGroup);
    }

    [Fact]
    public void Closing_a_hidden_popup_reports_nothing_and_bad_data_still_opens_it()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var ui = Scene(host, Notify);
        var popup = ui.FindGroup<UINotifyPopup>()!;
        var hides = 0;
        ui.RegisterOnUIGroupHided(_ => hides++);

        popup.Hide();
        // Waits longer than a pop-out takes, so a late hide event would be caught too.
        host.RunSeconds(0.6);
        Assert.Equal(0, hides);

        // A string is not the expected data type. The error is logged and the popup still opens as
        // the top group.
        ui.ShowUIGroupOverlay<UINotifyPopup>("not a message");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("UINotifyPopup: the message could not be shown"));
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Same(popup, ui.TopUIGroup);
    }
}

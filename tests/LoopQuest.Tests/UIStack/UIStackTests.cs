/*
 * These tests pin down how the UI stack shows, orders and hides groups, and how one popup places
 * itself among its siblings. Each test builds its own HeadlessHost, and the stack tests build a
 * scene from the StackKit helpers, so no state passes between them. A test then drives the stack
 * through show and hide calls and checks the current group, the overlay list, the top group and
 * the hide callbacks. Animated cases advance time by hand through the host, so the order and
 * length of the RunSeconds calls are part of what is tested.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Common;
using static LoopQuest.Tests.UIStack.StackKit;

namespace LoopQuest.Tests.UIStack;

public class UIStackTests
{
    /// <summary>
    /// Groups are found by exact type, so each role in a test needs a class of its own, even an
    /// empty one.
    /// </summary>
    sealed class Screen : UIGroup { }
    sealed class OtherScreen : UIGroup { }
    sealed class OverlayA : UIGroup { }
    sealed class OverlayB : UIGroup { }
    class BaseScreen : UIGroup { }
    sealed class DerivedScreen : BaseScreen { }
    sealed class Pop : PopupGroup { }

    [Fact]
    public void Overlays_stay_above_a_new_full_screen_group_and_are_listed_once()
    {
        using var host = new HeadlessHost();
        var ui = Scene(host, Group<Screen>(), Group<OtherScreen>(), Group<OverlayA>(), Group<OverlayB>());
        var a = ui.FindGroup<OverlayA>()!;
        var b = ui.FindGroup<OverlayB>()!;
        // Each entry records the top group at the moment of the callback, so the final comparison
        // checks when a hide is reported as well as that it is.
        var hided = new List<string>();
        ui.RegisterOnUIGroupHided(g => hided.Add($"{g.GetType().Name} top={ui.TopUIGroup?.GetType().Name}"));

        ui.ShowUIGroup<Screen>();
        ui.ShowUIGroupOverlay<OverlayA>();
        ui.ShowUIGroupOverlay<OverlayB>();
        // Shown again: it comes to the top, as it is drawn, and is still listed once.
        ui.ShowUIGroupOverlay<OverlayA>();
        Assert.Equal([b, a], ui.currentOverlayGroups);
        // The last sibling index means the overlay is drawn over its siblings, so draw order has
        // to match list order.
        Assert.Equal(a.Transform.Parent!.ChildCount - 1, a.Transform.GetSiblingIndex());

        // Replacing the full-screen group hides Screen but leaves both overlays listed, with
        // OverlayA still on top.
        ui.ShowUIGroup<OtherScreen>();
        Assert.False(ui.FindGroup<Screen>()!.GameObject.ActiveSelf);
        Assert.IsType<OtherScreen>(ui.currentGroup);
        Assert.Same(a, ui.TopUIGroup);

        // From the middle: the top stays.
        ui.HideUIGroup<OverlayB>();
        Assert.Equal([a], ui.currentOverlayGroups);

        // One hide and it is gone: the full-screen group is on top again.
        ui.HideUIGroup<OverlayA>();
        Assert.Empty(ui.currentOverlayGroups);
        Assert.IsType<OtherScreen>(ui.TopUIGroup);

        // One entry per hide, in order: Screen replaced under the overlays, OverlayB taken from
        // the middle, then OverlayA, by which time OtherScreen is already the top.
        Assert.Equal(["Screen top=OverlayA", "OverlayB top=OverlayA", "OverlayA top=OtherScreen"], hided);
    }

    [Fact]
    public void A_group_listed_after_the_stack_woke_still_leaves_the_stack_when_it_hides()
    {
        using var host = new HeadlessHost();
        var ui = Scene(host, Group<Screen>());
        // This step lets the stack wake before the late group exists, so the group can't be picked
        // up at wake-up.
        host.Step();
        var late = Group<OverlayA>()(ui.Transform);
        ui.uiGroups.Add(late);
        var hides = 0;
        ui.RegisterOnUIGroupHided(_ => hides++);

        ui.ShowUIGroup<Screen>();
        ui.ShowUIGroupOverlay<OverlayA>();
        ui.ShowUIGroupOverlay<OverlayA>(); // heard once, however often shown
        // The group is hidden directly, not through the stack, so the stack must learn of it from
        // the group itself.
        late.Hide();
        Assert.Empty(ui.currentOverlayGroups);
        Assert.IsType<Screen>(ui.TopUIGroup);
        Assert.Equal(1, hides);
    }

    [Fact]
    public void Reshowing_the_current_group_cancels_its_pop_out_so_no_hide_is_reported()
    {
        using var host = new HeadlessHost();
        var ui = Scene(host, Popup<Pop>());
        var pop = (Pop)ui.FindGroup<Pop>()!;
        var hides = 0;
        var shown = 0;
        ui.RegisterOnUIGroupHided(_ => hides++);

        ui.ShowUIGroup<Pop>(null, () => shown++);
        Assert.Equal(PopupAnimation.HalfScale, pop.panel!.LocalScale);
        // The two waits bracket the end of the pop-in: unfinished at 0.25 s, finished by 0.55 s.
        host.RunSeconds(0.25);
        Assert.Equal(0, shown);
        host.RunSeconds(0.3);
        Assert.Equal(1, shown);
        Assert.Equal(Vector3.One, pop.panel.LocalScale);

        ui.ShowUIGroup<Pop>();
        // An uninterrupted pop-out ends between 0.4 and 0.55 s, as measured below, so a hide left
        // pending would show up within this second.
        host.RunSeconds(1);
        Assert.Equal(0, hides);
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.Same(pop, ui.currentGroup);

        // Not interrupted, the pop-out reports when it ends, not before.
        ui.HideUIGroup<Pop>();
        host.RunSeconds(0.4);
        Assert.Equal(0, hides);
        Assert.Same(pop, ui.currentGroup);
        // The total is now 0.55 s, past the end of the pop-out. Until then the popup stays the
        // current group.
        host.RunSeconds(0.15);
        Assert.Equal(1, hides);
        Assert.Null(ui.currentGroup);
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Equal(PopupAnimation.HalfScale, pop.panel.LocalScale);

        // Already hidden: nothing to animate and nothing to report.
        ui.HideUIGroup<Pop>();
        host.RunSeconds(0.6);
        Assert.Equal(1, hides);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_answers_only_to_its_exact_type(bool registerDerived)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var ui = Scene(host, registerDerived ? Group<DerivedScreen>() : Group<BaseScreen>());
        var completed = 0;

        if (registerDerived)
        {
            Assert.Null(ui.FindGroup<BaseScreen>());
            ui.ShowUIGroup<BaseScreen>(null, () => completed++);
            Assert.True(log.Contains(LogLevel.Error, "Not found group type: BaseScreen"));
            Assert.NotNull(ui.FindGroup<DerivedScreen>());
        }
        else
        {
            Assert.Null(ui.FindGroup<DerivedScreen>());
            ui.ShowUIGroupOverlay<DerivedScreen>(null, () => completed++);
            Assert.True(log.Contains(LogLevel.Error, "Not found group type: DerivedScreen"));
            Assert.NotNull(ui.FindGroup<BaseScreen>());
        }
        // A failed show must not run its completion callback, or callers would carry on as if the
        // group were visible.
        Assert.Equal(0, completed);
        Assert.Null(ui.TopUIGroup);
        Assert.False(ui.uiGroups[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_base_popup_draws_above_its_siblings_when_shown()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var popup = new GameObject("popup", parent.Transform).AddComponent<BasePopup>();
        _ = new GameObject("later sibling", parent.Transform);
        popup.GameObject.SetActive(false);

        popup.Show();
        Assert.True(popup.GameObject.ActiveSelf);
        // The popup began at index 0 with one sibling after it, so index 1 proves that Show moved
        // it last.
        Assert.Equal(1, popup.Transform.GetSiblingIndex());
        popup.Hide();
        Assert.False(popup.GameObject.ActiveSelf);
    }
}

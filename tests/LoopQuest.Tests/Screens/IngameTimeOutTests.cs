/*
 * Plays out what follows when a level's time runs out or the level is lost: rescue by item, rescue
 * by ad, going home, replaying and skipping. The rescue tests build an IngameKit and reach the
 * screen through TimeOut, which ends the clock by way of GameplayManager. The cancel and lose
 * tests use a NavKit instead, because they must follow real scene changes. In those, the level has
 * to be loaded and the cover gone before anything is tapped. Each test owns its kit and disposes
 * it at the end.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Navigation;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class IngameTimeOutTests
{
    /// <summary>
    /// Shows the bar first, since the time-out is raised against a running level, then waits out
    /// the popup animation plus a 0.1 s margin so that the caller's first tap meets a settled
    /// screen.
    /// </summary>
    static void TimeOut(IngameKit kit)
    {
        kit.ShowBar();
        GameplayManager.Instance!.OnTimeOut();
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.Same(kit.TimeOut, kit.Current);
    }

    [Fact]
    public void A_rescue_with_two_items_spends_one_and_restarts_the_clock_from_the_rescue_time()
    {
        using var kit = new IngameKit(remoteTime: 120);
        kit.Data.extraTime = 2;
        TimeOut(kit);
        var screen = kit.TimeOut;
        Assert.True(screen.pnlExtraTime!.ActiveSelf);
        Assert.False(screen.pnlAds!.ActiveSelf);
        // Two items are owned and one rescue costs one, hence "2/1".
        Assert.Equal("2/1", screen.txtExtraTime!.Value);
        Assert.Equal("+90", screen.txtRescueTime!.Value);

        kit.Tap(screen.btnRescue!);
        Assert.Equal(1, kit.Data.extraTime);
        // The spent item must be in the save as well as in memory, or a restart would give it
        // back.
        Assert.Equal(1, kit.Saved().extraTime);
        Assert.Same(kit.Bar, kit.Current);
        // The 90 s on offer replace the remote 120 s. They start at 01:30, and the display has
        // already dropped below that by the time it is read.
        Assert.Equal("01:29", kit.Time);
        Assert.Contains("button_click", AudioManager.Instance!.Played);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.False(screen.GameObject.ActiveSelf);
        // The countdown may run again only when the popup has gone, so this is checked after the
        // animation.
        Assert.False(kit.Bar.IsCountdownPaused);
    }

    [Theory]
    [InlineData(2)] // a second tap would spend a second item
    [InlineData(1)] // a second tap would start an advertisement
    public void A_rescue_tapped_twice_spends_one_item_for_one_rescue(int items)
    {
        using var kit = new IngameKit();
        kit.Data.extraTime = items;
        TimeOut(kit);
        var screen = kit.TimeOut;

        kit.Tap(screen.btnRescue!);
        Assert.True(screen.GameObject.ActiveSelf); // still popping out
        // Lands during the closing animation, while the button still exists. With 2 items a
        // repeated spend would leave 0 instead of 1.
        kit.Tap(screen.btnRescue!);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);

        Assert.Equal(items - 1, kit.Data.extraTime);
        // With 1 item the first tap leaves none, so a second accepted tap would take the ad path
        // and show up here.
        Assert.Null(AppLovinManager.Showing);
        Assert.Same(kit.Bar, kit.Current);
        Assert.False(screen.GameObject.ActiveSelf);

        // The next time-out is a new one: its rescue works again.
        kit.Data.extraTime = 1;
        TimeOut(kit);
        kit.Tap(screen.btnRescue!);
        Assert.Equal(0, kit.Data.extraTime);
        Assert.Same(kit.Bar, kit.Current);
    }

    [Fact]
    public void Without_items_the_rescue_is_an_ad_and_closing_it_early_leaves_the_screen_open()
    {
        using var kit = new IngameKit(hardLevel: 1);
        TimeOut(kit);
        var screen = kit.TimeOut;
        Assert.False(screen.pnlExtraTime!.ActiveSelf);
        Assert.True(screen.pnlAds!.ActiveSelf);

        kit.Tap(screen.btnRescue!);
        AdKit.Skip(kit.Host);
        kit.WatchAd();
        Assert.Same(screen, kit.Current);
        // No ad may linger after the early close, as the next tap has to start a new one.
        Assert.Null(AppLovinManager.Showing);

        kit.Tap(screen.btnRescue!);
        kit.WatchAd();
        Assert.Same(kit.Bar, kit.Current);
        Assert.Equal("14:59", kit.Time); // hard level 1 always gets its 900 s
    }

    [Fact]
    public void Wrong_data_is_logged_and_the_screen_opens_with_its_old_text()
    {
        using var kit = new IngameKit();
        using var log = Log.Capture();
        // A text that differs from the usual "+90" proves that the rejected data left the label
        // alone.
        kit.TimeOut.txtRescueTime!.Value = "+30";
        kit.Stack.ShowUIGroup<UITimeOut>("wrong");
        Assert.True(log.Contains(LogLevel.Error, "UITimeOut: expected UITimeOut.Data, got String; the rescue time is left as it was."));
        Assert.True(kit.TimeOut.GameObject.ActiveSelf);
        Assert.Equal("+30", kit.TimeOut.txtRescueTime.Value);
    }

    [Fact]
    public void Cancel_goes_home_and_the_hard_level_stays()
    {
        using var kit = new NavKit((3, 1));
        kit.Data.currentMode = 1;
        kit.Data.hardLevel = kit.Data.hardLevelID = 3;
        kit.Nav.LoadCurrentLevel(null, true);
        kit.Until(() => kit.Active == "Scenes/HardLevels/3" && !kit.Cover.IsShown);
        UIManager.Instance!.ShowUIGroup<UITimeOut>(new UITimeOut.Data { RescueTime = 90 });
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);

        kit.Tap(kit.Current<UITimeOut>().btnCancel!);
        kit.Until(() => kit.Active == NavigationController.SelectModeScene && !kit.Cover.IsShown);
        Assert.Equal(3, kit.Data.hardLevel);
        Assert.Equal(3, kit.Data.hardLevelID);
    }

    [Fact]
    public void Lose_replays_the_level_or_skips_it_for_an_ad()
    {
        using var kit = new NavKit((4, 0), (5, 0));
        kit.Data.level = kit.Data.levelID = 4;
        kit.Nav.LoadCurrentLevel(null, true);
        kit.Until(() => kit.Active == "Scenes/Levels/4" && !kit.Cover.IsShown);
        UIManager.Instance!.ShowUIGroup<UILose>();

        kit.Tap(UIManager.Instance.FindGroup<UILose>()!.btnReplay!);
        // A replay loads the scene of the same name, so the name can't tell when it is done. The
        // manager of the old scene is kept here, and a different instance marks the reload.
        var first = UIManager.Instance;
        // Between the two scenes there may be no manager at all, which is why the second access
        // allows null.
        kit.Until(() => UIManager.Instance != first && UIManager.Instance?.currentGroup is UIIngame && !kit.Cover.IsShown);
        Assert.Equal("Scenes/Levels/4", kit.Active);

        UIManager.Instance!.ShowUIGroup<UILose>();
        kit.Tap(UIManager.Instance.FindGroup<UILose>()!.btnNextLevel!);
        Assert.Equal(4, kit.Data.level); // nothing before the ad is watched
        AdKit.WatchToTheEnd(kit.Host);
        kit.Until(() => kit.Active == "Scenes/Levels/5" && !kit.Cover.IsShown);
        Assert.Equal(5, kit.Data.level);
    }
}

/*
 * Checks what the win screen offers, pays and opens next, one fresh WinKit per test. Most tests
 * show the screen with ShowWin, tap a control, step the host until a scene or a state is reached,
 * and then compare the coins, the visible buttons and the active scene. Coins are paid once per
 * win whichever way the player leaves, and that rule is tested through the plain claim, the
 * advertisement, the home button and a failed load.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class WinScreenTests
{
    /// <summary>
    /// The multiplier layout needs both conditions: level 4 is too early even when enabled, and
    /// level 5 without the setting keeps the plain layout.
    /// </summary>
    [Theory]
    [InlineData(4, true, false)]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    public void The_multiplier_layout_is_offered_after_level_four_when_enabled(int completed, bool enabled, bool withAd)
    {
        using var kit = new WinKit(multiplier: enabled);
        kit.Data.coins = 40;
        var win = kit.ShowWin(completed);

        Assert.Equal($"LEVEL {completed}", win.txtLevel!.Value);
        Assert.Equal("40", win.txtCoins!.Value);
        Assert.Equal(withAd, WinKit.Shown(win.pnlClaimWithAd));
        Assert.Equal(!withAd, WinKit.Shown(win.pnlClaimNormal));
        Assert.False(WinKit.Shown(win.pnlBlockInput));
        Assert.True(WinKit.Shown(win.btnShare) && WinKit.Shown(win.btnTheme) && WinKit.Shown(win.btnHome));
        if (!withAd) return;

        // Only the plain claim of the multiplier layout waits.
        Assert.False(WinKit.Shown(win.btnNextLevel_ClaimWithAd));
        Assert.True(WinKit.Shown(win.btnClaimMoreReward));
        // ShowWin shows the screen as its last step, so the delay counts from about here. The
        // button is checked 0.2 seconds before the delay ends and again 0.2 seconds after it.
        kit.Host.RunSeconds(win.delayShowBtnNextLevel - 0.2);
        Assert.False(WinKit.Shown(win.btnNextLevel_ClaimWithAd));
        kit.Host.RunSeconds(0.4);
        Assert.True(WinKit.Shown(win.btnNextLevel_ClaimWithAd));
    }

    /// <summary>
    /// The rows sit on either side of the boundary: after level 2 the plain claim opens level 3,
    /// after level 3 it goes to the home scene.
    /// </summary>
    [Theory]
    [InlineData(2, "Scenes/Levels/3")]
    [InlineData(3, NavigationController.SelectModeScene)]
    public void The_plain_claim_saves_the_coins_first_then_goes_on_early_and_home_later(int completed, string next)
    {
        using var kit = new WinKit(multiplier: false);
        var win = kit.ShowWin(completed);
        // Drops the saves made while the screen was opened, so the count read after the tap covers
        // the claim alone.
        kit.Save.TakeSaveCount();

        kit.Tap(win.btnNextLevel_ClaimNormal!);
        // Paid and saved before any coin has flown, so quitting now loses nothing.
        Assert.Equal(Economy.CoinsPerLevel, kit.Data.coins);
        Assert.True(kit.Save.TakeSaveCount() > 0);
        Assert.True(WinKit.Shown(win.pnlBlockInput));
        Assert.False(WinKit.Shown(win.btnHome));

        kit.Until(() => kit.Active == next);
        // Checked again after the scene change, because a second payment on the way out would show
        // here.
        Assert.Equal(Economy.CoinsPerLevel, kit.Data.coins);
    }

    /// <summary>
    /// The icons are capped, the payment is not: a reward of 25 turns 7 coins into 32 while 20
    /// icons fly. With 0 no icon flies, yet the callback must still come.
    /// </summary>
    [Theory]
    [InlineData(25, 20)]
    [InlineData(0, 0)]
    public void Coins_pay_in_full_but_at_most_twenty_fly(int reward, int icons)
    {
        using var kit = new WinKit(multiplier: false);
        kit.Data.coins = 7;
        var win = kit.ShowWin(2);
        var done = 0;
        // Engine time, not wall time, so the duration does not depend on how fast the test runs.
        var start = Time.TimeSinceStart;
        double doneAt = 0;

        win.ClaimCoins(reward, () => { done++; doneAt = Time.TimeSinceStart; });

        // No frame has run since the call, so the coins are credited at once and the flight is
        // only for show.
        Assert.Equal(7 + reward, kit.Data.coins);
        Assert.Equal(icons, ObjectPool.Shared!.CountActive(CoinIcon.Template));
        kit.Until(() => done > 0);
        Assert.InRange(doneAt - start, 1.45, 1.6);
        Assert.False(WinKit.Shown(win.pnlBlockInput));
        Assert.Equal((7 + reward).ToString(), win.txtCoins!.Value);
        // The counter must end at its normal size and all icons must be back in the pool, or a
        // later claim would start from leftovers.
        Assert.Equal(Vector3.One, win.pnlCoins!.Transform.LocalScale);
        Assert.Equal(0, ObjectPool.Shared.CountActive(CoinIcon.Template));
    }

    [Fact]
    public void The_multiplied_claim_pays_the_frozen_option_and_loads_the_next_level_even_late_in_the_game()
    {
        using var kit = new WinKit();
        var win = kit.ShowWin(7);
        // A fixed reward keeps the expected sum simple: an option of 3 would pay 30.
        win.coinsReward = 10;
        // Lets the pointer run a little, so the option it freezes on is not just the one it starts
        // from.
        kit.Host.RunSeconds(0.3);

        kit.Tap(win.btnClaimMoreReward!);
        Assert.NotNull(AppLovinManager.Showing);
        // Both values are read while the advertisement shows. They must still hold after it,
        // because the player is paid for the option that was under the pointer at the tap.
        var frozen = win.uiMultiCoinsOption!.imgPointer!.AnchoredX;
        var multiplier = win.uiMultiCoinsOption.Multiplier;
        Assert.False(WinKit.Shown(win.btnClaimMoreReward));

        AdKit.WatchToTheEnd(kit.Host);
        kit.Until(() => kit.Active == "Scenes/Levels/8");
        Assert.Equal(10 * multiplier, kit.Data.coins);
        Assert.Equal(8, kit.Data.levelID);
        Assert.Equal(frozen, win.uiMultiCoinsOption.imgPointer.AnchoredX);
    }

    [Fact]
    public void An_advertisement_closed_without_reward_gives_the_buttons_back_and_a_late_plain_claim_pays_once()
    {
        using var kit = new WinKit();
        var win = kit.ShowWin(5);
        kit.Tap(win.btnClaimMoreReward!);
        AdKit.Skip(kit.Host);
        kit.Host.Step(3);

        Assert.True(WinKit.Shown(win.btnClaimMoreReward));
        Assert.True(WinKit.Shown(win.btnHome));
        Assert.Equal(0, kit.Data.coins);
        // The pointer runs again, so the player can try for another option.
        Assert.True(win.uiMultiCoinsOption!.moveTween!.IsPlaying);

        // The home button claims as well: it pays the plain reward before leaving, and the skipped
        // advertisement has paid nothing.
        kit.Tap(win.btnHome!);
        kit.Until(() => kit.Active == NavigationController.SelectModeScene);
        Assert.Equal(Economy.CoinsPerLevel, kit.Data.coins);
    }

    [Theory]
    [InlineData(2, false, false)] // the next level is not in the build
    [InlineData(2, true, false)]  // its scene fails to build
    [InlineData(7, true, true)]   // the same after a multiplied claim
    public void A_next_level_that_cannot_be_opened_gives_the_buttons_back_and_pays_once(int completed, bool inBuild, bool multiplied)
    {
        using var kit = new WinKit(multiplier: multiplied);
        var next = completed + 1;
        // Registering the name again replaces the kit's own scene, so the load starts and fails
        // inside the builder.
        if (inBuild) kit.Host.Loop.Scenes.Register(Validator.LevelSceneName(next, 0), _ => throw new InvalidDataException("levels/normal is broken"));
        var win = kit.ShowWin(completed);
        // Set after ShowWin, which writes levelID itself. The kit has scenes for levels 1 to 9
        // only, so level 12 cannot be found.
        if (!inBuild) kit.Data.levelID = 12;
        win.coinsReward = 4;

        if (multiplied)
        {
            kit.Tap(win.btnClaimMoreReward!);
            AdKit.WatchToTheEnd(kit.Host);
        }
        else kit.Tap(win.btnNextLevel_ClaimNormal!);
        var paid = kit.Data.coins;
        // The plain claim pays the 4 coins and the multiplied one pays 4 times an option, so 4 is
        // the lower bound for both.
        Assert.True(paid >= 4);
        kit.Until(() => !win.IsClaiming && !kit.Nav.IsLoading && kit.Nav.snapLoading is not { IsShown: true });

        // The player is still in the scene that ShowWin opened, with a way on but no second chance
        // to multiply the reward.
        Assert.Equal("Scenes/Levels/1", kit.Active);
        Assert.True(WinKit.Shown(win.btnHome));
        Assert.True(WinKit.Shown(multiplied ? win.btnNextLevel_ClaimWithAd : win.btnNextLevel_ClaimNormal));
        Assert.False(WinKit.Shown(win.btnClaimMoreReward));
        Assert.False(WinKit.Shown(win.pnlBlockInput));
        var notice = UIManager.Instance!.FindGroup<UINotifyPopup>()!;
        Assert.Same(notice, UIManager.Instance.TopUIGroup);

        // Going on pays nothing more.
        notice.Hide();
        // The notice lies on top of the win screen, so its closing animation has to end before the
        // home button can be tapped.
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        kit.Tap(win.btnHome!);
        kit.Until(() => kit.Active == NavigationController.SelectModeScene);
        Assert.Equal(paid, kit.Data.coins);
    }

    [Fact]
    public void Without_a_ready_advertisement_the_tap_changes_nothing()
    {
        using var kit = new WinKit();
        var win = kit.ShowWin(5);
        // Switched off after the screen is up, so the button is offered and the tap itself has to
        // notice that nothing can be shown.
        AppLovinManager.AdAvailable = false;

        kit.Tap(win.btnClaimMoreReward!);

        Assert.Null(AppLovinManager.Showing);
        Assert.True(WinKit.Shown(win.btnClaimMoreReward));
        Assert.True(win.uiMultiCoinsOption!.moveTween!.IsPlaying);
        Assert.False(win.IsClaiming);
    }

    [Fact]
    public void Share_saves_the_picture_and_its_text_and_reports_the_result()
    {
        using var kit = new WinKit();
        var shot = new Picture(4, 3);
        // One solid colour makes a single pixel enough to show that this picture was written and
        // not a blank one.
        shot.Fill(Color.Red);
        var win = kit.ShowWin(2, shot: shot);
        var png = Path.Combine(kit.Sheet.Folder, "Image.png");
        if (!OperatingSystem.IsWindows())
        {
            // Pipes under the temporary names of the picture (an older build's and this process's) block nothing.
            Directory.CreateDirectory(kit.Sheet.Folder);
            foreach (var temp in new[] { Path.Combine(kit.Sheet.Folder, ".Image.png.tmp"), AtomicFile.TempPathFor(png) })
                System.Diagnostics.Process.Start("mkfifo", temp)!.WaitForExit();
        }

        kit.Tap(win.btnShare!);

        Assert.Equal(Color.Red, Picture.LoadPng(png)!.GetPixel(1, 1));
        Assert.Equal(UIWin.ShareText, File.ReadAllText(Path.ChangeExtension(png, ".txt")).Trim());
        Assert.Contains("share:result=done", AnalyticsManager.Recent);
        Assert.True(win.btnShare!.Interactable);

        // Without a screenshot there is nothing to share, and the result is reported as not shared
        // instead of failing.
        win.uiData.levelScreenShot = null;
        win.OnShare();
        Assert.Equal("share:result=notshared", AnalyticsManager.Recent.Last());
    }

    [Theory]
    [InlineData(6, 1)]
    [InlineData(5, 0)]
    public void The_store_review_is_asked_for_only_at_the_configured_level(int completed, int requests)
    {
        using var kit = new WinKit(levelShowRating: 6);
        // The counter is static and keeps growing across tests, so only the difference counts.
        var before = RatingController.RequestCount;
        kit.ShowWin(completed);
        Assert.Equal(requests, RatingController.RequestCount - before);
    }

    [Fact]
    public void A_bad_record_is_logged_and_the_screen_stays_usable()
    {
        using var kit = new WinKit(multiplier: false);
        kit.ShowWin(2);
        // The first, valid showing happens before the capture; the log holds only what the bad
        // record and the theme tap cause.
        using var log = Log.Capture();

        // A string is not the record type the screen expects. The error must be logged, and the
        // screen must still be able to claim and open level 3.
        UIManager.Instance!.ShowUIGroup<UIWin>("not a record");
        kit.Tap(kit.Win.btnTheme!);

        Assert.True(log.Contains(LogLevel.Error, "UIWin: the win screen could not be set up (expected a UIWin.Data record, got String)."));
        // The kit adds no theme group, so this tap fails too, and it must do so with a log entry
        // only.
        Assert.True(log.Contains(LogLevel.Error, "Not found group type: UITheme"));
        Assert.True(kit.Win.GameObject.ActiveSelf);
        kit.Tap(kit.Win.btnNextLevel_ClaimNormal!);
        kit.Until(() => kit.Active == "Scenes/Levels/3");
    }
}

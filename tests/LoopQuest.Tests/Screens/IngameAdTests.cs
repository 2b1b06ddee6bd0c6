/*
 * Tests which request a rewarded advertisement pays out and how the buttons show whether one is
 * ready, using IngameKit for the level scene and the simulated advertisement.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class IngameAdTests
{
    [Fact]
    public void Only_the_newest_request_is_rewarded_and_a_request_with_nothing_ready_never_is()
    {
        using var kit = new IngameKit(mode: 0);
        using var log = Log.Capture();
        var rewards = new List<string>();

        AppLovinManager.ShowRewardedAd(() => rewards.Add("first"));
        Assert.False(AppLovinManager.IsRewardedAdReady()); // one advertisement at a time
        // The second request is logged as not ready, yet its callback replaces the first, so
        // finishing the advertisement already on screen rewards "second" alone.
        AppLovinManager.ShowRewardedAd(() => rewards.Add("second"));
        Assert.True(log.Contains(LogLevel.Error, "[AppLovinManager] Rewarded Ad is not ready yet. Requesting for the next time."));
        kit.WatchAd();
        Assert.Equal(["second"], rewards);
        Assert.True(AppLovinManager.IsRewardedAdReady());

        AppLovinManager.AdAvailable = false;
        AppLovinManager.ShowRewardedAd(() => rewards.Add("third"));
        // Nothing is showing, so both waits around the switch just pass time; the third callback
        // must not be kept and paid later.
        kit.WatchAd();
        AppLovinManager.AdAvailable = true;
        kit.WatchAd();
        Assert.Equal(["second"], rewards);
        Assert.True(kit.Logged("rewarded_success"));
    }

    [Fact]
    public void Ad_buttons_grey_while_no_ad_is_ready_and_say_so_when_pressed()
    {
        using var kit = new IngameKit(mode: 0);
        AppLovinManager.AdAvailable = false;
        var bar = kit.ShowBar();
        var effect = bar.btnSkip!.GameObject.GetComponent<UIEffect>()!;
        // Factor 1 is the grey look and 0 the normal one; it follows AdAvailable without the bar
        // being shown again.
        Assert.Equal(1f, effect.EffectFactor);

        kit.Tap(bar.btnSkip);
        var popup = kit.Stack.FindGroup<UINotifyPopup>()!;
        Assert.Same(popup, kit.Stack.TopUIGroup);
        Assert.Equal(AdButtonHelper.NotAvailableText, popup.txtInfo!.Value);

        AppLovinManager.AdAvailable = true;
        Assert.Equal(0f, effect.EffectFactor);
    }
}

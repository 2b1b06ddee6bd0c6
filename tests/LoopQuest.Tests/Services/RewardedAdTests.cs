/*
 * Checks rewarded advertisements from loading and retrying to display, reward, counting and their
 * effect on the game screens. AdLoop joins a headless host, a local mediation and a hand-moved
 * wall clock, and starts the static AppLovinManager on them; tests then show an advertisement and
 * either watch it to the end or skip it. Loading and retries follow the wall clock, while the
 * playing advertisement follows the host's frames, so a test must move the one it means. The last
 * tests use the kits of the game and win screens instead of AdLoop.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Data;
using LoopQuest.Tests.Screens;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

public class RewardedAdTests
{
    /// <summary>A loop with a ready test advertisement on the given ad units.</summary>
    sealed class AdLoop : IDisposable
    {
        readonly SaveSandbox save = new();
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Without start or load delay, an advertisement is ready after a few frames although the
        /// wall clock stands still. The fixed seed keeps the mediation's random choices the same in
        /// each run.
        /// </summary>
        public readonly LocalAdMediation Mediation = new(initDelaySeconds: 0, loadLatencySeconds: 0, adSeconds: AppLovinManager.TestAdSeconds, seed: 3);
        public readonly List<string> Displayed = new();
        /// <summary>The mediation's real time (latency, retries): it moves with the frames only in <see cref="RunSeconds"/>.</summary>
        public readonly ManualWallClock Clock = new();

        /// <summary>
        /// Without units the manager keeps its own, which the log names "test-rv". With units, the
        /// first becomes the current one and is preloaded; the others stay unloaded until the
        /// manager turns to them.
        /// </summary>
        public AdLoop(params string[] units)
        {
            // The clock is in place before the mediation starts, so its first delays are already
            // measured on it.
            Host.Loop.WallClock = Clock;
            AppLovinManager.StartStandalone(Mediation);
            if (units.Length > 0)
            {
                AppLovinManager.RewardedAdIds = units.ToList();
                AppLovinManager.currentRewardedAdId = units[0];
                Mediation.Preload(units[0]);
            }
            Mediation.OnAdDisplayed += (unit, _) => Displayed.Add(unit);
            // Cleared last, so that records made while starting up do not count in the tests.
            ServiceFakes.Memory.Clear();
        }

        /// <summary>Shows an advertisement once one is ready and watches it to the end.</summary>
        public void ShowAndWatch(Action? reward = null)
        {
            // After one show the next advertisement has to load first, so repeated calls need this
            // wait; showing at once could find nothing ready.
            Assert.True(Host.RunUntil(AppLovinManager.IsRewardedAdReady, 30));
            AppLovinManager.ShowRewardedAd(reward);
            AdKit.WatchToTheEnd(Host);
        }

        /// <summary>Frames of a sixtieth of a second, each moving the wall clock as far.</summary>
        public void RunSeconds(double seconds)
        {
            for (var i = 0; i < (int)Math.Ceiling(seconds * 60); i++)
            {
                Clock.Advance(1.0 / 60);
                Host.Step();
            }
        }

        /// <summary>
        /// Lists the campaign milestones sent to AppsFlyer since the records were last cleared, in
        /// the order they were sent.
        /// </summary>
        public string[] Campaigns() => ServiceFakes.Memory.Records
            .Where(r => r.Backend == "AppsFlyer" && r.Name.StartsWith("campaign_", StringComparison.Ordinal)).Select(r => r.Name).ToArray();

        public void Dispose()
        {
            Host.Dispose();
            save.Dispose();
        }
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_up_to_64_seconds_and_a_load_resets_the_sequence()
    {
        using var ads = new AdLoop();
        var delays = new List<float>();
        ads.Mediation.OnAdLoadFailed += (_, _) => delays.Add(AppLovinManager.LastRetryDelaySeconds);
        using var log = Log.Capture();
        // Refusing to fill is not enough: an advertisement loaded at the start would still be
        // ready, so it is dropped before the new load is asked for.
        ads.Mediation.Fill = false;
        ads.Mediation.DropLoaded();
        AppLovinManager.LoadRewardedAd();
        // The first load fails at once and the retries follow at 2, 6, 14, 30, 62, 126 and 190 s.
        // That makes eight failures, each noting the delay to the next; the extra second lets the
        // one at 190 s happen.
        ads.RunSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);

        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays);
        Assert.Contains("[AppLovinManager] Load reward ads failed, adUnitId: test-rv, error NoFill", log.Messages);

        // Making advertisements available again sets the attempt count to 0, so the next failure
        // waits 2 s and not another 64.
        AppLovinManager.AdAvailable = true;
        Assert.Equal(0, AppLovinManager.RewardedAd_RetryAttempt);
        delays.Clear();
        AppLovinManager.AdAvailable = false;
        AppLovinManager.LoadRewardedAd();
        ads.Host.Step(2);
        Assert.Equal([2f], delays);
    }

    [Fact]
    public void The_mediation_starts_and_loads_on_the_wall_clock_however_many_frames_pass()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        var clock = new ManualWallClock();
        host.Loop.WallClock = clock;
        var mediation = new LocalAdMediation(initDelaySeconds: 0.5f, loadLatencySeconds: 1f, seed: 1);
        mediation.Initialize("key");
        // Ten seconds of frames leave the wall clock untouched, so the start delay of 0.5 s has
        // not begun to run out.
        host.RunSeconds(10);
        Assert.False(mediation.IsInitialized);
        clock.Advance(0.5);
        host.Step();
        Assert.True(mediation.IsInitialized);

        mediation.LoadRewardedAd("rv");
        host.RunSeconds(10);
        Assert.False(mediation.IsRewardedAdReady("rv"));
        // The latency counts from the load request; one second on the wall clock and a single
        // frame to notice it are enough.
        clock.Advance(1);
        host.Step();
        Assert.True(mediation.IsRewardedAdReady("rv"));
    }

    /// <summary>
    /// The unit changes after its second show and wraps round at the end of the list: a, a, b, b,
    /// then a again. A list of one stays on its unit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "a", "a", "b", "b", "a" })]
    [InlineData(new[] { "a" }, new[] { "a", "a", "a", "a", "a" })]
    public void Every_two_shows_the_next_ad_unit_is_used(string[] units, string[] shownOn)
    {
        using var ads = new AdLoop(units);
        for (var i = 0; i < shownOn.Length; i++) ads.ShowAndWatch();
        Assert.Equal(shownOn, ads.Displayed);
    }

    [Fact]
    public void An_advertisement_closed_early_rewards_nobody_and_only_the_newest_requester_is_paid()
    {
        using var ads = new AdLoop();
        var paid = new List<string>();
        AppLovinManager.ShowRewardedAd(() => paid.Add("early"));
        // The game's time stops while the advertisement is open and must run again once it is
        // closed, with or without a reward.
        Assert.Equal(0f, Time.TimeScale);
        ads.Host.RunSeconds(0.5);
        AdKit.Skip(ads.Host);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(paid);
        Assert.NotNull(AppLovinManager.OnRewardedAdSucceeded); // the stale callback waits in its slot

        // The new request replaces the callback left in the slot, so "early" is not paid along
        // with "later"; paying then empties the slot.
        ads.ShowAndWatch(() => paid.Add("later"));
        Assert.Equal(["later"], paid);
        Assert.Null(AppLovinManager.OnRewardedAdSucceeded);
    }

    [Fact]
    public void Displays_are_counted_across_runs_with_milestones_and_revenue()
    {
        using var ads = new AdLoop();
        var networks = new List<string>();
        ads.Mediation.OnAdDisplayed += (_, info) => networks.Add(info.NetworkName);
        AnalyticsManager.ClearRecent();
        var afterEach = new List<string[]>();
        for (var i = 0; i < 5; i++)
        {
            // The fake backends are cleared before each show, so each entry holds the milestones
            // of that show alone, and the records checked after the loop are those of the fifth.
            // The recent list of AnalyticsManager is not cleared here and covers all five.
            ServiceFakes.Memory.Clear();
            ads.ShowAndWatch();
            afterEach.Add(ads.Campaigns());
        }
        // The third show reaches the reward milestone of 3 and the fifth the total milestone of 5;
        // the others send no campaign.
        Assert.Equal([[], [], ["campaign_ad_reward_view_3"], [], ["campaign_ad_total_view_5"]], afterEach);
        Assert.Equal(5, Prefs.GetInt(AppLovinManager.TotalRewardedKey));
        var records = ServiceFakes.Memory.Records;
        var impression = Assert.Single(records, r => r is { Backend: "Firebase", Name: "ad_impression" });
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Fields.Select(f => f.Key));
        Assert.Contains(records, r => r is { Backend: "AppsFlyer", Kind: "event", Name: "af_rewarded" });
        Assert.Contains(records, r => r is { Backend: "GameAnalytics", Kind: "ad", Name: "RewardReceived" });

        // Each show: the attempt before the display, then the three advertisement properties of that display.
        var recent = AnalyticsManager.Recent.ToList();
        Assert.Equal(5, recent.Count(l => l == "rewarded_attempt"));
        Assert.True(recent.IndexOf("rewarded_attempt") < recent.IndexOf("af_rewarded"));
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"property total_rewarded_ads={n}"), recent.Where(l => l.StartsWith("property total_rewarded_ads=", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Repeat("property rv_last_placement=default", 5), recent.Where(l => l.StartsWith("property rv_last_placement=", StringComparison.Ordinal)));
        Assert.Equal(networks.Select(n => "property rv_last_ad_network=" + n), recent.Where(l => l.StartsWith("property rv_last_ad_network=", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_hard_countdown_stands_still_while_an_advertisement_plays()
    {
        using var kit = new IngameKit(hardLevel: 5, remoteTime: 60);
        kit.ShowBar();
        kit.Host.RunSeconds(2.05);
        var before = kit.Bar.TimeLeft;
        AppLovinManager.ShowRewardedAd(null);
        // The frames run past the advertisement's full length, but it stays open until its close
        // button is tapped, so the countdown must still be where it was.
        kit.Host.RunSeconds(AppLovinManager.TestAdSeconds + 0.5);
        Assert.Equal(before, kit.Bar.TimeLeft);
        kit.Host.Tap(AppLovinManager.Showing!.btnClose!);
        kit.Host.RunSeconds(2.05);
        Assert.True(kit.Bar.TimeLeft < before);
    }

    [Fact]
    public void Skipping_a_level_then_closing_the_advertisement_early_shows_no_notice()
    {
        using var kit = new IngameKit(mode: 0);
        var bar = kit.ShowBar();
        // Skipping a level asks for an advertisement first; closing it early gives no reward, and
        // the notice popup must stay hidden as well.
        kit.Tap(bar.btnSkip!);
        Assert.NotNull(AppLovinManager.Showing);
        AdKit.Skip(kit.Host);
        kit.Host.Step(3);
        Assert.False(kit.Stack.FindGroup<UINotifyPopup>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_an_advertisement_closed_without_reward_the_plain_claim_waits_its_delay_again()
    {
        using var kit = new WinKit();
        // Replaces the mediation with one whose advertisement lasts 30 s, so that it is still
        // playing when the button's delay has passed and can be closed early.
        AppLovinManager.StartStandalone(new LocalAdMediation(0, 0, 0, adSeconds: 30));
        var win = kit.ShowWin(5);
        kit.Tap(win.btnClaimMoreReward!);
        // Long enough that the first delay would have run out behind the advertisement.
        kit.Host.RunSeconds(win.delayShowBtnNextLevel + 0.2);
        AdKit.Skip(kit.Host);
        kit.Host.Step(3);

        Assert.True(WinKit.Shown(win.btnClaimMoreReward));
        // Had the first delay gone on counting behind the advertisement, the plain claim would
        // already be visible here. It appears only after a second full delay, counted from the
        // closing.
        Assert.False(WinKit.Shown(win.btnNextLevel_ClaimWithAd));
        kit.Host.RunSeconds(win.delayShowBtnNextLevel + 0.2);
        Assert.True(WinKit.Shown(win.btnNextLevel_ClaimWithAd));
    }

    [Fact]
    public void The_mediation_debugger_lists_every_unit_over_any_scene()
    {
        using var ads = new AdLoop("rv-a", "rv-b");
        AppLovinManager.ShowMediationDebugger();
        var debugger = MediationDebugger.Open;
        Assert.NotNull(debugger);
        // The first unit was preloaded and is the current one, marked by ">"; the second was never
        // asked for and is idle.
        Assert.Contains("> rv-a  Ready", debugger!.txtUnits!.Value);
        Assert.Contains("rv-b  Idle", debugger.txtUnits.Value);
        // A second call while the debugger is open must keep the same one, or a copy would be left
        // on the screen after closing.
        AppLovinManager.ShowMediationDebugger();
        Assert.Same(debugger, MediationDebugger.Open);
        ads.Host.Tap(debugger.btnClose!);
        Assert.Null(MediationDebugger.Open);
    }
}

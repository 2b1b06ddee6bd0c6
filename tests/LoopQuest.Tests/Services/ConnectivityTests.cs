/*
 * Tests InternetChecker together with the screen that covers the game when the connection is lost.
 * WatchKit swaps the static pinger and reachability for fakes, records each announced change and
 * puts the old ones back on disposal. Tests choose which addresses answer, call RunChecks to let
 * whole checks end, and then compare the changes and the screen. Probes answer in real time, while
 * deadlines are measured on the loop's unscaled clock.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

public class ConnectivityTests
{
    sealed class WatchKit : IDisposable
    {
        readonly SaveSandbox save = new();
        /// <summary>
        /// Field initializers run before the constructor body, so these two hold the services from
        /// before the kit replaced them.
        /// </summary>
        readonly IPinger previousPinger = InternetChecker.Pinger;
        readonly IReachability previousReach = InternetChecker.Reachability;
        public readonly HeadlessHost Host = new();
        public readonly FakePinger Pinger = new();
        public readonly FakeReachability Reach = new();
        public readonly InternetChecker Checker;
        public readonly UICheckInternet Screen;
        public readonly GameConfigController Config;
        public readonly List<bool> Changes = new();

        public WatchKit(bool checkInternet = true)
        {
            InternetChecker.ResetProcessState();
            InternetChecker.Pinger = Pinger;
            InternetChecker.Reachability = Reach;
            InternetChecker.InternetAvailabilityChanged += Changes.Add;
            Config = GameConfigController.CreateInstance(false);
            Config.checkInternet = checkInternet;
            Screen = UICheckInternet.Create();
            Checker = new GameObject("InternetChecker").AddComponent<InternetChecker>();
            // The tests refer to these addresses when they choose which probe answers.
            Checker.IP1 = "10.0.0.1";
            Checker.IP2 = "10.0.0.2";
            Checker.IP3 = "10.0.0.3";
        }

        /// <summary>Runs until <paramref name="checks"/> more checks have ended (probes answer in real time).</summary>
        public void RunChecks(int checks)
        {
            // The target is relative to the checks already done, so calls can follow one another
            // within a test.
            var target = Checker.ChecksDone + checks;
            Assert.True(Host.RunUntil(() => { Thread.Sleep(1); return Checker.ChecksDone >= target; }, 5000));
        }

        /// <summary>
        /// Blocking needs both parts: the overlay and the popup on it.
        /// </summary>
        public bool Blocked => Screen.overlay!.ActiveSelf && Screen.popupCheckInternet!.GameObject.ActiveSelf;

        public void Dispose()
        {
            InternetChecker.ResetProcessState();
            InternetChecker.Pinger = previousPinger;
            InternetChecker.Reachability = previousReach;
            GameObject.Destroy(Screen.GameObject);
            Host.Dispose();
            save.Dispose();
        }
    }

    [Fact]
    public void A_lost_connection_is_announced_once_blocks_the_game_and_its_return_clears_it()
    {
        using var kit = new WatchKit();
        // One answer out of three addresses is enough, here from the last one.
        kit.Pinger.Answering.Add("10.0.0.3");
        kit.RunChecks(1);
        Assert.Empty(kit.Changes);
        Assert.True(InternetChecker.InternetAvailable);

        kit.Pinger.Answering.Clear();
        // Two checks fail but one change is recorded, so a lasting outage is not announced again.
        kit.RunChecks(2);
        Assert.Equal([false], kit.Changes);
        Assert.False(InternetChecker.InternetAvailable);
        Assert.True(kit.Blocked);

        kit.Pinger.Answering.Add("10.0.0.2");
        kit.RunChecks(1);
        Assert.Equal([false, true], kit.Changes);
        Assert.False(kit.Screen.overlay!.ActiveSelf);
        Assert.False(kit.Screen.popupCheckInternet!.isShowing);
    }

    [Fact]
    public void A_failing_check_waits_its_deadline_and_then_the_pause_in_real_time()
    {
        using var kit = new WatchKit();
        kit.Checker.MaxResponseTime = 0.3f;
        kit.Checker.CheckDelay = 0.5f;
        // Stops scaled time; a deadline or pause that used it would never end. It is static, hence
        // the reset in the finally block.
        Time.TimeScale = 0f;
        try
        {
            var start = Time.UnscaledTime;
            kit.RunChecks(1);
            Assert.InRange(Time.UnscaledTime - start, 0.3, 0.4);
            kit.RunChecks(1);
            // Deadline, pause and second deadline add up: 0.3 + 0.5 + 0.3 = 1.1 s, with 0.15 s
            // allowed for frame steps.
            Assert.InRange(Time.UnscaledTime - start, 0.3 + 0.5 + 0.3, 0.3 + 0.5 + 0.3 + 0.15);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Without_any_network_the_check_fails_at_once_without_probes_and_a_refused_ping_trusts_the_interfaces()
    {
        using var kit = new WatchKit(checkInternet: false);
        kit.Reach.Reachable = false;
        var start = Time.UnscaledTime;
        kit.RunChecks(1);
        Assert.Equal(0, kit.Pinger.Probes);
        Assert.Equal([false], kit.Changes);
        // Far below a probe's deadline, since no probe was started.
        Assert.True(Time.UnscaledTime - start < 0.1);
        // checkInternet off: nothing covers the game.
        Assert.False(kit.Screen.overlay!.ActiveSelf);

        kit.Reach.Reachable = true;
        kit.Pinger.RefuseAll = true;
        // Pings cannot be sent at all now, so the reachable interface decides and the connection
        // counts as back, with the probe count still at 0.
        kit.RunChecks(2);
        Assert.Equal([false, true], kit.Changes);
        Assert.Equal(0, kit.Pinger.Probes);
    }

    [Fact]
    public void The_popup_shows_once_and_a_hide_when_hidden_does_nothing()
    {
        using var kit = new WatchKit();
        var popup = kit.Screen.popupCheckInternet!;
        popup.Hide();
        Assert.False(popup.GameObject.ActiveSelf);
        // The second Show must not need a second Hide: one Hide below closes the popup.
        popup.Show();
        popup.Show();
        Assert.True(popup.isShowing && popup.GameObject.ActiveSelf);
        popup.Hide();
        Assert.False(popup.isShowing || popup.GameObject.ActiveSelf);
    }
}

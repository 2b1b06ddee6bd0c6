using System.Text.Json;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

public class ConnectivityTests
{
    const double Frame = 1.0 / 60;

    sealed class WatchKit : IDisposable
    {
        readonly SaveSandbox save = new();
        readonly IPinger previousPinger = InternetChecker.Pinger;
        readonly IReachability previousReach = InternetChecker.Reachability;
        public readonly HeadlessHost Host = new();
        /// <summary>The watch's real time: it moves only when the test says.</summary>
        public readonly ManualWallClock Clock = new();
        public readonly FakePinger Pinger = new();
        public readonly FakeReachability Reach = new();
        public readonly InternetChecker Checker;
        public readonly UICheckInternet Screen;
        public readonly GameConfigController Config;
        public readonly List<bool> Changes = new();

        public WatchKit(bool checkInternet = true)
        {
            Host.Loop.WallClock = Clock;
            InternetChecker.Pinger = Pinger;
            InternetChecker.Reachability = Reach;
            InternetChecker.InternetAvailabilityChanged += Changes.Add;
            Config = GameConfigController.CreateInstance(false);
            Config.checkInternet = checkInternet;
            Screen = UICheckInternet.Create();
            Checker = new GameObject("InternetChecker").AddComponent<InternetChecker>();
            Checker.IP1 = "10.0.0.1";
            Checker.IP2 = "10.0.0.2";
            Checker.IP3 = "10.0.0.3";
            Checker.Initialize();
        }

        /// <summary>
        /// Frames until <paramref name="condition"/> holds. The reachability query and the probes' answers come from
        /// the thread pool, which a loaded machine can keep waiting for seconds: the limit is real time, not frames.
        /// </summary>
        public bool Until(Func<bool> condition)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (true)
            {
                Thread.Sleep(1);
                if (condition()) return true;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > 60) return false;
                Host.Step();
            }
        }

        /// <summary>Frames with the clock standing still until <paramref name="condition"/> holds.</summary>
        public void Settle(Func<bool> condition) => Assert.True(Until(condition));

        /// <summary>Moves the clock by <paramref name="seconds"/>, a frame at a time.</summary>
        public void Pass(double seconds)
        {
            var end = Clock.Seconds + seconds;
            while (Clock.Seconds < end - 1e-9)
            {
                Clock.Advance(Math.Min(Frame, end - Clock.Seconds));
                Host.Step();
            }
        }

        /// <summary>Runs until <paramref name="checks"/> more checks have ended, the clock moving a frame's time each frame.</summary>
        public void RunChecks(int checks)
        {
            var target = Checker.ChecksDone + checks;
            Assert.True(Until(() =>
            {
                Clock.Advance(Frame);
                return Checker.ChecksDone >= target;
            }));
        }

        /// <summary>
        /// Blocking needs both parts: the overlay and the popup on it.
        /// </summary>
        public bool Blocked => Screen.overlay!.ActiveSelf && Screen.popupCheckInternet!.GameObject.ActiveSelf;

        public void Dispose()
        {
            InternetChecker.Pinger = previousPinger;
            InternetChecker.Reachability = previousReach;
            GameObject.Destroy(Screen.GameObject);
            Host.Dispose();
            save.Dispose();
        }
    }

    /// <summary>A check every few seconds for as long as the game runs: the frame's thread allocates nothing for it.</summary>
    [Theory]
    [InlineData(false, false, false)] // no network: no probes
    [InlineData(true, true, false)]   // ICMP refused: the interfaces' answer stands
    [InlineData(true, false, true)]   // probes sent, one replies
    [InlineData(true, false, false)]  // probes sent, none replies: the deadline ends the check
    public void Checks_make_no_garbage_on_the_frame_thread(bool reachable, bool refused, bool answering)
    {
        using var kit = new WatchKit();
        kit.Checker.MaxResponseTime = 0.2f;
        kit.Reach.Reachable = reachable;
        kit.Pinger.RefuseAll = refused;
        if (answering) kit.Pinger.Answering.Add("10.0.0.2");
        kit.RunChecks(2);
        var target = kit.Checker.ChecksDone + 4;
        Func<bool> fourMore = () =>
        {
            kit.Clock.Advance(Frame);
            return kit.Checker.ChecksDone >= target;
        };
        var before = GC.GetAllocatedBytesForCurrentThread();
        kit.Until(fourMore);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(kit.Checker.ChecksDone >= target, $"{kit.Checker.ChecksDone} checks");
        Assert.Equal(0, allocated);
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
    public void A_failing_check_waits_its_deadline_and_then_the_pause_on_the_wall_clock_whatever_the_game_does()
    {
        using var kit = new WatchKit();
        kit.Checker.MaxResponseTime = 0.3f;
        kit.Checker.CheckDelay = 0.5f;
        Time.TimeScale = 0f;
        try
        {
            kit.Settle(() => kit.Pinger.Probes == 3);
            // However many frames pass, a check without a reply waits for its deadline on the wall clock.
            kit.Host.Step(200);
            kit.Pass(0.29);
            Assert.Equal(0, kit.Checker.ChecksDone);
            kit.Pass(0.02);
            Assert.Equal(1, kit.Checker.ChecksDone);

            kit.Pass(0.45);
            kit.Host.Step(200);
            Assert.Equal(3, kit.Pinger.Probes);
            kit.Pass(0.06);
            kit.Settle(() => kit.Pinger.Probes == 6);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Without_any_network_the_check_fails_at_once_without_probes_and_a_refused_ping_trusts_the_interfaces()
    {
        using var kit = new WatchKit(checkInternet: false);
        kit.Reach.Reachable = false;
        kit.Settle(() => kit.Checker.ChecksDone == 1);
        Assert.Equal(0, kit.Pinger.Probes);
        Assert.Equal([false], kit.Changes);
        // checkInternet off: nothing covers the game.
        Assert.False(kit.Screen.overlay!.ActiveSelf);

        kit.Reach.Reachable = true;
        kit.Pinger.RefuseAll = true;
        kit.RunChecks(2);
        Assert.Equal([false, true], kit.Changes);
        Assert.Equal(0, kit.Pinger.Probes);
    }

    [Fact]
    public void Icmp_refused_in_the_middle_of_a_check_leaves_the_answer_to_the_interfaces()
    {
        using var kit = new WatchKit();
        kit.Checker.MaxResponseTime = 0.3f;
        kit.Settle(() => kit.Pinger.Probes == 3);
        kit.Pass(0.1);
        // The system turns ICMP away while the probes are out: they fail, and that is no lost connection.
        kit.Pinger.RefuseAll = true;
        kit.Pass(0.25);
        Assert.Equal(1, kit.Checker.ChecksDone);
        Assert.True(InternetChecker.InternetAvailable);
        Assert.Empty(kit.Changes);
        Assert.False(kit.Blocked);
    }

    [Fact]
    public void A_player_who_starts_offline_is_covered_once_remote_values_turn_the_screen_on()
    {
        using var kit = new WatchKit(checkInternet: false);
        kit.Reach.Reachable = false;
        kit.RunChecks(2);
        Assert.Equal([false], kit.Changes);
        Assert.False(kit.Blocked);

        using var doc = JsonDocument.Parse("""{ "checkInternet": true }""");
        kit.Config.RemoteValues = new JsonRemoteConfigValues(doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
        kit.Config.ApplyActivatedValues();
        // The pause is cut short: the watch checks again and announces the state in force.
        kit.Settle(() => kit.Changes.Count == 2);
        Assert.Equal([false, false], kit.Changes);
        Assert.True(kit.Blocked);

        // From then on only changes are announced.
        kit.RunChecks(2);
        Assert.Equal(2, kit.Changes.Count);
        kit.Reach.Reachable = true;
        kit.Pinger.Answering.Add("10.0.0.1");
        kit.RunChecks(2);
        Assert.Equal([false, false, true], kit.Changes);
        Assert.False(kit.Blocked);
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

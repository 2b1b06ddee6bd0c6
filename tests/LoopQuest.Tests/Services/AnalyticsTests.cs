/*
 * Checks what each analytics service receives when the game logs events, and how the service
 * wrappers start. Calls go through AnalyticsManager or a wrapper and end up as records in
 * ServiceFakes.Memory, which the tests compare as text. AnalyticsKit starts the wrappers and lets
 * a test decide when Firebase's dependency check is answered, because Firebase events wait for
 * that answer while the other services send at once. The last tests leave the memory sink and
 * write to real files, to cover odd file types and rotation. The record memory is static, so it is
 * cleared before the calls under test.
 */
using System.Text.Json;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Board;
using LoopQuest.Tests.Data;
using LoopQuest.Tests.Storage;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

public class AnalyticsTests
{
    /// <summary>A loop with the analytics wrappers started and Firebase's check answered by the test.</summary>
    sealed class AnalyticsKit : IDisposable
    {
        readonly SaveSandbox save = new();
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Can be completed only once: a test that sets the result itself has to pass answerAtOnce
        /// as false, or the second SetResult throws.
        /// </summary>
        public readonly TaskCompletionSource<string> Check = new();

        public AnalyticsKit(bool answerAtOnce = true)
        {
            if (answerAtOnce) Check.SetResult("Available");
            // Has to be replaced before Initialize runs, since that is when the check is asked
            // for.
            FirebaseManager.CheckDependencies = () => Check.Task;
            var go = new GameObject("services");
            go.AddComponent<FirebaseManager>().Initialize();
            go.AddComponent<ByteBrewManager>().Initialize();
            go.AddComponent<AppsFlyerManager>();
            if (answerAtOnce) WaitForFirebase();
            // Removes what the start-up itself sent. With the check still open, the records
            // Firebase sends on becoming ready come later and stay visible to the test.
            ServiceFakes.Memory.Clear();
        }

        /// <summary>
        /// The check finishes on another thread, which frames alone do not wait for. Each try
        /// sleeps 1 ms to give it real time, up to 3000 tries.
        /// </summary>
        public void WaitForFirebase() => Assert.True(Host.RunUntil(() => { Thread.Sleep(1); return FirebaseManager.IsFirebaseReady; }, 3000));

        /// <summary>
        /// Gives the records of the named services, or of all when none is named. It does not clear
        /// them, so a second call returns the earlier records too.
        /// </summary>
        public string[] Sent(params string[] backends)
        {
            // Two frames let work queued for the main loop reach the sink before it is read.
            Host.Step(2);
            return ServiceFakes.Memory.Records.Where(r => backends.Length == 0 || backends.Contains(r.Backend)).Select(r => r.ToString()).ToArray();
        }

        public void Dispose()
        {
            Host.Dispose();
            save.Dispose();
        }
    }

    /// <summary>
    /// Each key picks a call in the test below, and its lines are compared in this exact order. A
    /// dictionary gives GameAnalytics one record with all fields plus one per field, so the two
    /// fields of fetch make three records. ByteBrew gets the fields joined as text with a semicolon
    /// after each, and Firebase gets typed fields, where the float 0.25 becomes a double.
    /// Completing level 7 also sets level_max to 8, the next level.
    /// </summary>
    public static TheoryData<string, string[]> Catalogue => new()
    {
        { "share", [
            "GameAnalytics design share:result:done",
            "ByteBrew custom share {value=result=done;}",
            "Firebase event share {result=done}"] },
        { "app_open", [
            "GameAnalytics design app_open {value=1d, custom.count=3, mergeFields=False}",
            "GameAnalytics design app_open:count:3",
            "ByteBrew custom app_open {value=count=3;}",
            "Firebase event app_open {count=3}"] },
        { "fetch", [
            "GameAnalytics design remote_config_fetch_complete {value=1d, custom.fetch_status=Success, custom.seconds=0.25f, mergeFields=False}",
            "GameAnalytics design remote_config_fetch_complete:fetch_status:Success",
            "GameAnalytics design remote_config_fetch_complete:seconds:0.25",
            "ByteBrew custom remote_config_fetch_complete {value=fetch_status=Success;seconds=0.25;}",
            "Firebase event remote_config_fetch_complete {fetch_status=Success, seconds=0.25d}"] },
        { "start", [
            "GameAnalytics design level_start:level:7",
            "ByteBrew custom level_start {value=level=7;}",
            "GameAnalytics progression level_7 {status=Start}",
            "ByteBrew progression level_7 {type=Started, environment=Levels}",
            "Firebase event level_start {level=7}"] },
        { "complete", [
            "GameAnalytics design level_complete:level:7",
            "ByteBrew custom level_complete {value=level=7;}",
            "GameAnalytics progression level_7 {status=Complete}",
            "ByteBrew progression level_7 {type=Completed, environment=Levels}",
            "Firebase event level_complete {level=7}",
            "Firebase user_property level_max {value=8}",
            "ByteBrew user_attribute level_max {value=8}"] },
        { "bare", [
            "GameAnalytics design more_games",
            "ByteBrew custom more_games",
            "Firebase event more_games"] },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_call_reaches_each_service_in_its_own_form(string call, string[] expected)
    {
        using var kit = new AnalyticsKit();
        switch (call)
        {
            case "share": AnalyticsManager.LogEvent("share", "result", "done"); break;
            case "app_open": AnalyticsManager.LogEvent("app_open", new Dictionary<string, object> { ["count"] = 3 }); break;
            case "fetch": AnalyticsManager.LogEvent("remote_config_fetch_complete", new Dictionary<string, object> { ["fetch_status"] = "Success", ["seconds"] = 0.25f }); break;
            case "start": AnalyticsManager.LogLevelStart(7); break;
            case "complete": AnalyticsManager.LogLevelComplete(7); break;
            // The row named bare lands here: an event without fields, whose records end after the
            // name.
            default: AnalyticsManager.LogEvent("more_games"); break;
        }
        Assert.Equal(expected, kit.Sent());
    }

    // Normal level 3 and hard level 2 (normal level 5): the milestone follows the normal level in either mode.
    public static TheoryData<int, string[]> Wins => new()
    {
        { 0, [
            "Firebase event level_complete {level=3}",
            "Firebase user_property level_max {value=4}",
            "Firebase user_property level_max {value=3}",
            "Firebase event campaign_passlevel_3",
            "GameAnalytics design level_complete:level:3",
            "GameAnalytics progression level_3 {status=Complete}",
            "ByteBrew custom level_complete {value=level=3;}",
            "ByteBrew progression level_3 {type=Completed, environment=Levels}",
            "ByteBrew user_attribute level_max {value=4}",
            "ByteBrew user_attribute level_max {value=3}",
            "AppsFlyer event campaign_passlevel_3"] },
        { 1, [
            "Firebase event level_hard_complete {level=2}",
            "Firebase event campaign_passlevel_5",
            "GameAnalytics design level_hard_complete:level:2",
            "ByteBrew custom level_hard_complete {value=level=2;}",
            "AppsFlyer event campaign_passlevel_5"] },
    };

    /// <summary>
    /// In mode 0 the milestone is campaign_passlevel_3 for normal level 3. In mode 1 the completion
    /// event carries hard level 2, but the milestone is campaign_passlevel_5, taken from the normal
    /// level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Winning_a_level_on_the_board_counts_toward_the_new_item_offer_and_sends_each_completion_event(int mode, string[] expected)
    {
        // Declared first and so disposed last, after the replay that still uses the save data.
        using var box = new SaveSandbox();
        var record = UserData.Instance;
        record.currentMode = mode;
        record.level = record.levelID = mode == 0 ? 3 : 5;
        record.hardLevel = record.hardLevelID = 2;
        // One ring and one drag from 90 to 180 degrees win the level, so the events come from real
        // play on the board and not from direct calls.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        var services = new GameObject("services");
        // Keeps the wrappers alive if the win leads to a scene change.
        GameObject.DontDestroyOnLoad(services);
        services.AddComponent<FirebaseManager>().Initialize();
        services.AddComponent<ByteBrewManager>().Initialize();
        services.AddComponent<AppsFlyerManager>();
        Assert.True(r.Host.RunUntil(() => { Thread.Sleep(1); return FirebaseManager.IsFirebaseReady; }, 3000));
        r.Host.Step(2);
        // Cleared once Firebase is ready, so the exact list below starts with the win and not with
        // the start-up.
        ServiceFakes.Memory.Clear();

        Assert.True(r.PlaySolution());
        // Gives whatever follows the win time to send its records before they are counted.
        r.Host.RunSeconds(2);
        Assert.Equal(1, DataHelper.PopupUnlockNewThemeItemStackTimes);
        // Grouped by service: each keeps its own order, and the value of level_max that stands is the level just won.
        var sent = ServiceFakes.Memory.Records.Select(x => x.ToString()).ToArray();
        // Takes the records service by service, so the order between services does not matter
        // while the order within one still does.
        Assert.Equal(expected, new[] { "Firebase", "GameAnalytics", "ByteBrew", "AppsFlyer" }.SelectMany(b => sent.Where(x => x.StartsWith(b + " ", StringComparison.Ordinal))));
        // The grouping would silently drop records of a service that is not in the four names;
        // comparing the totals catches them.
        Assert.Equal(expected.Length, sent.Length);
    }

    [Fact]
    public void Events_logged_before_Firebase_is_ready_reach_it_in_order_and_the_others_at_once()
    {
        using var kit = new AnalyticsKit(answerAtOnce: false);
        AnalyticsManager.LogEvent("first");
        AnalyticsManager.SetUserProperty("theme", "Dark_4");
        AnalyticsManager.LogEvent("second", "k", "v");
        // Firebase holds all three calls back, while GameAnalytics already has its two events. The
        // user property is not among the GameAnalytics records.
        Assert.Empty(kit.Sent("Firebase"));
        Assert.Equal(["GameAnalytics design first", "GameAnalytics design second:k:v"], kit.Sent("GameAnalytics"));

        // The check ends on a worker thread.
        _ = Task.Run(() => kit.Check.SetResult("Available"));
        kit.WaitForFirebase();
        // The waiting calls come out in the order they were made, property included, and only
        // after collection has been enabled.
        Assert.Equal(["Firebase collection enabled", "Firebase event first", "Firebase user_property theme {value=Dark_4}", "Firebase event second {k=v}"], kit.Sent("Firebase"));
    }

    [Fact]
    public void A_failed_dependency_check_keeps_Firebase_events_waiting_and_no_token_is_ever_logged()
    {
        string? token = null;
        void Keep(string t) => token = t;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached for later tests.
        LocalMessaging.TokenReceived += Keep;
        using var log = Log.Capture();
        try
        {
            // The first kit starts normally, only to get a real token that the log can be searched
            // for. Its own block disposes it before the second kit starts.
            using (var ok = new AnalyticsKit())
            {
                Assert.NotNull(token);
                Assert.Contains("[FirebaseManager] InitializeFirebaseMessaging", log.Messages);
                Assert.DoesNotContain(log.Messages, m => m.Contains(token!, StringComparison.Ordinal));
            }

            using var kit = new AnalyticsKit(answerAtOnce: false);
            kit.Check.SetResult("UnavailableMissing");
            // The log message is the only sign that the failed check has been handled, as Firebase
            // never becomes ready here.
            Assert.True(kit.Host.RunUntil(() => { Thread.Sleep(1); return log.Messages.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"); }, 3000));
            AnalyticsManager.LogEvent("lost");
            Assert.Empty(kit.Sent("Firebase"));
            // The event is still in the queue: it was neither sent nor dropped.
            Assert.Equal(1, FirebaseManager.WaitingCount);
        }
        finally { LocalMessaging.TokenReceived -= Keep; }
    }

    [Fact]
    public void Advertisement_revenue_goes_to_Firebase_directly_and_to_AppsFlyer_with_four_decimals()
    {
        // The check stays open on purpose: an event logged directly must arrive although Firebase
        // is not ready.
        using var kit = new AnalyticsKit(answerAtOnce: false);
        var info = new AdInfo("rv-a", "REWARDED", "Loop Ads", "loop_ads_rv", "", 0.012345);
        FirebaseManager.LogEventDirect("ad_impression", [new("value", info.Revenue)]);
        AppsFlyerManager.LogAdRevenue(info);
        var sent = kit.Sent();
        Assert.Equal("Firebase event ad_impression {value=0.012345d}", sent[0]);
        // The comma right after 0.0123 shows that no further digits follow; Firebase received the
        // full 0.012345.
        Assert.Contains("additional.value=0.0123,", sent[1]);
        Assert.Equal("", ByteBrewManager.ParseEventValues(new Dictionary<string, object>()));
        AppsFlyerManager.LogEvent("");
        // Sent returns all records since the kit was built, so 2 means that the event with an
        // empty name added none.
        Assert.Equal(2, kit.Sent().Length);
    }

    [Fact]
    public void The_first_start_is_recorded_before_its_events_and_later_starts_count_their_sessions()
    {
        using var save = new SaveSandbox();
        // Starts the game once and returns all its records. The host is new on each call but the
        // save sandbox is shared, so the second call finds what the first one stored.
        string[] Start()
        {
            using var host = new HeadlessHost();
            // Each start is a run of its own, on the same data folder.
            GameRun.Begin();
            // These lists are static and outlive a host, so without clearing them the second start
            // would also report the first one's events.
            AnalyticsManager.ClearRecent();
            ServiceFakes.Memory.Clear();
            TamberServices.Create();
            host.Step();
            using var log = Log.Capture();
            TamberServices.Initialize();
            // The list is exact, so it fixes the order in which the services are initialised as
            // well as the set of them.
            Assert.Equal(
                ["InternetChecker", "AppsFlyerManager", "ByteBrewManager", "GameAnalyticsManager", "FirebaseManager", "FacebookManager", "AppLovinManager"],
                log.Messages.Where(m => m.StartsWith("[TamberServices] Initialize ", StringComparison.Ordinal)).Select(m => m["[TamberServices] Initialize ".Length..]));
            // Stored before the first events went out.
            Assert.True(Prefs.HasKey(TamberServices.FirstOpenKey));
            Assert.True(host.RunUntil(() => { Thread.Sleep(1); return FirebaseManager.IsFirebaseReady; }, 3000));
            host.Step(2);
            return ServiceFakes.Memory.Records.Select(r => r.ToString()).ToArray();
        }

        var first = Start();
        Assert.True(TamberServices.IsFirstOpen);
        Assert.Contains("ByteBrew custom first_open", first);
        Assert.Contains("GameAnalytics design first_open", first);
        Assert.Contains("ByteBrew user_attribute level_max {value=1}", first);
        var firebase = first.Where(r => r.StartsWith("Firebase event", StringComparison.Ordinal) || r.StartsWith("Firebase user_property", StringComparison.Ordinal)).ToArray();
        // The exact list also shows that Firebase gets no first_open event, although ByteBrew and
        // GameAnalytics do.
        Assert.Equal(["Firebase user_property level_max {value=1}", "Firebase event app_open {count=1}", "Firebase user_property app_open {value=1}"], firebase);

        var second = Start();
        Assert.False(TamberServices.IsFirstOpen);
        Assert.DoesNotContain(second, r => r.Contains("first_open", StringComparison.Ordinal));
        // The count is stored between starts: 1 on the first, 2 now. The second session also sends
        // its own milestone to Firebase and AppsFlyer.
        Assert.Contains("Firebase event app_open {count=2}", second);
        Assert.Contains("Firebase event campaign_session_2", second);
        Assert.Contains("AppsFlyer event campaign_session_2", second);
    }

    [Fact]
    public void A_second_services_root_goes_away_and_its_wrappers_leave_the_first_running()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        var clock = new ManualWallClock();
        // Set before the services are created, so their waits run on this clock and pass only when
        // the test moves it.
        host.Loop.WallClock = clock;
        ServiceFakes.Memory.Clear();
        var first = TamberServices.Create();
        host.Step();
        TamberServices.Initialize();
        // The mediation and the wrappers are remembered here, to be compared once a second root
        // has come and gone.
        var mediation = AppLovinManager.Mediation;
        Component?[] wrappers = [FirebaseManager.Instance, ByteBrewManager.Instance, GameAnalyticsManager.Instance,
            AppsFlyerManager.Instance, FacebookManager.Instance, AppLovinManager.Instance];

        // A later scene builds the services again.
        var second = TamberServices.Create();
        // Gives the second root frames to notice the first one and be destroyed.
        host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, TamberServices.Instance);
        Assert.Same(mediation, AppLovinManager.Mediation);
        Assert.Equal(wrappers, [FirebaseManager.Instance, ByteBrewManager.Instance, GameAnalyticsManager.Instance,
            AppsFlyerManager.Instance, FacebookManager.Instance, AppLovinManager.Instance]);

        // Firebase events still arrive and the first root's advertisement becomes ready.
        Assert.True(host.RunUntil(() => { Thread.Sleep(1); return FirebaseManager.IsFirebaseReady; }, 3000));
        AnalyticsManager.LogEvent("after_second_root");
        // The mediation starts, then loads: two waits on the wall clock.
        for (var i = 0; i < 2; i++)
        {
            // Each wait needs its own advance followed by frames: the second one starts only after
            // the first has been handled.
            clock.Advance(2);
            host.Step(2);
        }
        Assert.Contains("Firebase event after_second_root", ServiceFakes.Memory.Records.Select(r => r.ToString()));
        Assert.True(AppLovinManager.IsRewardedAdReady());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero device")]
    [InlineData("directory")]
    public async Task An_analytics_file_that_is_not_a_regular_file_is_refused_at_once_and_left_alone(string kind)
    {
        using var dir = new TempDataDir();
        var path = dir.File(JsonLinesAnalyticsSink.FileName);
        switch (kind)
        {
            // Each kind is a path that exists but cannot hold the lines: a pipe, a link to an
            // endless device, and a directory.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "zero device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        using var log = Log.Capture();
        using var sink = new JsonLinesAnalyticsSink(path);
        // Opening a pipe for writing waits for a reader that never comes: the write must not get that far.
        var write = Task.Run(() => sink.Write(new("Firebase", "event", "app_open", AnalyticsRecord.NoFields)));
        // The write runs on a worker and races a delay of 5 seconds, so a blocked write fails the
        // test instead of hanging the whole run.
        Assert.True(await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(5))) == write, "the write hung");
        sink.Write(new("Firebase", "event", "app_open", AnalyticsRecord.NoFields));
        // Two writes were refused but there is only one message: the sink reports the failure once
        // and not for each event.
        Assert.Single(log.Messages, m => m.StartsWith("JsonLinesAnalyticsSink: cannot write", StringComparison.Ordinal));
        // The sink must not delete or replace what it found; the directory is still there and the
        // link still points to its device.
        Assert.Equal(kind == "directory", Directory.Exists(path));
        if (kind == "zero device") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void The_json_lines_file_holds_one_object_per_call_and_rotates_at_its_cap()
    {
        using var dir = new TempDataDir();
        // A small cap lets 60 short records force a rotation, which the non-empty previous file
        // proves.
        using var sink = new JsonLinesAnalyticsSink(dir.File(JsonLinesAnalyticsSink.FileName), maxBytes: 4096);
        for (var i = 0; i < 60; i++)
            sink.Write(new("Firebase", "event", "level_start", [new("level", i), new("seconds", 0.5f), new("result", "done")]));
        // Closes the file so that every line can be read back. The using declaration disposes the
        // sink again at the end, so a second Dispose has to be harmless.
        sink.Dispose();

        var current = File.ReadAllLines(dir.File(JsonLinesAnalyticsSink.FileName));
        var previous = File.ReadAllLines(dir.File(JsonLinesAnalyticsSink.PreviousFileName));
        Assert.True(new FileInfo(dir.File(JsonLinesAnalyticsSink.FileName)).Length <= 4096);
        Assert.NotEmpty(previous);
        using var last = JsonDocument.Parse(current[^1]);
        Assert.Equal("Firebase", last.RootElement.GetProperty("backend").GetString());
        // The loop counts from 0, so the last of the 60 records carries 59 and must be in the
        // current file, not in the rotated one.
        Assert.Equal(59, last.RootElement.GetProperty("fields").GetProperty("level").GetInt32());
        // The float 0.5 has an exact binary form, so it can be compared with the double without a
        // tolerance.
        Assert.Equal(0.5, last.RootElement.GetProperty("fields").GetProperty("seconds").GetDouble());
    }
}

/*
 * Checks how remote settings are fetched, validated, throttled, activated and applied to the game.
 * The first tests drive LocalRemoteConfig directly: Service builds one on a loopback server or a
 * file, and FetchAndActivate runs one round and returns what a caller would see. Later tests put
 * such a service behind GameConfigController through ConfigKit, which runs a headless loop; there
 * Initialize must come before RunUntilEnded, and the results are read after that. The service in
 * use, the command line source and the environment variable are static or process-wide state, so
 * the code that changes them puts them back.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Data;
using LoopQuest.Tests.Storage;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// Holds one value of each kind the service reads: true or false, whole number and text. Tests
    /// tell it apart from other answers by randomLevelFrom 4, hardModeTime 120 and the theme
    /// "Dark", so changing those numbers means changing the assertions too.
    /// </summary>
    const string Good = """
        { "checkInternet": true, "randomLevelFrom": 4, "levelShowRating": 6, "defaultThemeId": "Dark",
          "levelsToRemove": "2;3", "enableCoinMultiplier": false, "hardModeTime": 120 }
        """;

    /// <summary>
    /// An interval of 0 leaves repeated fetches unthrottled, which is what tests with two fetches
    /// in a row rely on. The known keys come from the controller, so a key missing from RemoteKeys
    /// would be ignored here just as in the game.
    /// </summary>
    static LocalRemoteConfig Service(string source, double timeoutSeconds = 1, double intervalSeconds = 0, Func<DateTime>? now = null) =>
        new(source, TimeSpan.FromSeconds(timeoutSeconds), TimeSpan.FromSeconds(intervalSeconds), now, GameConfigController.RemoteKeys);

    /// <summary>
    /// Activates even when the fetch failed, so a test can see that a failed round activates
    /// nothing. Values is read after the activation and is therefore the set in force, not merely
    /// the one fetched.
    /// </summary>
    static async Task<(FetchInfo Info, bool Activated, IRemoteConfigValues Values)> FetchAndActivate(LocalRemoteConfig service)
    {
        await service.FetchAsync(TimeSpan.Zero);
        var activated = await service.ActivateAsync();
        return (service.Info, activated, service.Values);
    }

    /// <summary>
    /// Each row spoils one thing: the status, the answer time (3000 ms against the 1 s timeout),
    /// the JSON syntax, the root's kind or the kind of one known key. The last column is the part
    /// of LastError that must name the cause.
    /// </summary>
    [Theory]
    [InlineData(500, Good, 0, "HTTP 500")]
    [InlineData(200, Good, 3000, "no answer within 1 s")]
    [InlineData(200, "{ \"checkInternet\": tru", 0, "not valid JSON")]
    [InlineData(200, "[1, 2]", 0, "not a JSON object")]
    [InlineData(200, "{ \"randomLevelFrom\": \"ten\" }", 0, "\"randomLevelFrom\" is not a whole number")]
    [InlineData(200, "{ \"checkInternet\": 1 }", 0, "\"checkInternet\" is not true or false")]
    [InlineData(200, "{ \"hardModeTime\": 1.5 }", 0, "\"hardModeTime\" is not a whole number")]
    public async Task A_bad_answer_is_a_named_error_and_the_values_in_force_stay(int status, string body, int delay, string reason)
    {
        // A good round comes first, because only then are there values in force that the bad
        // answer could wrongly replace.
        using var server = new LoopbackServer(200, Good);
        var service = Service(server.Url);
        await FetchAndActivate(service);
        Assert.Equal(4, service.Values.GetLong("randomLevelFrom"));

        server.Status = status;
        server.Body = body;
        server.DelayMilliseconds = delay;
        // Capturing starts after the good round, so the single log line asserted below belongs to
        // the failed one.
        using var log = Log.Capture();
        var (info, activated, values) = await FetchAndActivate(service);

        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (info.LastFetchStatus, info.LastFetchFailureReason));
        Assert.False(activated);
        Assert.Equal(4, values.GetLong("randomLevelFrom"));
        Assert.Contains(reason, service.LastError);
        Assert.Single(log.Entries, e => e.Message.StartsWith("LocalRemoteConfig: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_good_answer_gives_typed_values_and_unknown_keys_read_as_nothing()
    {
        // The newline after the closing brace checks that trailing white space does not make the
        // document invalid.
        using var server = new LoopbackServer(200, Good + "\n");
        var (info, activated, values) = await FetchAndActivate(Service(server.Url));
        Assert.Equal(LastFetchStatus.Success, info.LastFetchStatus);
        Assert.True(activated);
        Assert.True(values.GetBool("checkInternet"));
        Assert.Equal(120, values.GetLong("hardModeTime"));
        Assert.Equal(120.0, values.GetDouble("hardModeTime"));
        Assert.Equal("Dark", values.GetString("defaultThemeId"));
        // An unknown key gives false, 0, 0.0 or an empty text instead of throwing, so callers
        // cannot tell a missing key from a value that happens to equal these.
        Assert.Equal((false, 0L, 0.0, ""), (values.GetBool("nope"), values.GetLong("nope"), values.GetDouble("nope"), values.GetString("nope")));
        // Read as another kind than it has, a value reads as nothing too.
        Assert.Equal(0, values.GetLong("defaultThemeId"));
    }

    [Fact]
    public async Task Files_are_read_bounded_and_other_schemes_than_http_are_refused()
    {
        using var dir = new TempDataDir();
        var file = dir.File("remote.json");
        File.WriteAllText(file, Good);
        Assert.Equal(LastFetchStatus.Success, (await FetchAndActivate(Service(file))).Info.LastFetchStatus);

        var missing = Service(dir.File("none.json"));
        await FetchAndActivate(missing);
        Assert.Equal("missing", missing.LastError);

        // The text alone fills the limit and the 22 characters of JSON around it push the file
        // over, so it is the size that is refused and not the syntax.
        File.WriteAllText(file, "{\"defaultThemeId\": \"" + new string('x', LocalRemoteConfig.MaxDocumentBytes) + "\"}");
        var large = Service(file);
        await FetchAndActivate(large);
        Assert.Contains("larger than", large.LastError);

        // The address is refused for its scheme; no server listens for it, and LastError must name
        // the scheme instead of a failed connection.
        var ftp = Service("ftp://127.0.0.1/remote.json");
        await FetchAndActivate(ftp);
        Assert.Equal(LastFetchStatus.Failure, ftp.Info.LastFetchStatus);
        Assert.Contains("not http or https", ftp.LastError);
    }

    [Fact]
    public async Task Fetches_closer_than_the_minimum_interval_are_throttled_until_its_end()
    {
        using var server = new LoopbackServer(200, Good);
        // The service gets a lambda over this local variable, so assigning to it later moves the
        // service's clock without any waiting.
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var service = Service(server.Url, intervalSeconds: 60, now: () => now);
        await FetchAndActivate(service);
        now = now.AddSeconds(10);
        // Zero asks for fresh values, yet the service's own 60 s interval still holds.
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (service.Info.LastFetchStatus, service.Info.LastFetchFailureReason));
        // The good fetch was at 12:00:00 and the clock now reads 12:00:10, so the end is 12:01:00,
        // 50 s ahead. The server has still seen one request: a throttled fetch never reaches it.
        Assert.Equal(now.AddSeconds(50), service.Info.ThrottledEndTime);
        Assert.Equal(1, server.Requests);

        // 12:00:10 plus 51 s is 12:01:01, one second past the end. This also shows that the
        // throttled attempt did not start the interval again, as that would have moved the end to
        // 12:01:10.
        now = now.AddSeconds(51);
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
    }

    [Fact]
    public async Task Unknown_keys_of_any_kind_are_left_out_with_one_line_naming_them_and_known_ones_stay_strict()
    {
        // One known key stands among three unknown ones of different kinds, one of them deeply
        // nested. The strict check by kind must not reach the unknown ones, or a newer server
        // document would fail as a whole.
        using var server = new LoopbackServer(200, """
            { "randomLevelFrom": 4, "newFeature": [1, 2, { "deep": [[[[{}]]]] }], "abTest": { "group": "b" }, "banner": true }
            """);
        var service = Service(server.Url);
        using var log = Log.Capture();
        var (info, activated, values) = await FetchAndActivate(service);
        Assert.Equal(LastFetchStatus.Success, info.LastFetchStatus);
        Assert.True(activated);
        Assert.Equal(4, values.GetLong("randomLevelFrom"));
        // The server sent true for this key; false shows that it was dropped and not merely
        // reported.
        Assert.False(values.GetBool("banner"));
        var line = Assert.Single(log.Messages, m => m.StartsWith("LocalRemoteConfig: ", StringComparison.Ordinal));
        Assert.EndsWith("keys the game does not know, ignored: \"newFeature\", \"abTest\", \"banner\".", line);

        // A known key of the wrong kind refuses the whole document: randomLevelFrom is valid here,
        // but its 9 is not taken and the 4 from before stays.
        server.Body = """{ "randomLevelFrom": 9, "levelsToRemove": [3, 4] }""";
        await FetchAndActivate(service);
        Assert.Contains("\"levelsToRemove\" is not a text", service.LastError);
        Assert.Equal(4, service.Values.GetLong("randomLevelFrom"));
    }

    [Fact]
    public async Task The_minimum_fetch_interval_holds_across_runs_and_a_stored_time_ahead_of_the_clock_is_ignored()
    {
        // The sandbox outlives each run below, so the fetch time stored by one run is found by the
        // next.
        using var save = new SaveSandbox();
        using var server = new LoopbackServer(200, Good);
        // The settings are the third choice for the source, so this address is used as long as
        // neither the command line nor the environment names one.
        var settings = BuildSettings.FromJson($$"""{ "remoteConfigSource": "{{server.Url}}", "remoteConfigMinimumFetchIntervalSeconds": 3600 }""");
        async Task<FetchInfo> Run()
        {
            // One start of the game: its own loop, its preferences read from the data folder.
            using var host = new HeadlessHost();
            // A new service each time has no memory of earlier fetches; whatever throttles it must
            // come from the stored preferences.
            var service = LocalRemoteConfig.FromEnvironment(settings, GameConfigController.RemoteKeys);
            await service.FetchAsync(TimeSpan.Zero);
            return service.Info;
        }

        Assert.Equal(LastFetchStatus.Success, (await Run()).LastFetchStatus);
        var second = await Run();
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (second.LastFetchStatus, second.LastFetchFailureReason));
        // The service runs on the real clock here, so the remaining time is checked as a range:
        // just under the full 3600 s, with a minute to spare for a slow machine.
        Assert.InRange(second.ThrottledEndTime - DateTime.UtcNow, TimeSpan.FromMinutes(59), TimeSpan.FromMinutes(60));
        Assert.Equal(1, server.Requests);

        // A clock set back must not throttle for longer than the interval.
        using (new HeadlessHost())
        {
            // The time is stored as UTC ticks in invariant digits, 30 days ahead. Taken at its
            // word it would block fetching for a month. Saving lets the next run's host read it
            // from the data folder.
            Prefs.SetString(PrefsFetchTimeStore.Key, DateTime.UtcNow.AddDays(30).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Prefs.Save();
        }
        Assert.Equal(LastFetchStatus.Success, (await Run()).LastFetchStatus);
        Assert.Equal(2, server.Requests);
    }

    /// <summary>A headless loop with the controller on its local values and Firebase ready.</summary>
    sealed class ConfigKit : IDisposable
    {
        readonly SaveSandbox save = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so this still holds the service that
        /// the constructor is about to replace.
        /// </summary>
        readonly IRemoteConfigService previous = GameConfigController.Service;
        public readonly HeadlessHost Host = new();
        public readonly GameConfigController Config;
        /// <summary>
        /// The full name is needed because inside this class the plain name Log means this field.
        /// </summary>
        public readonly LogCapture Log = LoopQuest.Engine.Log.Capture();
        /// <summary>
        /// Counts the success event; it must be 1 after a good fetch and stay 0 after a failed one.
        /// </summary>
        public int Raised;

        public ConfigKit(IRemoteConfigService service, bool firebaseReady = true)
        {
            // The service is set before the controller exists, so the controller cannot pick up
            // the previous one.
            GameConfigController.Service = service;
            // A task that never completes keeps Firebase waiting for its dependencies for the
            // whole test.
            if (!firebaseReady) FirebaseManager.CheckDependencies = () => new TaskCompletionSource<string>().Task;
            ServiceFakes.Memory.Clear();
            AnalyticsManager.ClearRecent();
            new GameObject("FirebaseManager").AddComponent<FirebaseManager>().Initialize();
            var go = new GameObject("Config");
            // The object stays inactive until the local values are set, so they are in place when
            // it becomes active. They differ from those the servers send, which lets a test see
            // which set is in force.
            go.SetActive(false);
            Config = go.AddComponent<GameConfigController>();
            Config.levelsToRemove = "7";
            Config.hardModeTime = 45;
            Config.defaultThemeId = "White";
            Config.checkInternet = true;
            go.SetActive(true);
            Config.onRemoteConfigFetchSucceeded += () => Raised++;
        }

        /// <summary>
        /// Ends on either outcome, so the caller must still check fetchCompleted. The answer comes
        /// over a real connection, and the pause of a millisecond per round gives it time to arrive
        /// before the limit is used up.
        /// </summary>
        public void RunUntilEnded() =>
            Assert.True(Host.RunUntil(() =>
            {
                Thread.Sleep(1);
                return Config.fetchCompleted || Config.fetchStopped;
            }, 5000));

        /// <summary>
        /// Each read filters the log anew into its own array; one kept in a variable does not grow
        /// with later messages.
        /// </summary>
        public string[] Reports => Log.Messages.Where(m => m.StartsWith("[GameConfigController] ", StringComparison.Ordinal)).ToArray();

        public void Dispose()
        {
            // The static service is put back first; the sandbox goes last, after the host that may
            // still use its folder.
            GameConfigController.Service = previous;
            Log.Dispose();
            Host.Dispose();
            save.Dispose();
        }
    }

    [Fact]
    public void A_successful_fetch_reports_its_steps_applies_every_key_and_announces_once()
    {
        // Commas and semicolons both separate the levels, spaces are dropped and "x", not being a
        // number, is skipped: the result is 12, 15 and 40.
        using var server = new LoopbackServer(200, """{ "randomLevelFrom": 4, "levelsToRemove": "12, 15;40,x" }""");
        using var kit = new ConfigKit(Service(server.Url));
        // The fetch is timed on the wall clock, which stands still here however many frames it takes.
        kit.Host.Loop.WallClock = new ManualWallClock { Seconds = 100 };
        kit.Config.Initialize();
        // Initialize has already parsed the local "7", so the game has a usable list while the
        // fetch is still under way.
        Assert.Equal([7], kit.Config.RemovedLevels);
        kit.RunUntilEnded();

        Assert.True(kit.Config.fetchCompleted);
        Assert.Equal(1, kit.Raised);
        var reports = kit.Reports;
        Assert.Equal("[GameConfigController] Start fetching...", reports[0]);
        Assert.StartsWith("[GameConfigController] Fetch complete. Time = ", reports[1]);
        Assert.Equal("[GameConfigController] Fetch result: Success", reports[2]);
        // Keys the server does not have replace the local values by nothing.
        Assert.Equal((4, 0, "", false, false), (kit.Config.randomLevelFrom, kit.Config.hardModeTime, kit.Config.defaultThemeId, kit.Config.checkInternet, kit.Config.enableCoinMultiplier));
        Assert.Equal([12, 15, 40], kit.Config.RemovedLevels);
        Assert.True(kit.Config.IsRemovedLevel(15));

        kit.Host.Step(2);
        var firebase = Assert.Single(ServiceFakes.Memory.Records, r => r is { Backend: "Firebase", Name: "remote_config_fetch_complete" });
        Assert.Equal("fetch_status", firebase.Fields[0].Key);
        Assert.Equal("Success", firebase.Fields[0].Value);
        // The clock stood at 100 at both ends of the fetch, so the difference is 0; a start other
        // than zero would expose a report of the absolute time.
        Assert.Equal(0.0, Assert.IsType<double>(firebase.Fields[1].Value));
        Assert.Contains("[GameConfigController] Fetch complete. Time = 0 seconds", reports);
    }

    /// <summary>
    /// A status of 0 is no HTTP status but marks the throttled case, in which the server answers
    /// 200 and the interval is 3600 s.
    /// </summary>
    [Theory]
    [InlineData(500, "[GameConfigController] Fetch result: Error")]
    [InlineData(0, "[GameConfigController] Fetch result: Throttled until ")]
    public async Task A_failed_fetch_stops_on_the_local_values(int status, string report)
    {
        using var server = new LoopbackServer(status == 0 ? 200 : status, Good);
        var service = Service(server.Url, intervalSeconds: status == 0 ? 3600 : 0);
        // A fetch just made leaves the next one throttled.
        if (status == 0) await service.FetchAsync(TimeSpan.Zero);
        using var kit = new ConfigKit(service);
        kit.Config.Initialize();
        kit.RunUntilEnded();

        Assert.False(kit.Config.fetchCompleted);
        Assert.Equal(0, kit.Raised);
        Assert.StartsWith(report, kit.Reports[^1]);
        // The server's document holds 120 and "Dark"; 45 and "White" show that nothing of it was
        // applied, not even in the throttled case, where the service had already fetched it.
        Assert.Equal((45, "White", true), (kit.Config.hardModeTime, kit.Config.defaultThemeId, kit.Config.checkInternet));
        Assert.Equal([7], kit.Config.RemovedLevels);
        Assert.Contains(AnalyticsManager.Recent, l => l.StartsWith("remote_config_fetch_complete:fetch_status=Failure;seconds=", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_ready_Firebase_the_fetch_never_starts()
    {
        using var server = new LoopbackServer(200, Good);
        var service = Service(server.Url);
        using var kit = new ConfigKit(service, firebaseReady: false);
        kit.Config.Initialize();
        kit.Host.Step(30);
        // Neither a request nor even the "Start fetching..." report appears, so the controller
        // waits before the first step of the fetch.
        Assert.Equal(0, server.Requests);
        Assert.Empty(kit.Reports);
    }

    /// <summary>
    /// Each row removes the strongest remaining source, so the next one must win. In the last row
    /// "content" is a marker for the shipped default file, whose path is resolved in the test.
    /// </summary>
    [Theory]
    [InlineData("cli.json", "env.json", "settings.json", "cli.json")]
    [InlineData(null, "env.json", "settings.json", "env.json")]
    [InlineData(null, null, "settings.json", "settings.json")]
    [InlineData(null, null, null, "content")]
    public void The_source_is_the_command_line_then_the_environment_then_the_settings_then_the_shipped_file(
        string? commandLine, string? environment, string? setting, string expected)
    {
        // The variable belongs to the whole process, so its value is kept here and restored in the
        // finally block even when an assertion fails.
        var previous = Environment.GetEnvironmentVariable(LocalRemoteConfig.EnvironmentVariable);
        try
        {
            LocalRemoteConfig.CommandLineSource = commandLine;
            Environment.SetEnvironmentVariable(LocalRemoteConfig.EnvironmentVariable, environment);
            var settings = BuildSettings.FromJson(setting == null ? "{}" : $$"""{ "remoteConfigSource": "{{setting}}" }""");
            // Only the chosen source is compared and nothing is fetched, so the named files need
            // not exist.
            var source = LocalRemoteConfig.FromEnvironment(settings).Source;
            if (expected == "content") Assert.Equal(ContentPaths.Resolve(LocalRemoteConfig.DefaultFile), source);
            else Assert.Equal(expected, source);
        }
        finally
        {
            LocalRemoteConfig.CommandLineSource = null;
            Environment.SetEnvironmentVariable(LocalRemoteConfig.EnvironmentVariable, previous);
        }
    }
}

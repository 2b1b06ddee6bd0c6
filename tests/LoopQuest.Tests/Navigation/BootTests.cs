/*
 * Steps the boot scene headless, frame by frame, and checks when it passes its steps and hands
 * over to the home scene. Boot puts a remote service in place, begins a run, registers the scenes
 * and hands back the controller after one frame; the tests then step the host and read boot.Step.
 * Step 5 is where the boot waits for remote values. The three tests give it values applied
 * beforehand, none at all, and a fetch that ends while it waits.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Data;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Tests.Navigation;

public class BootTests
{
    /// <summary>
    /// Gives nothing but zero, false or empty except for randomLevelFrom, which is 2, so a test
    /// that reads 2 from the config knows the value came from here.
    /// </summary>
    sealed class Remote : IRemoteConfigValues
    {
        public bool GetBool(string key) => false;
        public long GetLong(string key) => key == "randomLevelFrom" ? 2 : 0;
        public double GetDouble(string key) => 0;
        public string GetString(string key) => "";
    }

    /// <summary>A remote service whose fetch ends when the test says, with the status the test sets.</summary>
    sealed class HeldRemote : IRemoteConfigService
    {
        /// <summary>
        /// Stays open until a test calls SetResult. A test that never does so has a fetch that
        /// never ends, and the boot can only go on by applied values or by time.
        /// </summary>
        public readonly TaskCompletionSource Fetch = new();
        public FetchInfo Info { get; set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue);
        public Task FetchAsync(TimeSpan cacheExpiration) => Fetch.Task;
        public Task<bool> ActivateAsync() => Task.FromResult(true);
        public Task<bool> FetchAndActivateAsync() => Task.FromResult(true);
        public IRemoteConfigValues Values { get; } = new Remote();
    }

    /// <summary>The game's build list with the boot scene loading; returns the boot's controller after its first frame.</summary>
    static LoadingController Boot(HeadlessHost host, IRemoteConfigService? remote = null)
    {
        // Set before the scene loads, so the service is in place when the boot's first frame runs.
        // Without one from the test, the fetch never ends.
        GameConfigController.Service = remote ?? new HeldRemote();
        GameRun.Begin();
        BootScene.RegisterGame(host.Loop.Scenes, typeof(LoopQuest.Program).Assembly);
        Assert.Equal(BootScene.Name, host.Loop.Scenes.BuildList[0]);
        SceneManager.LoadSceneAsync(BootScene.Name);
        // This is frame 1 and already holds the boot's first pass, so the frame counts in the
        // tests start from one, not zero.
        host.Step();
        return SceneManager.FindObjectOfType<LoadingController>()!;
    }

    /// <summary>
    /// The fetch stays pending here: the values are applied by hand before step 5 is reached, so
    /// the boot finds them there and does not wait.
    /// </summary>
    [Fact]
    public void With_the_remote_values_in_time_the_boot_ends_on_the_seventh_pass_and_home_opens_half_a_second_later()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        var boot = Boot(host);
        var config = GameConfigController.Live!;
        config.RemoteValues = new Remote();
        config.ApplyActivatedValues();

        // One pass at the end of every frame: after frame 5 the steps 0 to 4 have run.
        host.Step(4);
        Assert.Equal(5, boot.Step);
        Assert.True(UserData.Instance.IsLoaded);
        Assert.True(TamberServices.IsInitialized);
        Assert.Equal((false, false, false, true), (TamberServices.adConfigAppOpen, TamberServices.adConfigBanner, TamberServices.adConfigInterstitial, TamberServices.adConfigRewarded));
        var version = typeof(LoopQuest.Program).Assembly.GetName().Version!.ToString(3);
        Assert.Equal("Version: " + version, boot.VersionInfo!.Value);

        host.Step();
        Assert.Equal(6, boot.Step);
        Assert.False(LoadingController.loadingDone);
        host.Step();
        Assert.True(LoadingController.loadingDone);

        // The eighth pass, at the end of frame 8, starts the half-second wait.
        host.Step(30);
        // Frames 8 to 37 have run, 29 after the wait began at the end of frame 8, so the loading
        // screen is still up. Frame 38 completes the 30 frames that make half a second.
        Assert.True(boot.LoadingUI!.ActiveSelf);
        Assert.False(NavigationController.Instance!.snapLoading!.IsShown);
        host.Step();
        Assert.False(boot.LoadingUI.ActiveSelf);
        Assert.True(NavigationController.Instance.snapLoading.IsShown);
        Assert.Equal(1f, boot.LoadingBar!.Value, 3);

        Assert.True(host.RunUntil(() => UIManager.Instance?.currentGroup is UISelectMode && !NavigationController.Instance.snapLoading.IsShown, 120));
        Assert.Equal(NavigationController.SelectModeScene, SceneManager.ActiveScene.Name);
        // What the boot made to live on did.
        Assert.True(GameData.HasInstance && GameConfigController.HasInstance && TamberServices.Instance != null);
        // The config was taken before the scene changed, and still holds the 2 from Remote.
        Assert.Equal(2, config.randomLevelFrom);
    }

    [Fact]
    public void Without_remote_values_the_boot_waits_eight_seconds_from_its_start_however_slow_the_first_steps()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost { FrameSeconds = 0.3 };
        var boot = Boot(host);
        // With Boot's own frame this makes ten frames of 0.3 s, about 3 s. Step 5 is reached about
        // halfway, so a wait counted from there would end near 9.5 s, outside the range checked
        // below.
        host.Step(9);
        Assert.Equal(5, boot.Step);
        host.FrameSeconds = 1.0 / 60;

        Assert.True(host.RunUntil(() => boot.Step == 6, 600));
        // The upper bound leaves two frames of 1/60 s for the pass that notices the time is up.
        Assert.InRange(Time.TimeSinceStart, 8.0, 8.0 + 2.0 / 60);
        Assert.Equal(1f, boot.LoadingBar!.Value);
        // The time limit let the boot go on, not a finished fetch.
        Assert.False(GameConfigController.Live!.fetchCompleted);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == NavigationController.SelectModeScene, 120));
    }

    [Theory]
    [InlineData(LastFetchStatus.Failure)]
    [InlineData(LastFetchStatus.Success)]
    public void A_fetch_that_ends_lets_the_boot_go_on_at_once_whatever_its_outcome(LastFetchStatus status)
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        // The status is set from the start, but the fetch task stays open until SetResult, so the
        // boot has no ended fetch to act on before then.
        var remote = new HeldRemote { Info = new(status, FetchFailureReason.Error, DateTime.MinValue) };
        var boot = Boot(host, remote);
        Assert.True(host.RunUntil(() => boot.Step == 5, 20));
        // The services are ready once their check comes back from the thread pool, which a loaded machine can keep
        // waiting for seconds: waited for in real time, with no frames, since every frame counts against the boot's 8 s.
        Assert.True(SpinWait.SpinUntil(() => FirebaseManager.IsFirebaseReady, TimeSpan.FromSeconds(60)));
        Assert.True(host.RunUntil(() => GameConfigController.Live!.Status == "Start fetching...", 10));
        var asked = Time.TimeSinceStart;
        // Twenty frames at step 5 show that the boot really waits while the fetch is open;
        // otherwise the quick move to step 6 below would prove nothing.
        host.Step(20);
        Assert.Equal(5, boot.Step);

        remote.Fetch.SetResult();
        Assert.True(host.RunUntil(() => boot.Step == 6, 10));
        // The 20 frames above and at most 10 more come to about half a second, so the eight-second
        // limit cannot be what ended the wait.
        Assert.True(Time.TimeSinceStart - asked < 1.0);
        Assert.Equal(status == LastFetchStatus.Success, GameConfigController.Live!.fetchCompleted);
        Assert.Equal(status != LastFetchStatus.Success, GameConfigController.Live.fetchStopped);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == NavigationController.SelectModeScene, 120));
    }
}

/*
 * Checks that GameRun.Begin starts a run from defaults and that work begun in the previous run
 * cannot mark the new one ready. The first two tests dirty static state or leave a check pending,
 * call Begin, then read the statics back. The last test uses reflection to keep new public mutable
 * statics out of the game assembly, since such a field would outlive a run.
 */
using System.Reflection;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.UI;
using LoopQuest.Tests.Data;
using LoopQuest.Tests.Services;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Tests.Game;

public class GameRunTests
{
    [Fact]
    public void A_new_run_starts_every_facade_from_its_defaults()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        var record = UserData.Instance;
        record.coins = 77;
        TamberServices.SetAdConfig(false, false, false, true);
        TamberServices.Initialize();
        LoadingController.loadingDone = true;
        GameVersionInfo.buildVersion = "9.9.9";
        AppLovinManager.currentRewardedAdIndex = 3;
        AppLovinManager.RewardedAd_RetryAttempt = 4;

        GameRun.Begin();

        Assert.NotSame(record, UserData.Instance);
        Assert.Equal(0, UserData.Instance.coins);
        Assert.False(TamberServices.IsInitialized);
        Assert.True(TamberServices.adConfigAppOpen);
        Assert.False(LoadingController.loadingDone);
        Assert.Equal("", GameVersionInfo.buildVersion);
        Assert.Equal((0, 0), (AppLovinManager.currentRewardedAdIndex, AppLovinManager.RewardedAd_RetryAttempt));
        Assert.True(AppLovinManager.IsRewardedAdReady());
    }

    [Fact]
    public void A_dependency_check_that_ends_after_its_run_marks_nothing_of_the_next_run_ready()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        // Set from inside the check itself, so the new run begins only once the old check is truly
        // in flight.
        var asked = new ManualResetEventSlim();
        var check = new TaskCompletionSource<string>();
        FirebaseManager.CheckDependencies = () =>
        {
            asked.Set();
            return check.Task;
        };
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>().Initialize();
        Assert.True(asked.Wait(3000));
        // Emptied first, so the backend's record awaited below can only come from the old check
        // finishing.
        ServiceFakes.Memory.Clear();

        GameRun.Begin();
        check.SetResult("Available");
        // The old run's check has gone through: it wrote its record.
        Assert.True(SpinWait.SpinUntil(() => ServiceFakes.Memory.Records.Any(r => r.Backend == FirebaseManager.Backend), 3000));
        // An absence cannot be waited for, so leftover work gets a short while to do harm before
        // the flag is read.
        Thread.Sleep(50);

        Assert.False(FirebaseManager.IsFirebaseReady);
    }

    [Fact]
    public void The_game_keeps_no_public_static_field_that_can_change()
    {
        var game = typeof(UserData).Assembly;
        // Constants and readonly fields pass, as do fields of types not visible outside the
        // assembly.
        var mutable = game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.DeclaringType!.IsVisible)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(mutable);
    }
}

using System.Collections;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Game.UI;

/// <summary>
/// Brings the game up one step per frame behind the boot screen's progress bar, waits for the remote values
/// for at most <see cref="MaxLoadingTime"/> seconds from the start of the boot (less when the fetch ends
/// sooner), then opens the home scene.
/// </summary>
public sealed class LoadingController : Component
{
    /// <summary>The boot screen, hidden when the boot ends.</summary>
    public GameObject? LoadingUI;
    /// <summary>Progress, 0..1.</summary>
    public Slider? LoadingBar;
    /// <summary>The version label.</summary>
    public Text? VersionInfo;
    /// <summary>Bound of the wait for the remote values, seconds from the start of the boot.</summary>
    public float MaxLoadingTime = 8f;

    sealed class RunState
    {
        public float loadingTime;
        public bool loadingDone;
    }

    static RunState S => GameRun.Current.Part<RunState>();

    /// <summary>Seconds since the boot began, summed from frame durations.</summary>
    public static float loadingTime { get => S.loadingTime; set => S.loadingTime = value; }
    /// <summary>Set once the last step has run.</summary>
    public static bool loadingDone { get => S.loadingDone; set => S.loadingDone = value; }

    /// <summary>Step the boot is on (0..6), for the developer log and tests.</summary>
    public int Step { get; private set; }

    /// <summary>Bar fill time at the end of the boot, and the pause before the home scene is asked for, seconds.</summary>
    public const float BarFinishSeconds = 0.3f, HomeDelaySeconds = 0.5f;

    protected override void Start()
    {
        if (GameLoop.Current is { } loop) loop.TargetFrameRate = 60;
        LoadingBar?.SetValueWithoutNotify(0);
        StartRoutine(Boot());
    }

    IEnumerator Boot()
    {
        // One pass at the end of every frame, from the boot scene's first frame on.
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            UpdateBar();
            if (loadingDone) break;
            switch (Step)
            {
                case 0:
                case 1:
                    Step++;
                    break;
                case 2:
                    UserData.Load();
                    Step++;
                    break;
                case 3:
                    TamberServices.SetAdConfig(false, false, false, true);
                    TamberServices.Initialize();
                    Step++;
                    break;
                case 4:
                    if (VersionInfo != null) VersionInfo.Value = "Version: " + GameVersionInfo.buildVersion;
                    Step++;
                    break;
                case 5:
                    var config = GameConfigController.Live;
                    if (config == null) Log.Warning("LoadingController: no remote configuration in the boot scene; the wait runs to its bound.", this);
                    config?.Initialize();
                    // Waits only while a fetch is still on its way: one that has ended without values has nothing to wait for.
                    while (loadingTime < MaxLoadingTime && !(config != null && (config.fetchCompleted || config.fetchStopped)))
                    {
                        loadingTime += Time.DeltaTime;
                        UpdateBar();
                        yield return WaitForEndOfFrame.Instance;
                    }
                    Step++;
                    break;
                default:
                    loadingDone = true;
                    break;
            }
            loadingTime += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        LoadingBar?.ValueTo(1f, BarFinishSeconds);
        yield return new WaitForSeconds(HomeDelaySeconds);
        LoadingUI?.SetActive(false);
        var nav = NavigationController.Instance;
        if (nav == null) Log.Error("LoadingController: no navigation controller; the home scene cannot open.", this);
        else nav.LoadSceneSelectMode(null);
    }

    void UpdateBar()
    {
        if (LoadingBar == null) return;
        var max = MaxLoadingTime > 0 ? MaxLoadingTime : 1f;
        LoadingBar.Value = Math.Min(loadingTime, max) / max;
    }
}

using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>
/// Rewarded advertisements over the ad mediation: starts it, keeps one advertisement loaded, retries failed loads
/// with growing delays, turns to the next ad unit every two shows, shows on request and calls the requester back
/// only when the reward is granted, and reports displays and revenue to analytics.
/// </summary>
public sealed class AppLovinManager : Component
{
    const string Tag = "[AppLovinManager]";
    public const string TotalRewardedKey = "TOTAL_RV";

    /// <summary>The mediation SDK key (a setting of the build).</summary>
    public string SDKKey = "";
    /// <summary>Rewarded ad unit ids in rotation order (settings of the build).</summary>
    public List<string> AndroidRewardedAdIds = new();
    public List<string> iOSRewardedAdIds = new();

    static AppLovinManager? instance;

    /// <summary>What the rotation and the reward slot hold for this run.</summary>
    sealed class RunState : IDisposable
    {
        public IAdMediation mediation = null!;
        public bool standalone;
        public bool rewardedSetUp;
        public bool started;
        public List<string> rewardedAdIds = new();
        public int currentRewardedAdIndex;
        public string currentRewardedAdId = "";
        public int rewardedAdCount;
        public int adCountToChangeAdUnit = 2;
        public int retryAttempt;
        public Action? onRewardedAdSucceeded;
        public int totalRewardedAds;
        public float lastRetryDelaySeconds;
        public Action? onRewardedAdLoaded;

        public void Dispose()
        {
            if ((mediation as LocalAdMediation)?.Showing is { IsDestroyed: false } s) GameObject.Destroy(s.GameObject);
        }
    }

    // Until a services root starts the real mediation (a level opened without the boot, screen tests), a
    // stand-in with one advertisement ready serves the reward buttons.
    static RunState S
    {
        get
        {
            var s = GameRun.Current.Part<RunState>();
            if (!s.started)
            {
                s.started = true;
                StartStandalone(s, null);
            }
            return s;
        }
    }

    public static AppLovinManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public static List<string> RewardedAdIds { get => S.rewardedAdIds; set => S.rewardedAdIds = value; }
    public static int currentRewardedAdIndex { get => S.currentRewardedAdIndex; set => S.currentRewardedAdIndex = value; }
    public static string currentRewardedAdId { get => S.currentRewardedAdId; set => S.currentRewardedAdId = value; }
    public static int RewardedAdCount { get => S.rewardedAdCount; set => S.rewardedAdCount = value; }
    public static int AdCountToChangeAdUnit { get => S.adCountToChangeAdUnit; set => S.adCountToChangeAdUnit = value; }
    public static int RewardedAd_RetryAttempt { get => S.retryAttempt; set => S.retryAttempt = value; }
    public static Action? OnRewardedAdSucceeded { get => S.onRewardedAdSucceeded; set => S.onRewardedAdSucceeded = value; }
    public static int totalRewardedAds { get => S.totalRewardedAds; set => S.totalRewardedAds = value; }

    /// <summary>The delay of the reload scheduled after the latest failed load, seconds.</summary>
    public static float LastRetryDelaySeconds { get => S.lastRetryDelaySeconds; private set => S.lastRetryDelaySeconds = value; }

    /// <summary>Raised each time a rewarded advertisement has finished loading.</summary>
    public static event Action? OnRewardedAdLoaded
    {
        add => S.onRewardedAdLoaded += value;
        remove => S.onRewardedAdLoaded -= value;
    }

    static IAdMediation mediation => S.mediation;
    static bool standalone => S.standalone;

    /// <summary>The mediation in use; tests put their own in place before the services start.</summary>
    public static IAdMediation Mediation
    {
        get => S.mediation;
        set => S.mediation = value;
    }

    /// <summary>The advertisement on screen, or none.</summary>
    public static SimulatedAdvertisement? Showing => (mediation as LocalAdMediation)?.Showing;

    /// <summary>Whether a manager is in place to serve ad buttons (the component, or the ready set-up of tests).</summary>
    public static bool HasManager => Instance != null || standalone;

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
        var settings = BuildSettings.Current;
        StartWith(LocalAdMediation.FromSettings(settings));
        SDKKey = settings.GetString("appLovinSdkKey") ?? "";
        AndroidRewardedAdIds = settings.GetStringList("rewardedAdUnitIds").ToList();
        iOSRewardedAdIds = settings.GetStringList("iosRewardedAdUnitIds").ToList();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        RewardedAdIds = AndroidRewardedAdIds;
        currentRewardedAdId = RewardedAdIds.Count > currentRewardedAdIndex ? RewardedAdIds[currentRewardedAdIndex] : "";
        totalRewardedAds = Prefs.GetInt(TotalRewardedKey, 0);
        if (RewardedAdIds.Count == 0) Log.Warning($"{Tag} No rewarded ad unit in the build settings (\"rewardedAdUnitIds\"); advertisements are off.");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Initialize(bool appOpen, bool banner, bool interstitial, bool rewarded)
    {
        void OnInitialized()
        {
            mediation.OnSdkInitialized -= OnInitialized;
            Log.Info($"{Tag} AppLovin MAX SDK is initialized, start loading ads");
            if (rewarded) InitializeRewardedAds();
        }
        mediation.OnSdkInitialized += OnInitialized;
        mediation.Initialize(Instance?.SDKKey ?? "");
    }

    static void InitializeRewardedAds()
    {
        SubscribeRewardedCallbacks();
        LoadRewardedAd();
    }

    static void SubscribeRewardedCallbacks()
    {
        var s = S;
        if (s.rewardedSetUp) return;
        s.rewardedSetUp = true;
        var mediation = s.mediation;
        mediation.OnAdLoaded += OnRewardedAdLoadedEvent;
        mediation.OnAdLoadFailed += OnRewardedAdLoadFailedEvent;
        mediation.OnAdDisplayed += OnRewardedAdDisplayedEvent;
        mediation.OnAdClicked += OnRewardedAdClickedEvent;
        mediation.OnAdHidden += OnRewardedAdHiddenEvent;
        mediation.OnAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        mediation.OnAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        mediation.OnAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
    }

    public static bool IsRewardedAdReady() => mediation.IsRewardedAdReady(currentRewardedAdId);

    /// <summary>
    /// Shows the ready advertisement; <paramref name="onSucceeded"/> runs when, and only when, the reward is granted.
    /// Each request replaces the pending callback of an earlier one.
    /// </summary>
    public static void ShowRewardedAd(Action? onSucceeded)
    {
        OnRewardedAdSucceeded = onSucceeded;
        if (IsRewardedAdReady())
        {
            AnalyticsManager.LogEvent("rewarded_attempt");
            RewardedAdCount++;
            mediation.ShowRewardedAd(currentRewardedAdId);
            return;
        }
        Log.Error($"{Tag} Rewarded Ad is not ready yet. Requesting for the next time.");
        LoadRewardedAd();
    }

    public static void LoadRewardedAd()
    {
        mediation.LoadRewardedAd(currentRewardedAdId);
        GameAnalyticsManager.NewAdEvent("Request", GameAnalyticsManager.AdRewardedVideo, "AppLovin", currentRewardedAdId);
    }

    /// <summary>Opens the mediation debugger over whatever scene is showing.</summary>
    public static void ShowMediationDebugger() => mediation.ShowMediationDebugger();

    static void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdLoadedEvent");
        var handlers = S.onRewardedAdLoaded;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Error($"{Tag} A loaded-ad listener failed: {e.Message}"); }
            }
        GameAnalyticsManager.NewAdEvent("Loaded", GameAnalyticsManager.AdRewardedVideo, adInfo.NetworkName, adInfo.NetworkPlacement);
        RewardedAd_RetryAttempt = 0;
    }

    static void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Load reward ads failed, adUnitId: {1}, error {2}", Tag, adUnitId, error.Code));
        RewardedAd_RetryAttempt++;
        LastRetryDelaySeconds = RetryDelaySeconds(RewardedAd_RetryAttempt);
        if (GameLoop.Current != null) Delayed.CallOnWallClock(LastRetryDelaySeconds, LoadRewardedAd);
    }

    /// <summary>2, 4, 8 … 64 seconds for the first, second, third … failure in a row.</summary>
    public static float RetryDelaySeconds(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    static void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdDisplayedEvent");
        AppsFlyerManager.LogEvent("af_rewarded");
        AnalyticsManager.LogEvent("af_rewarded");
        GameAnalyticsManager.NewAdEvent("Show", GameAnalyticsManager.AdRewardedVideo, adInfo.NetworkName, adInfo.NetworkPlacement);
        totalRewardedAds++;
        Prefs.SetInt(TotalRewardedKey, totalRewardedAds);
        Prefs.Save();
        AnalyticsManager.SetUserProperty("total_rewarded_ads", totalRewardedAds.ToString(CultureInfo.InvariantCulture));
        AnalyticsManager.SetUserProperty("rv_last_placement", adInfo.Placement);
        AnalyticsManager.SetUserProperty("rv_last_ad_network", adInfo.NetworkName);
        LogMilestones(totalRewardedAds);
    }

    static void LogMilestones(int total)
    {
        var reward = total switch { 3 => "campaign_ad_reward_view_3", 6 => "campaign_ad_reward_view_6", _ => null };
        if (reward != null) LogCampaign(reward);
        // Rewarded advertisements are the only format, so their total is the total of all displays.
        var all = total switch
        {
            5 => "campaign_ad_total_view_5",
            10 => "campaign_ad_total_view_10",
            15 => "campaign_ad_total_view_15",
            20 => "campaign_ad_total_view_20",
            _ => null,
        };
        if (all != null) LogCampaign(all);
    }

    static void LogCampaign(string name)
    {
        FirebaseManager.LogEvent(name);
        AppsFlyerManager.LogEvent(name);
    }

    static void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        Log.Error($"{Tag} OnRewardedAdFailedToDisplayEvent");
        GameAnalyticsManager.NewAdEvent("FailedShow", GameAnalyticsManager.AdRewardedVideo, adInfo.NetworkName, adInfo.NetworkPlacement);
        LoadRewardedAd();
    }

    static void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdClickedEvent");
        GameAnalyticsManager.NewAdEvent("Clicked", GameAnalyticsManager.AdRewardedVideo, adInfo.NetworkName, adInfo.NetworkPlacement);
    }

    static void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdHiddenEvent");
        if (RewardedAdCount >= AdCountToChangeAdUnit && RewardedAdIds.Count > 0)
        {
            RewardedAdCount = 0;
            currentRewardedAdIndex = (currentRewardedAdIndex + 1) % RewardedAdIds.Count;
            currentRewardedAdId = RewardedAdIds[currentRewardedAdIndex];
        }
        LoadRewardedAd();
    }

    static void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdReceivedRewardEvent");
        // Taken out of the slot before it runs, so a request made by the reward itself is kept.
        var callback = OnRewardedAdSucceeded;
        OnRewardedAdSucceeded = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error($"{Tag} The reward callback failed: {e.Message}"); }
        AnalyticsManager.LogEvent("rewarded_success");
        GameAnalyticsManager.NewAdEvent("RewardReceived", GameAnalyticsManager.AdRewardedVideo, adInfo.NetworkName, adInfo.NetworkPlacement);
    }

    static void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"{Tag} OnRewardedAdRevenuePaidEvent");
        FirebaseManager.LogEventDirect("ad_impression",
        [
            new("ad_platform", "AppLovin"),
            new("ad_source", adInfo.NetworkName),
            new("ad_unit_name", adInfo.AdUnitIdentifier),
            new("ad_format", adInfo.AdFormat),
            new("value", adInfo.Revenue),
            new("currency", "USD"),
        ]);
        AppsFlyerManager.LogAdRevenue(adInfo);
    }

    /// <summary>The seconds a test advertisement lasts (see <see cref="StartStandalone(LocalAdMediation?)"/>).</summary>
    internal const float TestAdSeconds = 1.5f;

    /// <summary>
    /// Whether an advertisement can be had; false stands for "no fill" (tests, trying the greyed buttons). Setting it
    /// back to true finishes a load at once, so the buttons light up again.
    /// </summary>
    public static bool AdAvailable
    {
        get => mediation is not LocalAdMediation local || local.Fill;
        set
        {
            if (mediation is not LocalAdMediation local) return;
            local.Fill = value;
            if (!value)
            {
                local.DropLoaded();
                return;
            }
            if (local.IsRewardedAdReady(currentRewardedAdId)) return;
            mediation.LoadRewardedAd(currentRewardedAdId);
            local.CompleteLoadsNow();
        }
    }

    /// <summary>
    /// A started mediation with one test ad unit and an advertisement loaded on it, without the services root: a
    /// level opened without the boot (and screen tests) gets a ready advertisement of <see cref="TestAdSeconds"/> at once.
    /// </summary>
    internal static void StartStandalone(LocalAdMediation? with = null) => StartStandalone(GameRun.Current.Part<RunState>(), with);

    static void StartStandalone(RunState s, LocalAdMediation? with)
    {
        s.Dispose();
        s.started = true;
        s.onRewardedAdLoaded = null;
        s.onRewardedAdSucceeded = null;
        s.rewardedSetUp = false;
        s.rewardedAdIds = ["test-rv"];
        s.currentRewardedAdIndex = 0;
        s.currentRewardedAdId = s.rewardedAdIds[0];
        s.rewardedAdCount = 0;
        s.retryAttempt = 0;
        s.totalRewardedAds = 0;
        s.lastRetryDelaySeconds = 0;
        var local = with ?? new LocalAdMediation(initDelaySeconds: 0, loadLatencySeconds: 0, failRate: 0, adSeconds: TestAdSeconds, seed: 1);
        s.mediation = local;
        local.MarkInitialized();
        SubscribeRewardedCallbacks();
        local.Preload(s.currentRewardedAdId);
        s.standalone = true;
    }

    /// <summary>The services root's start: nothing loaded yet, on the given mediation.</summary>
    static void StartWith(IAdMediation with)
    {
        var s = S;
        s.Dispose();
        s.onRewardedAdLoaded = null;
        s.onRewardedAdSucceeded = null;
        s.rewardedSetUp = false;
        s.standalone = false;
        s.rewardedAdIds = new();
        s.currentRewardedAdIndex = 0;
        s.currentRewardedAdId = "";
        s.rewardedAdCount = 0;
        s.retryAttempt = 0;
        s.totalRewardedAds = 0;
        s.lastRetryDelaySeconds = 0;
        s.mediation = with;
    }
}

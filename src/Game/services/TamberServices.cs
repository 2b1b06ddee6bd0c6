using LoopQuest.Engine;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>
/// The root of the outside-service wrappers: one object from the boot scene to the end of the process, the
/// wrappers being components among its children. Starts them once, in a fixed order, records the first start
/// of the app and reports the opening.
/// </summary>
public sealed class TamberServices : Component
{
    public const string FirstOpenKey = "first_open";

    static TamberServices? instance;

    /// <summary>The single live root, or none.</summary>
    public static TamberServices? Instance => instance is { IsDestroyed: false } ? instance : null;

    sealed class RunState
    {
        public bool isFirstOpen, isInitialized;
        public bool adConfigAppOpen = true, adConfigBanner = true, adConfigInterstitial = true, adConfigRewarded = true;
    }

    static RunState S => GameRun.Current.Part<RunState>();

    /// <summary>True for a run that began with the very first start of the app.</summary>
    public static bool IsFirstOpen { get => S.isFirstOpen; set => S.isFirstOpen = value; }

    /// <summary>One flag per advertisement format, handed to the ad wrapper when services start.</summary>
    public static bool adConfigAppOpen { get => S.adConfigAppOpen; set => S.adConfigAppOpen = value; }
    public static bool adConfigBanner { get => S.adConfigBanner; set => S.adConfigBanner = value; }
    public static bool adConfigInterstitial { get => S.adConfigInterstitial; set => S.adConfigInterstitial = value; }
    public static bool adConfigRewarded { get => S.adConfigRewarded; set => S.adConfigRewarded = value; }

    /// <summary>True once <see cref="Initialize"/> has run in this run.</summary>
    public static bool IsInitialized { get => S.isInitialized; private set => S.isInitialized = value; }

    public InternetChecker? InternetChecker;
    public AppsFlyerManager? AppsFlyerManager;
    public ByteBrewManager? ByteBrewManager;
    public GameAnalyticsManager? GameAnalyticsManager;
    public FacebookManager? FacebookManager;
    public FirebaseManager? FirebaseManager;
    public AppLovinManager? AppLovinManager;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// True for a wrapper under a root that is not the live one: a second root destroys itself, and until it is
    /// gone its wrappers must not take the first's place (their start-up would replace its instances and its
    /// mediation). A wrapper without a root (tests, tools) is never going away.
    /// </summary>
    internal static bool IsGoingAway(Component wrapper)
    {
        var root = wrapper.GetComponentInParent<TamberServices>(includeInactive: true);
        return root != null && !ReferenceEquals(root, Instance);
    }

    /// <summary>The root with its seven wrappers as children, in the order they start.</summary>
    public static TamberServices Create()
    {
        var go = new GameObject("TamberServices");
        go.SetActive(false);
        var root = go.AddComponent<TamberServices>();
        new GameObject("InternetChecker", go.Transform).AddComponent<InternetChecker>();
        new GameObject("AppsFlyerManager", go.Transform).AddComponent<AppsFlyerManager>();
        new GameObject("ByteBrewManager", go.Transform).AddComponent<ByteBrewManager>();
        new GameObject("GameAnalyticsManager", go.Transform).AddComponent<GameAnalyticsManager>();
        new GameObject("FirebaseManager", go.Transform).AddComponent<FirebaseManager>();
        new GameObject("FacebookManager", go.Transform).AddComponent<FacebookManager>();
        new GameObject("AppLovinManager", go.Transform).AddComponent<AppLovinManager>();
        go.SetActive(true);
        return root;
    }

    /// <summary>Stores which advertisement formats the ad wrapper may use.</summary>
    public static void SetAdConfig(bool appOpen, bool banner, bool interstitial, bool rewarded)
    {
        adConfigAppOpen = appOpen;
        adConfigBanner = banner;
        adConfigInterstitial = interstitial;
        adConfigRewarded = rewarded;
    }

    /// <summary>Starts the outside services; called once per process by the boot.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning("[TamberServices] Initialize was called again; the services are already started.");
            return;
        }
        IsInitialized = true;
        var root = Instance;

        Log.Info("[TamberServices] Initialize InternetChecker");
        var checker = root?.GetComponentInChildren<InternetChecker>(true);
        if (root != null) root.InternetChecker = checker;
        checker?.Initialize();

        Log.Info("[TamberServices] Initialize AppsFlyerManager");
        var appsFlyer = root?.GetComponentInChildren<AppsFlyerManager>(true);
        if (root != null) root.AppsFlyerManager = appsFlyer;
        appsFlyer?.Initialize();

        Log.Info("[TamberServices] Initialize ByteBrewManager");
        var byteBrew = root?.GetComponentInChildren<ByteBrewManager>(true);
        if (root != null) root.ByteBrewManager = byteBrew;
        byteBrew?.Initialize();

        Log.Info("[TamberServices] Initialize GameAnalyticsManager");
        var gameAnalytics = root?.GetComponentInChildren<GameAnalyticsManager>(true);
        if (root != null) root.GameAnalyticsManager = gameAnalytics;
        gameAnalytics?.Initialize();

        Log.Info("[TamberServices] Initialize FirebaseManager");
        var firebase = root?.GetComponentInChildren<FirebaseManager>(true);
        if (root != null) root.FirebaseManager = firebase;
        firebase?.Initialize();

        Log.Info("[TamberServices] Initialize FacebookManager");
        var facebook = root?.GetComponentInChildren<FacebookManager>(true);
        if (root != null) root.FacebookManager = facebook;
        facebook?.Initialize();

        Log.Info("[TamberServices] Initialize AppLovinManager");
        if (root != null) root.AppLovinManager = root.GetComponentInChildren<AppLovinManager>(true);
        if (root?.AppLovinManager != null)
            Tamber.Services.AppLovinManager.Initialize(adConfigAppOpen, adConfigBanner, adConfigInterstitial, adConfigRewarded);

        CheckFirstOpen();
        AnalyticsManager.LogAppOpen();
    }

    static void CheckFirstOpen()
    {
        if (Prefs.HasKey(FirstOpenKey))
        {
            IsFirstOpen = false;
            return;
        }
        // Written and flushed before any first-start event, so a crash later in this run never repeats them.
        Prefs.SetInt(FirstOpenKey, 1);
        Prefs.Save();
        IsFirstOpen = true;
        Tamber.Services.ByteBrewManager.NewCustomEvent("first_open");
        Tamber.Services.GameAnalyticsManager.NewDesignEvent("first_open");
        Tamber.Services.FirebaseManager.SetUserProperty("level_max", "1");
        Tamber.Services.ByteBrewManager.SetUserProperty("level_max", "1");
    }
}

using System.Globalization;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>What the mediation tells about an advertisement: its unit, format, network, placement and revenue (USD).</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement, double Revenue);

/// <summary>A failed load or display: the mediation's error code and a message.</summary>
public sealed record AdError(string Code, string Message);

/// <summary>The reward an advertisement grants.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// Ad mediation for rewarded advertisements: start, load on an ad unit, show, and the eight callbacks. Every
/// callback is delivered on the main thread.
/// </summary>
public interface IAdMediation
{
    bool IsInitialized { get; }
    void Initialize(string sdkKey);
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    void ShowMediationDebugger();

    event Action? OnSdkInitialized;
    event Action<string, AdInfo>? OnAdLoaded;
    event Action<string, AdError>? OnAdLoadFailed;
    event Action<string, AdInfo>? OnAdDisplayed;
    event Action<string, AdInfo>? OnAdClicked;
    event Action<string, AdInfo>? OnAdHidden;
    event Action<string, AdError, AdInfo>? OnAdDisplayFailed;
    event Action<string, AdReward, AdInfo>? OnAdReceivedReward;
    event Action<string, AdInfo>? OnAdRevenuePaid;
}

/// <summary>The state of one ad unit in the local mediation.</summary>
public enum AdUnitState { Idle, Loading, Ready, Showing, Failed }

/// <summary>
/// The mediation of this machine. It starts after a short delay, loads with a latency and a failure rate,
/// and shows a full-screen simulated advertisement in the window: a countdown, then a close button; closing
/// before the end grants nothing. While an advertisement is on screen the game's time scale is 0.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public const string FailRateEnvironmentVariable = "LOOPQUEST_AD_FAIL_RATE";
    static readonly string[] Networks = ["Loop Ads", "Quest Network", "Ring Media"];

    readonly Dictionary<string, AdUnitState> units = new(StringComparer.Ordinal);
    readonly Dictionary<string, AdInfo> loaded = new(StringComparer.Ordinal);
    readonly Random random;

    public LocalAdMediation(float initDelaySeconds = 0.5f, float loadLatencySeconds = 1f, double failRate = 0, float adSeconds = 5f, int? seed = null)
    {
        InitDelaySeconds = Math.Max(0, initDelaySeconds);
        LoadLatencySeconds = Math.Max(0, loadLatencySeconds);
        FailRate = Math.Clamp(failRate, 0, 1);
        AdSeconds = Math.Max(0.1f, adSeconds);
        random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>The mediation as the build settings describe it (the environment may raise the failure rate).</summary>
    public static LocalAdMediation FromSettings(BuildSettings settings)
    {
        var failRate = settings.GetDouble("adFailRate", 0);
        var env = Environment.GetEnvironmentVariable(FailRateEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (double.TryParse(env, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 1) failRate = r;
            else Log.Warning($"LocalAdMediation: {FailRateEnvironmentVariable} {Quote.Short(env)} is not a number from 0 to 1; it is ignored.");
        }
        return new LocalAdMediation(
            (float)settings.GetDouble("adInitDelaySeconds", 0.5),
            (float)settings.GetDouble("adLoadLatencySeconds", 1.0),
            failRate,
            (float)settings.GetDouble("adDurationSeconds", 5.0));
    }

    public float InitDelaySeconds { get; }
    public float LoadLatencySeconds { get; }
    public double FailRate { get; set; }
    public float AdSeconds { get; }
    /// <summary>False stands for "no fill": every load fails (tests, trying the greyed buttons by hand).</summary>
    public bool Fill { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";
    /// <summary>The advertisement on screen, or none.</summary>
    public SimulatedAdvertisement? Showing { get; private set; }

    public IReadOnlyDictionary<string, AdUnitState> Units => units;

    public event Action? OnSdkInitialized;
    public event Action<string, AdInfo>? OnAdLoaded;
    public event Action<string, AdError>? OnAdLoadFailed;
    public event Action<string, AdInfo>? OnAdDisplayed;
    public event Action<string, AdInfo>? OnAdClicked;
    public event Action<string, AdInfo>? OnAdHidden;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailed;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedReward;
    public event Action<string, AdInfo>? OnAdRevenuePaid;

    public void Initialize(string sdkKey)
    {
        SdkKey = sdkKey ?? "";
        After(InitDelaySeconds, () =>
        {
            IsInitialized = true;
            OnSdkInitialized?.Invoke();
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            After(0, () => OnAdLoadFailed?.Invoke(adUnitId ?? "", new AdError("InvalidConfiguration", "no ad unit id")));
            return;
        }
        if (units.GetValueOrDefault(adUnitId) is AdUnitState.Loading or AdUnitState.Showing) return;
        if (loaded.TryGetValue(adUnitId, out var ready))
        {
            After(0, () => OnAdLoaded?.Invoke(adUnitId, ready));
            return;
        }
        units[adUnitId] = AdUnitState.Loading;
        After(LoadLatencySeconds, () => CompleteLoad(adUnitId));
    }

    void CompleteLoad(string adUnitId)
    {
        if (units.GetValueOrDefault(adUnitId) != AdUnitState.Loading) return;
        if (!Fill || random.NextDouble() < FailRate)
        {
            units[adUnitId] = AdUnitState.Failed;
            OnAdLoadFailed?.Invoke(adUnitId, Fill ? new AdError("NoFill", "no advertisement to show") : new AdError("NoFill", "fill is turned off"));
            return;
        }
        var info = NewInfo(adUnitId);
        loaded[adUnitId] = info;
        units[adUnitId] = AdUnitState.Ready;
        OnAdLoaded?.Invoke(adUnitId, info);
    }

    /// <summary>Finishes a pending load now (tests and the developer hook that turns fill back on).</summary>
    public void CompleteLoadsNow()
    {
        foreach (var unit in units.Where(u => u.Value is AdUnitState.Loading or AdUnitState.Failed or AdUnitState.Idle).Select(u => u.Key).ToList())
        {
            units[unit] = AdUnitState.Loading;
            CompleteLoad(unit);
        }
    }

    /// <summary>Started at once, without the start-up delay (tests).</summary>
    public void MarkInitialized() => IsInitialized = true;

    /// <summary>An advertisement already loaded on <paramref name="adUnitId"/>, without callbacks (tests).</summary>
    public void Preload(string adUnitId)
    {
        loaded[adUnitId] = NewInfo(adUnitId);
        units[adUnitId] = AdUnitState.Ready;
    }

    /// <summary>Drops every loaded advertisement (the no-fill hook).</summary>
    public void DropLoaded()
    {
        foreach (var unit in loaded.Keys.ToList())
            if (units.GetValueOrDefault(unit) == AdUnitState.Ready) units[unit] = AdUnitState.Idle;
        loaded.Clear();
    }

    AdInfo NewInfo(string adUnitId)
    {
        var network = Networks[random.Next(Networks.Length)];
        // A small revenue per impression, in USD, as networks pay for a rewarded video.
        var revenue = Math.Round(0.002 + random.NextDouble() * 0.02, 6);
        return new AdInfo(adUnitId, "REWARDED", network, network.Replace(' ', '_').ToLowerInvariant() + "_rv", "default", revenue);
    }

    public bool IsRewardedAdReady(string adUnitId) =>
        IsInitialized && adUnitId != null && units.GetValueOrDefault(adUnitId) == AdUnitState.Ready && Showing == null;

    public void ShowRewardedAd(string adUnitId)
    {
        if (!IsRewardedAdReady(adUnitId) || !loaded.TryGetValue(adUnitId, out var info) || GameLoop.Current == null)
        {
            var unknown = new AdInfo(adUnitId ?? "", "REWARDED", "", "", "", 0);
            After(0, () => OnAdDisplayFailed?.Invoke(adUnitId ?? "", new AdError("AdNotReady", "no advertisement is ready"), unknown));
            return;
        }
        loaded.Remove(adUnitId);
        units[adUnitId] = AdUnitState.Showing;
        Showing = SimulatedAdvertisement.Create(this, adUnitId, info, AdSeconds);
        PauseGame();
        OnAdDisplayed?.Invoke(adUnitId, info);
        OnAdRevenuePaid?.Invoke(adUnitId, info);
    }

    internal void Clicked(SimulatedAdvertisement ad)
    {
        if (ReferenceEquals(ad, Showing)) OnAdClicked?.Invoke(ad.AdUnitId, ad.Info);
    }

    /// <summary>The advertisement was closed: the reward first when it was watched to the end, then hidden.</summary>
    internal void Closed(SimulatedAdvertisement ad, bool watched)
    {
        if (!ReferenceEquals(ad, Showing)) return;
        Showing = null;
        units[ad.AdUnitId] = AdUnitState.Idle;
        ResumeGame();
        if (watched) OnAdReceivedReward?.Invoke(ad.AdUnitId, new AdReward("reward", 1), ad.Info);
        OnAdHidden?.Invoke(ad.AdUnitId, ad.Info);
    }

    /// <summary>The advertisement went with its scene before it was closed: nothing is granted.</summary>
    internal void Lost(SimulatedAdvertisement ad)
    {
        if (!ReferenceEquals(ad, Showing)) return;
        Showing = null;
        units[ad.AdUnitId] = AdUnitState.Idle;
        ResumeGame();
        OnAdHidden?.Invoke(ad.AdUnitId, ad.Info);
    }

    float pausedTimeScale = 1f;
    bool paused;

    void PauseGame()
    {
        if (paused) return;
        paused = true;
        pausedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    void ResumeGame()
    {
        if (!paused) return;
        paused = false;
        if (GameLoop.Current != null) Time.TimeScale = pausedTimeScale;
    }

    public void ShowMediationDebugger()
    {
        if (GameLoop.Current == null) return;
        MediationDebugger.Show(this);
    }

    /// <summary>Runs on the main thread after seconds of the wall clock; with no frame loop (a process without a game), at once.</summary>
    static void After(float seconds, Action action)
    {
        if (GameLoop.Current == null)
        {
            action();
            return;
        }
        Delayed.CallOnWallClock(seconds, action);
    }
}

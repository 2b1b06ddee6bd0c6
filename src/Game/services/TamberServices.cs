using LoopQuest.Engine;

namespace Tamber.Services;

/// <summary>
/// The root of the outside-service wrappers: one object from the boot scene to the end of the process.
/// The wrappers themselves are not part of the game yet; the boot still sets the advertisement formats and
/// starts the services through here, once.
/// </summary>
public sealed class TamberServices : Component
{
    static TamberServices? instance;

    /// <summary>The single live root, or none.</summary>
    public static TamberServices? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>True for a run that began with the very first start of the app.</summary>
    public static bool IsFirstOpen;

    /// <summary>One flag per advertisement format, handed to the ad wrapper when services start.</summary>
    public static bool adConfigAppOpen = true, adConfigBanner = true, adConfigInterstitial = true, adConfigRewarded = true;

    /// <summary>True once <see cref="Initialize"/> has run in this process.</summary>
    public static bool IsInitialized { get; private set; }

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
    }

    /// <summary>Back to a process that has started nothing (tests that boot more than once).</summary>
    internal static void ResetProcessState()
    {
        IsInitialized = false;
        IsFirstOpen = false;
        adConfigAppOpen = adConfigBanner = adConfigInterstitial = adConfigRewarded = true;
    }
}

using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;

namespace Tamber.Services;

/// <summary>AppsFlyer: in-app events, advertisement revenue and the conversion-data callbacks.</summary>
public sealed class AppsFlyerManager : Component
{
    public const string Backend = "AppsFlyer";

    /// <summary>The AppsFlyer developer key and the store id used on iOS (settings of the build).</summary>
    public string devKey = "", iosAppId = "";

    static AppsFlyerManager? instance;
    public static AppsFlyerManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
        devKey = BuildSettings.Current.GetString("appsFlyerDevKey") ?? "";
        iosAppId = BuildSettings.Current.GetString("appsFlyerIosAppId") ?? "";
    }

    public void Initialize()
    {
        // The key is a secret of the build: only whether one is set is written down.
        AnalyticsSink.Write(new(Backend, "start", "AppsFlyer",
            [new("devKey", devKey.Length > 0 ? "set" : "none"), new("iosAppId", iosAppId)]));
        AnalyticsSink.Write(new(Backend, "start", "AdRevenue", AnalyticsRecord.NoFields));
    }

    /// <summary>An in-app event with an empty value map; an empty name is ignored.</summary>
    public static void LogEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AnalyticsSink.Write(new(Backend, "event", eventName, AnalyticsRecord.NoFields));
    }

    public static void LogAdRevenue(AdInfo adInfo)
    {
        AnalyticsSink.Write(new(Backend, "ad_revenue", adInfo.NetworkName,
        [
            new("monetizationNetwork", adInfo.NetworkName),
            new("mediationNetwork", "ApplovinMax"),
            new("revenue", adInfo.Revenue),
            new("currency", "USD"),
            new("additional.ad_platform", "AppLovin"),
            new("additional.ad_source", adInfo.NetworkName),
            new("additional.ad_unit_name", adInfo.AdUnitIdentifier),
            new("additional.ad_format", adInfo.AdFormat),
            new("additional.value", adInfo.Revenue.ToString("0.0000", CultureInfo.InvariantCulture)),
            new("additional.currency", "USD"),
        ]));
    }

    public void onConversionDataSuccess(string conversionData) => Log.Info("AppsFlyer didReceiveConversionData");
    public void onConversionDataFail(string error) => Log.Info("AppsFlyer didReceiveConversionDataWithError");
    public void onAppOpenAttribution(string attributionData) => Log.Info("AppsFlyer onAppOpenAttribution");
    public void onAppOpenAttributionFailure(string error) => Log.Info("AppsFlyer onAppOpenAttributionFailure");
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace Tamber.Services;

/// <summary>
/// Rewarded advertisements. No ad network is wired into this build: a "shown" advertisement is a short
/// on-screen placeholder that grants the reward when it runs out, so every reward button can be tried.
/// The player may close it early, which grants nothing, as a real advertisement closed early would.
/// </summary>
public static class AppLovinManager
{
    /// <summary>How long the placeholder advertisement plays before the reward is granted, real seconds.</summary>
    public const float PlaceholderSeconds = 1.5f;

    static bool adAvailable = true;
    static Action? onRewardedAdSucceeded;

    /// <summary>Raised each time an advertisement becomes ready to show.</summary>
    public static event Action? OnRewardedAdLoaded;

    /// <summary>
    /// Whether an advertisement can be shown; false stands for "no fill" (tests, trying the greyed buttons).
    /// Setting it back to true reports a loaded advertisement.
    /// </summary>
    public static bool AdAvailable
    {
        get => adAvailable;
        set
        {
            var became = value && !adAvailable;
            adAvailable = value;
            if (became) RaiseLoaded();
        }
    }

    /// <summary>The placeholder on screen now, or none.</summary>
    public static RewardedAdPlaceholder? Showing { get; private set; }

    /// <summary>Whether an advertisement is ready to show (false while one is on screen).</summary>
    public static bool IsRewardedAdReady() => adAvailable && Showing == null;

    /// <summary>
    /// Shows an advertisement; <paramref name="onSucceeded"/> runs only when the reward is granted. Each
    /// request replaces the pending callback of an earlier one, so only the newest requester can be rewarded.
    /// </summary>
    public static void ShowRewardedAd(Action? onSucceeded)
    {
        onRewardedAdSucceeded = onSucceeded;
        if (!IsRewardedAdReady() || GameLoop.Current == null)
        {
            Log.Error("[AppLovinManager] Rewarded Ad is not ready yet. Requesting for the next time.");
            return;
        }
        AnalyticsManager.LogEvent("rewarded_attempt");
        Showing = RewardedAdPlaceholder.Create();
    }

    /// <summary>The placeholder ran out: the reward is granted to the pending requester.</summary>
    internal static void OnPlaceholderFinished(RewardedAdPlaceholder ad, bool rewarded)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        if (rewarded)
        {
            Log.Info("[AppLovinManager] OnRewardedAdReceivedRewardEvent");
            var callback = onRewardedAdSucceeded;
            onRewardedAdSucceeded = null;
            AnalyticsManager.LogEvent("rewarded_success");
            // The requester's reward may throw; the ad bookkeeping above is already done.
            try { callback?.Invoke(); }
            catch (Exception e) { Log.Error($"[AppLovinManager] The reward callback failed: {e.Message}"); }
        }
        Log.Info("[AppLovinManager] OnRewardedAdHiddenEvent");
        RaiseLoaded();
    }

    /// <summary>The placeholder was destroyed with its scene before it ended: nothing is granted.</summary>
    internal static void OnPlaceholderLost(RewardedAdPlaceholder ad)
    {
        if (ReferenceEquals(Showing, ad)) Showing = null;
    }

    static void RaiseLoaded()
    {
        if (!adAvailable) return;
        Log.Info("[AppLovinManager] OnRewardedAdLoadedEvent");
        var handlers = OnRewardedAdLoaded;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"[AppLovinManager] A loaded-ad listener failed: {e.Message}"); }
        }
    }

    /// <summary>Back to a ready advertisement, no pending callback and no listeners (tests).</summary>
    internal static void ResetProcessState()
    {
        adAvailable = true;
        onRewardedAdSucceeded = null;
        OnRewardedAdLoaded = null;
        if (Showing is { IsDestroyed: false } s) GameObject.Destroy(s.GameObject);
        Showing = null;
    }
}

/// <summary>The stand-in advertisement: a full-screen card over every screen that counts down and grants the reward.</summary>
public sealed class RewardedAdPlaceholder : Component
{
    /// <summary>Sorting order above the scene screens, the boot screen and the transition cover.</summary>
    public const int CanvasOrder = 1000;

    /// <summary>Real seconds left before the reward.</summary>
    public float remaining = AppLovinManager.PlaceholderSeconds;
    public Text? txtCountdown;
    public Button? btnClose;
    bool finished;
    int shownSeconds = -1;

    protected override void Update()
    {
        if (finished) return;
        remaining -= Time.UnscaledDeltaTime;
        var whole = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        if (whole != shownSeconds && txtCountdown != null)
        {
            shownSeconds = whole;
            txtCountdown.Value = whole > 0 ? "Reward in " + whole.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Reward granted";
        }
        if (remaining <= 0f) Finish(true);
    }

    /// <summary>Closes the advertisement early: no reward.</summary>
    public void Close() => Finish(false);

    void Finish(bool rewarded)
    {
        if (finished) return;
        finished = true;
        GameObject.Destroy(GameObject);
        AppLovinManager.OnPlaceholderFinished(this, rewarded);
    }

    protected override void OnDestroy()
    {
        if (!finished) AppLovinManager.OnPlaceholderLost(this);
    }

    internal static RewardedAdPlaceholder Create()
    {
        var go = new GameObject("RewardedAdPlaceholder");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = CanvasOrder;
        var ad = go.AddComponent<RewardedAdPlaceholder>();

        // Swallows every touch: nothing behind the advertisement may be pressed while it plays.
        var dim = new GameObject("pnlBlockInput", go.Transform).AddComponent<Image>();
        dim.RectTransform.FillParent();
        dim.Color = new Color(0.05f, 0.05f, 0.08f, 0.92f);

        var card = new GameObject("pnlAd", go.Transform).AddComponent<Image>();
        card.RectTransform.SizeDelta = new Vector2(860, 640);
        card.Color = Color.FromBytes(40, 44, 60);
        card.CornerRadius = 48;

        var title = new GameObject("txtTitle", card.Transform).AddComponent<Text>();
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-80, 140), new Vector2(0, -50));
        title.Value = "Advertisement";
        title.FontSize = 72;
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleCenter;
        title.RaycastTarget = false;

        var count = new GameObject("txtCountdown", card.Transform).AddComponent<Text>();
        count.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80, 120), new Vector2(0, 10));
        count.FontSize = 56;
        count.Color = new Color(1, 1, 1, 0.8f);
        count.Alignment = TextAnchor.MiddleCenter;
        count.RaycastTarget = false;
        ad.txtCountdown = count;

        var close = LoopQuest.Game.ScreenKit.Place(card.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(360, 120), new Vector2(0, 56));
        ad.btnClose = LoopQuest.Game.ScreenKit.Button(close, "Close", 50, new Color(1, 1, 1, 0.18f), Color.White, ad.Close);

        go.SetActive(true);
        return ad;
    }
}

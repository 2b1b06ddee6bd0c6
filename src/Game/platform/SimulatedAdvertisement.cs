using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Platform;

/// <summary>
/// The local mediation's advertisement: a full-screen card over every screen with a countdown in real time.
/// "Skip" closes it early and grants nothing; when the countdown ends the close button appears and closing
/// grants the reward. Kept across scene changes until it is closed.
/// </summary>
public sealed class SimulatedAdvertisement : Component
{
    /// <summary>Above the scene screens, the boot screen and the transition cover.</summary>
    public const int CanvasOrder = 1000;

    public Text? txtCountdown;
    public Text? txtNetwork;
    /// <summary>Closes before the end, without a reward.</summary>
    public Button? btnSkip;
    /// <summary>Appears when the countdown ends; closing grants the reward.</summary>
    public Button? btnClose;
    public Button? btnLearnMore;

    /// <summary>Real seconds left of the advertisement.</summary>
    public float remaining;

    /// <summary>
    /// Filled in by Create and used without a null check in Close, OnDestroy and the "Learn more"
    /// handler, so make this component through Create only.
    /// </summary>
    LocalAdMediation mediation = null!;
    public string AdUnitId { get; private set; } = "";
    public AdInfo Info { get; private set; } = null!;
    /// <summary>True once the countdown has ended.</summary>
    public bool Watched { get; private set; }
    /// <summary>
    /// Set by whichever of Close and OnDestroy runs first; it keeps the ending from being reported
    /// twice.
    /// </summary>
    bool closed;
    /// <summary>
    /// The number now on the label. It starts at -1, which the countdown can't produce, so the
    /// first Update writes the label whatever the length.
    /// </summary>
    int shownSeconds = -1;

    protected override void Update()
    {
        // Once watched, the countdown stays finished and the card waits for the player to close
        // it.
        if (closed || Watched) return;
        // Unscaled time keeps the countdown running at real speed even if the game's time scale is
        // zero.
        remaining -= Time.UnscaledDeltaTime;
        // Rounding up means 4.2 s left reads 5 and 0.3 s left reads 1, so 0 appears only when time
        // is up. The clamp keeps a long last frame, say -1.5, from showing as -1.
        var whole = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        // The text is rebuilt only when the whole second changes, not on each frame.
        if (whole != shownSeconds && txtCountdown != null)
        {
            shownSeconds = whole;
            txtCountdown.Value = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
        }
        // Past this point the countdown has just ended, so this part runs once; its message
        // replaces the "Reward in 0 s" written a moment earlier in the same call.
        if (remaining > 0f) return;
        Watched = true;
        if (txtCountdown != null) txtCountdown.Value = "Reward earned - close to collect";
        btnSkip?.GameObject.SetActive(false);
        btnClose?.GameObject.SetActive(true);
    }

    /// <summary>Closes the advertisement; the reward follows only when it was watched to the end.</summary>
    public void Close()
    {
        if (closed) return;
        // Must be set before the object is destroyed: OnDestroy sees it and stays silent, where
        // otherwise it would report Lost for an advertisement that was properly closed.
        closed = true;
        GameObject.Destroy(GameObject);
        mediation.Closed(this, Watched);
    }

    /// <summary>
    /// Covers destruction that didn't go through Close. The mediation is told through Lost, so a
    /// show can't end without word.
    /// </summary>
    protected override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        mediation.Lost(this);
    }

    internal static SimulatedAdvertisement Create(LocalAdMediation mediation, string adUnitId, AdInfo info, float seconds)
    {
        var go = new GameObject("SimulatedAdvertisement");
        go.SetActive(false);
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = CanvasOrder;
        var ad = go.AddComponent<SimulatedAdvertisement>();
        ad.mediation = mediation;
        ad.AdUnitId = adUnitId;
        ad.Info = info;
        ad.remaining = seconds;

        AdScreens.Current.BuildCard(ad, info);
        go.SetActive(true);
        return ad;
    }

    /// <summary>"Learn more": the mediation hears of the click.</summary>
    public void LearnMore() => mediation.Clicked(this);
}

/// <summary>The mediation debugger: an overlay listing the SDK state and every ad unit with its state.</summary>
public sealed class MediationDebugger : Component
{
    /// <summary>
    /// Higher than the advertisement's 1000, so the panel can be read while one is playing.
    /// </summary>
    public const int CanvasOrder = 1100;

    /// <summary>
    /// Not cleared when the panel closes. Open checks IsDestroyed instead, so a destroyed panel
    /// reads as none.
    /// </summary>
    static MediationDebugger? open;
    public static MediationDebugger? Open => open is { IsDestroyed: false } ? open : null;

    public Text? txtUnits;
    public Button? btnClose;
    LocalAdMediation mediation = null!;
    float refresh;

    public static MediationDebugger Show(LocalAdMediation mediation)
    {
        if (Open is { } already) return already;
        var go = new GameObject("MediationDebugger");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = CanvasOrder;
        var dbg = go.AddComponent<MediationDebugger>();
        dbg.mediation = mediation;

        AdScreens.Current.BuildDebugger(dbg);
        dbg.Fill();
        go.SetActive(true);
        open = dbg;
        return dbg;
    }

    protected override void Update()
    {
        refresh -= Time.UnscaledDeltaTime;
        if (refresh > 0) return;
        // Four refreshes a second at most. The field starts at zero, so the first Update refreshes
        // at once.
        refresh = 0.25f;
        Fill();
    }

    void Fill()
    {
        if (txtUnits != null) txtUnits.Value = AdScreens.Current.DebuggerText(mediation);
    }

    /// <summary>Closes the debugger.</summary>
    public void Close() => GameObject.Destroy(GameObject);
}

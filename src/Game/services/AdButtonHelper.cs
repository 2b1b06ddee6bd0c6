using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace Tamber.Services;

/// <summary>
/// Sits on a button that offers a rewarded advertisement: greys the listed elements while none is ready, and
/// tells the player so when the button is pressed anyway. The look is refreshed when the component is created
/// and whenever an advertisement has loaded, not when one is shown.
/// </summary>
public sealed class AdButtonHelper : Component
{
    /// <summary>The message shown on a press while no advertisement is ready.</summary>
    public const string NotAvailableText = "Ad is not available yet. Please try again in a few seconds!";

    /// <summary>Puts a message on screen; the screen stack, which lives above the services, sets it.</summary>
    public static Action<string> TellPlayer { get; set; } = _ => { };

    /// <summary>Whether the button's interactivity follows ad availability.</summary>
    public bool applyButtonInteractable;
    /// <summary>Elements greyed (effect factor 1) while no advertisement is ready.</summary>
    public List<UIEffect> visualObjectsEffected = new();
    public Button? button;
    bool subscribed;

    protected override void Awake()
    {
        button = GameObject.GetComponent<Button>();
        // Ahead of the screen's own handler: it decides on the readiness the player saw when pressing, before
        // the screen's handler puts an advertisement on screen (which makes none ready).
        button?.OnClick.PrependListener(OnButtonClick);
        UpdateAdAvailableStatus();
    }

    protected override void Start()
    {
        if (!AppLovinManager.HasManager)
        {
            Log.Error("AdManager is null", this);
            return;
        }
        AppLovinManager.OnRewardedAdLoaded += UpdateAdAvailableStatus;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) AppLovinManager.OnRewardedAdLoaded -= UpdateAdAvailableStatus;
        subscribed = false;
    }

    public void UpdateAdAvailableStatus()
    {
        var ready = AppLovinManager.IsRewardedAdReady();
        if (applyButtonInteractable && button != null) button.Interactable = ready;
        foreach (var e in visualObjectsEffected)
            if (e != null) e.EffectFactor = ready ? 0f : 1f;
    }

    public void OnButtonClick()
    {
        if (!AppLovinManager.HasManager)
        {
            Log.Error("AdManager is null", this);
            return;
        }
        if (AppLovinManager.IsRewardedAdReady()) return;
        TellPlayer(NotAvailableText);
    }
}

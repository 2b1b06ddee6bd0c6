using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// Opened when the hard-mode countdown runs out: a rescue for one extra-time item (or, with none, a rewarded
/// advertisement) restarts the countdown; giving up goes home with the level unchanged.
/// </summary>
public class UITimeOut : UIGroup
{
    public sealed class Data
    {
        /// <summary>Seconds the rescue grants.</summary>
        public int RescueTime;
    }

    public Button? btnRescue, btnCancel;
    /// <summary>The seconds granted, "+{0}".</summary>
    public Text? txtRescueTime;
    /// <summary>The items held, "{0}/1".</summary>
    public Text? txtExtraTime;
    public RectTransform? pnlContent;
    /// <summary>Shown when the rescue is paid with an item.</summary>
    public GameObject? pnlExtraTime;
    /// <summary>Shown when the rescue is paid with an advertisement.</summary>
    public GameObject? pnlAds;

    bool rescued;

    /// <summary>True once this showing's rescue has begun: its item is spent or its advertisement has paid.</summary>
    public bool IsRescued => rescued;

    public override void Show(object? data, Action? onCompleted)
    {
        rescued = false;
        if (data is Data d)
        {
            if (txtRescueTime != null) txtRescueTime.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", d.RescueTime);
        }
        else Log.Error($"UITimeOut: expected UITimeOut.Data, got {(data == null ? "none" : data.GetType().Name)}; the rescue time is left as it was.", this);

        PopupAnimation.Show(this, pnlContent?.Transform, PopupAnimation.HalfScale, onCompleted);

        var items = UserData.Instance.extraTime;
        var paidByItem = items > 0;
        pnlExtraTime?.SetActive(paidByItem);
        pnlAds?.SetActive(!paidByItem);
        if (paidByItem && txtExtraTime != null) txtExtraTime.Value = string.Format(CultureInfo.InvariantCulture, "{0}/1", items);
    }

    public override void Hide() => PopupAnimation.Hide(this, pnlContent?.Transform, base.Hide);

    /// <summary>
    /// One rescue per time-out: the screen is still up while it pops out, and a tap then must not spend a
    /// second item (or start an advertisement) for a rescue already under way.
    /// </summary>
    public void OnRescue()
    {
        if (rescued) return;
        AudioManager.Instance?.PlaySFXOneShot("button_click");
        if (UserData.Instance.ConsumeItem(UserData.ExtraTime, 1)) Rescue();
        else AppLovinManager.ShowRewardedAd(Rescue);
    }

    void Rescue()
    {
        if (rescued) return;
        rescued = true;
        GameplayManager.Instance?.OnRescue();
    }

    /// <summary>Gives up: home, the level left unfinished.</summary>
    public void OnCancel() => NavigationController.Instance?.LoadSceneSelectMode(null);
}

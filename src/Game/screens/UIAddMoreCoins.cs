/*
 * Trades one rewarded advertisement for coins by way of a callback that the requester supplies in
 * the data given to Show. The reward handler parks that callback in onHideCompleted and starts the
 * closing animation; when the animation ends, AfterHide hides the group and runs whatever is
 * parked. The close button takes the same path with nothing parked, so no coins are paid. The
 * pop-up itself never touches the coin balance.
 */
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// Offered when coins are short: one rewarded advertisement for coins. When the reward is granted the pop-up
/// closes, and once it has finished closing the requester's action runs (it pays the coins). A plain close runs nothing.
/// </summary>
public class UIAddMoreCoins : UIGroup
{
    public sealed class Data
    {
        /// <summary>Runs once the advertisement has paid and the pop-up has closed.</summary>
        public Action? onRequestSuccess;
    }

    public RectTransform? pnlPopup;
    public Button? btnAddMoreCoins;
    public Button? btnClose;
    public Data? uiData;
    /// <summary>Runs once after the next hide, then clears.</summary>
    public Action? onHideCompleted;

    bool wired;
    Action? onRewarded, afterHide;

    // Wired after the advertisement decoration on the button, which must see the advertisement still ready.
    protected override void Start() => Wire();

    void Wire()
    {
        // A second call does nothing, since doubled listeners would ask for two advertisements on
        // one tap.
        if (wired) return;
        wired = true;
        btnAddMoreCoins?.OnClick.AddListener(OnBtnAddMoreCoinsClicked);
        btnClose?.OnClick.AddListener(Hide);
    }

    public override void Show(object? data, Action? onCompleted)
    {
        // Null or data of another type leaves the previous uiData in place.
        if (data is Data d) uiData = d;
        // Drops an action left from an earlier showing, so a plain close of this one can't run it.
        onHideCompleted = null;
        PopupAnimation.Show(this, pnlPopup?.Transform, Vector3.Zero, onCompleted, stopRunning: false);
    }

    public override void Hide()
    {
        // The delegate is made once and reused by later hides.
        afterHide ??= AfterHide;
        PopupAnimation.Hide(this, pnlPopup?.Transform, afterHide);
    }

    void AfterHide()
    {
        base.Hide();
        // Cleared before the call, so an action that sets onHideCompleted anew, say by reopening
        // the pop-up, doesn't have its value wiped afterwards.
        var action = onHideCompleted;
        onHideCompleted = null;
        action?.Invoke();
    }

    public void OnBtnAddMoreCoinsClicked()
    {
        // With no advertisement ready the tap is ignored and the pop-up stays open.
        if (!AppLovinManager.IsRewardedAdReady()) return;
        if (btnAddMoreCoins != null) btnAddMoreCoins.Interactable = false;
        onRewarded ??= OnRewarded;
        AppLovinManager.ShowRewardedAd(onRewarded);
        if (btnAddMoreCoins != null) btnAddMoreCoins.Interactable = true;
    }

    void OnRewarded()
    {
        // Set before Hide, so AfterHide finds the action however soon the closing ends.
        onHideCompleted = uiData?.onRequestSuccess;
        Hide();
    }

    /// <summary>Builds the pop-up under <paramref name="parent"/>, hidden.</summary>
    internal static UIAddMoreCoins Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var root = ScreenKit.Fill(parent, "UIAddMoreCoins");
        // Deactivated before the component is added, so the button fields are filled by the time
        // Start wires them. It stays inactive on return.
        root.GameObject.SetActive(false);
        var popup = root.GameObject.AddComponent<UIAddMoreCoins>();
        ScreenKit.Fill(root.Transform, "imgDim").GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var panel = ScreenKit.Place(root.Transform, "pnlPopup", new Vector2(0.5f), new Vector2(0.5f), new Vector2(820, 820), Vector2.Zero);
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = ThemeKit.Panel(theme);
        back.CornerRadius = 56;
        popup.pnlPopup = panel;

        var title = ScreenKit.Place(panel.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(740, 120), new Vector2(0, -50));
        ScreenKit.Label(title.Transform, "text", "Not enough coins", 68, ink);
        ThemeScreens.Icon(panel.Transform, theme.GetUiSpriteById("ImgCoin"), new Vector2(0.5f, 0.5f), new Vector2(-100, 70), 200);
        var amount = ScreenKit.Place(panel.Transform, "txtAmount", new Vector2(0.5f), new Vector2(0.5f), new Vector2(260, 160), new Vector2(110, 70));
        // Only displays the reward; the requester's action pays it, so that action has to use the
        // same amount.
        ScreenKit.Label(amount.Transform, "text", "+" + UITheme.AddMoreCoinsReward.ToString(CultureInfo.InvariantCulture), 96, ink);

        var add = ScreenKit.Place(panel.Transform, "btnAddMoreCoins", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(560, 150), new Vector2(0, 180));
        popup.btnAddMoreCoins = UINewThemeItem.AdButton(add, theme, "Get coins");
        var close = ScreenKit.Place(panel.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(360, 100), new Vector2(0, 56));
        // The clear image gives the button its 360 by 100 area while only the label is visible.
        close.GameObject.AddComponent<Image>().Color = Color.Clear;
        popup.btnClose = close.GameObject.AddComponent<Button>();
        ScreenKit.Label(close.Transform, "label", "No, thanks", 44, theme.GetColorById("SubText"));
        return popup;
    }
}

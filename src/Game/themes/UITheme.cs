using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;
using Tamber.Services;

namespace LoopQuest.Game.Themes;

/// <summary>
/// The theme screen: the light/dark switch, the ten backgrounds (one choice across both looks) and the ten ring
/// colours (any number on). Locked items are bought with coins or unlocked by rewarded advertisements; short of
/// coins, the add-more-coins pop-up can grant <see cref="AddMoreCoinsReward"/>.
/// </summary>
public class UITheme : UIGroup
{
    /// <summary>Coins granted once the add-more-coins pop-up's advertisement has paid.</summary>
    public const int AddMoreCoinsReward = 100;
    /// <summary>Wait before the counter starts counting up after a grant, and its count time, seconds.</summary>
    public const float ClaimCountDelay = 1f, ClaimCountDuration = 1f;
    public const int ClaimFlightIcons = 20;

    /// <summary>
    /// Opens the add-more-coins pop-up, whose callback runs once it has hidden after its advertisement paid. The
    /// pop-up is the shop's, above this folder; the game provides it.
    /// </summary>
    public static Action<Action> ShowAddMoreCoins { get; set; } = _ => { };

    /// <summary>Makes one item view in a container at an index of that container; called once per catalogue row.</summary>
    public Func<Transform, int, UIElementThemeItem>? themeItemTemplate;
    public RectTransform? backgroundItemsContainer;
    public RectTransform? ringColorItemsContainer;
    public ToggleGroup? backgroundToggleGroup;
    public Text? txtCoins;
    public RectTransform? pnlCoins;
    public GameObject? pnlBlockInput;
    public ClaimResourceEffect? claimResourceEffect;
    public RectTransform? pnlContain;
    public Image? imgBackground;
    public float appearDuration = 0.2f;
    public readonly List<UIElementThemeItem> themeItems = new();
    public bool refreshThemeOnHide;
    /// <summary>The look choices; opened and closed by the screen's own buttons.</summary>
    public UIThemeSelection? uiThemeSelection;

    bool created;
    Action? onCoinLanded, resetCoinsScale, endClaim, baseHide;
    Action<UIElementThemeItem>? onBuy;
    Action<UIElementThemeItem, bool>? onBackground, onRing;

    /// <summary>True once the item views exist.</summary>
    public bool IsCreated => created;

    /// <summary>Makes the item views, once; the first showing does it at the latest.</summary>
    public void EnsureCreated()
    {
        if (created) return;
        created = true;
        onBuy = OnBuyItem;
        onBackground = OnBackgroundItemToggle;
        onRing = OnRingColorItemToggle;
        var data = UserData.Instance;
        var themeId = DataHelper.CurrentThemeId;
        var bgId = data.GetBackgroundId(themeId);
        var i = 0;
        foreach (var row in ThemeShopDesign.BackgroundItems)
        {
            var owned = data.GetThemeItem(row.ShopId);
            if (row.PriceType == ThemeShopDesign.FreePrice) owned.IsUnlocked = true;
            if (owned.IsUnlocked) owned.IsActivated = row.ThemeId == themeId && row.ValueId == bgId;
            var view = MakeView(backgroundItemsContainer, i++);
            if (view == null) continue;
            view.Setup(row, backgroundToggleGroup, onBuy, onBackground);
            themeItems.Add(view);
        }
        i = 0;
        foreach (var row in ThemeShopDesign.RingColorItems)
        {
            var view = MakeView(ringColorItemsContainer, i++);
            if (view == null) continue;
            view.Setup(row, null, onBuy, onRing);
            themeItems.Add(view);
        }
        data.Save();
    }

    /// <summary>
    /// An unlock from elsewhere (the new item offer) activates a background without touching the other look's: when
    /// the record holds more than one, the one in view (the stored look's background) stays, the others go off.
    /// </summary>
    static void KeepOneBackgroundActive()
    {
        var data = UserData.Instance;
        var active = 0;
        foreach (var row in ThemeShopDesign.BackgroundItems)
            if (data.GetThemeItem(row.ShopId).IsActivated) active++;
        if (active < 2) return;
        var themeId = DataHelper.CurrentThemeId;
        var bgId = data.GetBackgroundId(themeId);
        foreach (var row in ThemeShopDesign.BackgroundItems)
        {
            var owned = data.GetThemeItem(row.ShopId);
            if (owned.IsActivated && !(row.ThemeId == themeId && row.ValueId == bgId)) owned.IsActivated = false;
        }
        data.Save();
    }

    UIElementThemeItem? MakeView(RectTransform? container, int index)
    {
        if (themeItemTemplate == null || container == null)
        {
            Log.Error("UITheme: no item template or container; the catalogue is not shown.", this);
            return null;
        }
        return themeItemTemplate(container.Transform, index);
    }

    public override void Show(object? data, Action? onCompleted)
    {
        EnsureCreated();
        KeepOneBackgroundActive();
        foreach (var view in themeItems) view.UpdateUI();
        GameObject.SetActive(true);
        if (pnlContain != null)
        {
            Tween.Kill(pnlContain);
            pnlContain.AnchoredX = -pnlContain.Width;
            var slide = pnlContain.AnchoredXTo(0, appearDuration);
            if (onCompleted != null) slide.OnComplete(onCompleted);
        }
        else onCompleted?.Invoke();
        if (imgBackground != null)
        {
            Tween.Kill(imgBackground);
            imgBackground.Fade(1f, appearDuration);
        }
        if (txtCoins != null)
        {
            Tween.Kill(txtCoins);
            txtCoins.CountTo(UserData.Instance.coins, appearDuration);
        }
        refreshThemeOnHide = false;
    }

    public override void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        baseHide ??= base.Hide;
        if (pnlContain != null)
        {
            Tween.Kill(pnlContain);
            pnlContain.AnchoredXTo(-pnlContain.Width, appearDuration).OnComplete(baseHide);
        }
        if (imgBackground != null)
        {
            Tween.Kill(imgBackground);
            imgBackground.Fade(0f, appearDuration);
        }
        if (refreshThemeOnHide)
        {
            refreshThemeOnHide = false;
            ThemeShopDesign.RingColorsChanged();
        }
        if (pnlContain == null) baseHide();
    }

    /// <summary>Esc closes the open selection first, then the screen.</summary>
    public override bool OnEscape()
    {
        if (uiThemePreview is { GameObject.ActiveSelf: true })
        {
            uiThemePreview.Hide();
            return false;
        }
        if (uiThemeSelection is { GameObject.ActiveSelf: true })
        {
            uiThemeSelection.Hide();
            return false;
        }
        Hide();
        return true;
    }

    public void OnBuyItem(UIElementThemeItem item)
    {
        switch (item.Data?.PriceType)
        {
            case ThemeShopDesign.CoinPrice: BuyItemWithCoin(item); break;
            case ThemeShopDesign.AdsPrice: BuyItemWithAds(item); break;
        }
    }

    public void BuyItemWithCoin(UIElementThemeItem item)
    {
        var row = item.Data;
        if (row == null) return;
        var data = UserData.Instance;
        if (data.coins < row.PriceValue)
        {
            ShowAddMoreCoins(ClaimCoins);
            return;
        }
        var owned = data.GetThemeItem(row.ShopId);
        // Paid once: a second tap that slips in before the view refreshes buys nothing.
        if (owned.IsUnlocked)
        {
            item.UpdateUI();
            return;
        }
        // The item first, then the coins: any save from here on holds the item whenever it holds the lower balance.
        owned.IsUnlocked = true;
        data.ConsumeItem(UserData.Coin, row.PriceValue);
        data.Save();
        if (txtCoins != null)
        {
            Tween.Kill(txtCoins);
            txtCoins.CountTo(data.coins, appearDuration);
        }
        item.ActiveItem(true);
    }

    public void BuyItemWithAds(UIElementThemeItem item)
    {
        var row = item.Data;
        if (row == null) return;
        if (!AppLovinManager.IsRewardedAdReady())
        {
            UIManager.Instance?.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = AdButtonHelper.NotAvailableText });
            return;
        }
        AppLovinManager.ShowRewardedAd(() => OnAdWatched(item, row));
    }

    static void OnAdWatched(UIElementThemeItem item, ThemeShopItem row)
    {
        var data = UserData.Instance;
        var owned = data.GetThemeItem(row.ShopId);
        if (owned.IsUnlocked) return;
        owned.AdsWatched += 1;
        var unlocked = owned.AdsWatched >= row.PriceValue;
        if (unlocked) owned.IsUnlocked = true;
        data.Save();
        // The watch counts even when the screen went away meanwhile.
        if (item.IsDestroyed) return;
        if (unlocked) item.ActiveItem(true);
        else item.UpdateUI();
    }

    public void OnBackgroundItemToggle(UIElementThemeItem item, bool value)
    {
        var row = item.Data;
        if (row == null) return;
        var data = UserData.Instance;
        var owned = data.GetThemeItem(row.ShopId);
        if (value)
        {
            // One background across both looks: whatever is still on goes off first, each through its own handler.
            foreach (var other in themeItems)
            {
                if (other == item || other.Data?.ItemType != ThemeShopDesign.BackgroundType) continue;
                if (data.GetThemeItem(other.Data.ShopId).IsActivated || other.toggle is { IsOn: true })
                    OnBackgroundItemToggle(other, false);
            }
            data.SetBackgroundId(row.ThemeId ?? "", row.ValueId);
            owned.IsActivated = true;
            ThemeManager.Instance?.ChangeTheme(row.ThemeId ?? "");
        }
        else owned.IsActivated = false;
        data.Save();
        if (!item.IsDestroyed) item.UpdateUI();
    }

    public void OnRingColorItemToggle(UIElementThemeItem item, bool value)
    {
        var row = item.Data;
        if (row == null) return;
        var data = UserData.Instance;
        if (value) data.AddCustomRingColorId(row.ValueId);
        else data.RemoveCustomRingColorId(row.ValueId);
        data.GetThemeItem(row.ShopId).IsActivated = value;
        data.Save();
        item.UpdateUI();
        refreshThemeOnHide = true;
    }

    /// <summary>Pays the add-more-coins grant, then counts it in while coins fly to the counter.</summary>
    public void ClaimCoins()
    {
        var data = UserData.Instance;
        data.AddItem(UserData.Coin, AddMoreCoinsReward);
        data.Save();
        pnlBlockInput?.SetActive(true);
        if (txtCoins != null)
        {
            Tween.Kill(txtCoins);
            txtCoins.CountTo(data.coins, ClaimCountDuration).SetDelay(ClaimCountDelay);
        }
        endClaim ??= EndClaim;
        var effect = claimResourceEffect;
        if (effect == null || effect.IsDestroyed)
        {
            Delayed.Call(ClaimCountDuration + ClaimResourceEffect.EndDelay, endClaim, GameObject);
            return;
        }
        onCoinLanded ??= OnCoinLanded;
        var end = pnlCoins != null ? pnlCoins.Transform.Position : effect.Transform.Position;
        effect.PlayEffect(effect.Transform.Position, end, 1f, ClaimFlightIcons, onCoinLanded, endClaim);
    }

    void EndClaim() => pnlBlockInput?.SetActive(false);

    void OnCoinLanded()
    {
        if (pnlCoins == null || pnlCoins.IsDestroyed) return;
        var t = pnlCoins.Transform;
        resetCoinsScale ??= ResetCoinsScale;
        Tween.Kill(t);
        t.PunchScale(new Vector3(1.5f, 1.5f, 1.5f), 0.1f, 1, 1f).OnComplete(resetCoinsScale).OnKill(resetCoinsScale);
    }

    void ResetCoinsScale()
    {
        if (pnlCoins != null && !pnlCoins.IsDestroyed) pnlCoins.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows the board as the choices stand: the look's background and the player's ring colours.</summary>
    public UIThemePreview? uiThemePreview;

    public void OnClickLooks()
    {
        if (uiThemePreview != null) uiThemePreview.Show();
        else uiThemeSelection?.Show();
    }

    public void OnCloseLooks() => uiThemeSelection?.Hide();
}

/*
 * Builds and runs the shop pop-up: two pages behind two tabs, one selling packs from the
 * catalogue, the other paying diamonds for a rewarded advertisement. UIShop.AddTo creates the shop
 * and lists it with the UI manager; Create lays out the panel, the tabs and the rows. Rows start
 * inactive, receive their fields and are then switched on, because their Awake reads those fields.
 * Purchases and rewards both change UserData.Instance and report through UIShop.Notify. The
 * balance label holds no state of its own: it is read again from UserData when the shop is shown
 * and when a change of the diamond item is announced.
 */
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>The shop: item packs for diamonds on its first tab, and where diamonds come from on its second.</summary>
public class UIShop : UIGroup
{
    /// <summary>
    /// Optional argument for Show. Without one the shop keeps the tab it was last left on, while a
    /// fresh Data asks for tab 0, the items.
    /// </summary>
    public sealed class Data
    {
        /// <summary>The tab to open on.</summary>
        public int TabId;
    }

    public const string PurchaseSuccessfulText = "Purchase successful!";

    public RectTransform? pnlContain;
    /// <summary>The tab toggles, in tab order.</summary>
    public List<Toggle> toggles = new();
    /// <summary>The diamond balance shown in the shop.</summary>
    public Text? txtDiamonds;

    /// <summary>
    /// The object OnEnable registered with, kept so that OnDisable unregisters from that same one
    /// even if GameData.Live has changed meanwhile. Null while disabled, or when there was no live
    /// data on enabling.
    /// </summary>
    GameData? listenedTo;
    /// <summary>
    /// One delegate kept for the life of the screen, so that registering and unregistering name the
    /// same listener.
    /// </summary>
    Action<string, int>? onItemValueChanged;

    public override void Show(object? data, Action? onCompleted)
    {
        PopupAnimation.Show(this, pnlContain?.Transform, PopupAnimation.HalfScale, onCompleted);
        // A TabId outside the list is ignored: with two tabs, 0 and 1 are accepted, and 2 or -1
        // leave the current tab. Turning the toggle on lets its listener from Tab switch the page.
        if (data is Data d && d.TabId >= 0 && d.TabId < toggles.Count && toggles[d.TabId] != null) toggles[d.TabId].IsOn = true;
        // Changes made while the shop was disabled were not heard, so the label is refreshed on
        // each opening.
        ShowBalance();
    }

    /// <summary>
    /// The base Hide is handed to the animation as its callback rather than called here, so the
    /// panel can still be seen while it closes.
    /// </summary>
    public override void Hide() => PopupAnimation.Hide(this, pnlContain?.Transform, base.Hide);

    protected override void OnEnable()
    {
        // The new value passed by the event is ignored; the balance is read from UserData instead,
        // so the label has a single source. Other item ids, such as bombs, leave the label alone.
        onItemValueChanged ??= (id, _) => { if (id == UserData.Diamond) ShowBalance(); };
        listenedTo = GameData.Live;
        listenedTo?.RegisterOnItemValueChanged(onItemValueChanged);
    }

    protected override void OnDisable()
    {
        if (onItemValueChanged != null) listenedTo?.UnregisterOnItemValueChanged(onItemValueChanged);
        listenedTo = null;
    }

    void ShowBalance()
    {
        if (txtDiamonds != null) txtDiamonds.Value = UserData.Instance.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared by the shop rows and the diamond source for their results. Does nothing when there is
    /// no UIManager.
    /// </summary>
    internal static void Notify(string text) =>
        UIManager.Instance?.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = text });

    /// <summary>
    /// Passed as both anchor and pivot, so an offset runs between matching points of parent and
    /// child: Top with y = -190 puts a child's upper edge 190 units below its parent's.
    /// </summary>
    static readonly Vector2 Mid = new(0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    /// <summary>Builds the shop under <paramref name="parent"/>, hidden.</summary>
    /// <summary>
    /// Builds the shop and the add-more-coins pop-up under <paramref name="canvas"/>, hidden, and lists them in
    /// <paramref name="manager"/>. Call after the theme screens, which open them, so these draw above them.
    /// </summary>
    public static void AddTo(UIManager manager, Transform canvas)
    {
        var theme = ThemeKit.Theme();
        manager.uiGroups.Add(Create(canvas, theme));
        // Created after the shop, so that it draws above it.
        manager.uiGroups.Add(UIAddMoreCoins.Create(canvas, theme));
    }

    internal static UIShop Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var panelColor = ThemeKit.Panel(theme);
        // 15% of the way from panel to ink, so the recessed areas follow the theme: a channel of
        // 1.0 in the panel and 0 in the ink gives 0.85.
        var sunk = Color.Lerp(panelColor, ink, 0.15f);
        var root = ScreenKit.Fill(parent, "UIShop");
        // Switched off before the component is added and left off on return; showing the shop is
        // up to the UI manager.
        root.GameObject.SetActive(false);
        var shop = root.GameObject.AddComponent<UIShop>();
        // Placed before the panel so it lies behind it. Its raycast target stays on, unlike the
        // decorations', so taps beside the panel stop here instead of reaching the screen below.
        ScreenKit.Fill(root.Transform, "imgDim").GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var panel = ScreenKit.Place(root.Transform, "pnlContain", Mid, Mid, new Vector2(900, 1260), Vector2.Zero);
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = panelColor;
        back.CornerRadius = 56;
        shop.pnlContain = panel;

        var title = ScreenKit.Place(panel.Transform, "txtTitle", new Vector2(0, 1), new Vector2(0, 1), new Vector2(400, 120), new Vector2(50, -40));
        ScreenKit.Label(title.Transform, "text", "Shop", 76, ink, TextAnchor.MiddleLeft);
        var balance = ScreenKit.Place(panel.Transform, "pnlDiamonds", new Vector2(1, 1), new Vector2(1, 1), new Vector2(290, 100), new Vector2(-50, -50));
        var balanceBack = balance.GameObject.AddComponent<Image>();
        balanceBack.Color = sunk;
        balanceBack.CornerRadius = 50;
        balanceBack.RaycastTarget = false;
        ThemeScreens.Icon(balance.Transform, theme.GetUiSpriteById("IconDiamond"), new Vector2(0, 0.5f), new Vector2(12, 0), 76);
        var count = ScreenKit.Place(balance.Transform, "txtDiamonds", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 90), new Vector2(94, 0));
        shop.txtDiamonds = ScreenKit.Label(count.Transform, "text", "0", 50, ink, TextAnchor.MiddleLeft);

        // Two tabs, one page each; a tab's toggle shows its page.
        var tabs = ScreenKit.Place(panel.Transform, "tabs", Top, Top, new Vector2(800, 110), new Vector2(0, -190));
        var tabsBack = tabs.GameObject.AddComponent<Image>();
        tabsBack.Color = sunk;
        tabsBack.CornerRadius = 55;
        var group = tabs.GameObject.AddComponent<ToggleGroup>();
        var items = Page(panel.Transform, "pnlItems");
        var gems = Page(panel.Transform, "pnlDiamondSources");
        shop.toggles.Add(Tab(tabs.Transform, "tglItems", "Items", -200, ink, group, items));
        shop.toggles.Add(Tab(tabs.Transform, "tglDiamonds", "Diamonds", 200, ink, group, gems));
        // The starting state is set by hand because the first toggle goes on without notifying:
        // this page is hidden here and the items page stays as built. Both lines must agree on
        // which tab is first.
        gems.SetActive(false);
        shop.toggles[0].SetIsOnWithoutNotify(true);

        // The id must exist in the catalogue, and "{0}" is filled from the entry found there. Rows
        // are 280 high, so one at -20 ends at -300 and the next, at -320, leaves a gap of 20.
        UIShopItem.Create(items.Transform, theme, "Bomb5", "{0} Bombs", "IconBomb", "Clears one piece of your choice", new Vector2(0, -20));
        UIShopItem.Create(items.Transform, theme, "ExtraTime5", "{0} Extra times", "IconClock", "Rescues a hard level when time runs out", new Vector2(0, -320));
        UIShopRewardedDiamonds.Create(gems.Transform, theme, new Vector2(0, -20));

        var close = ScreenKit.Place(panel.Transform, "btnClose", Bottom, Bottom, new Vector2(340, 120), new Vector2(0, 50));
        // Closes through the shop's own Hide, so the button gets the closing animation too.
        ScreenKit.Button(close, "Close", 52, ScreenKit.Accent, Color.White, shop.Hide);
        return shop;
    }

    /// <summary>
    /// Both pages take the same place, 30 units under the tab bar (190 + 110 + 30 = 330), so just
    /// one should be active at a time.
    /// </summary>
    static GameObject Page(Transform panel, string name)
    {
        var page = ScreenKit.Place(panel, name, Top, Top, new Vector2(800, 800), new Vector2(0, -330));
        return page.GameObject;
    }

    static Toggle Tab(Transform parent, string name, string label, float x, Color ink, ToggleGroup group, GameObject page)
    {
        // At x = -200 and 200, tabs 392 wide leave 8 units between them and 4 at either end of the
        // 800-wide bar.
        var rect = ScreenKit.Place(parent, name, Mid, Mid, new Vector2(392, 98), new Vector2(x, 0));
        // Invisible, but it gives the toggle an area that takes taps; the coloured mark has its
        // raycast target off.
        rect.GameObject.AddComponent<Image>().Color = Color.Clear;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var mark = ScreenKit.Fill(rect.Transform, "imgOn").GameObject.AddComponent<Image>();
        mark.Color = ScreenKit.Accent;
        mark.CornerRadius = 49;
        mark.RaycastTarget = false;
        var text = ScreenKit.Label(rect.Transform, "label", label, 48, ink);
        toggle.Graphic = mark;
        toggle.Group = group;
        // The ink is looked up when the tab changes, not taken from the parameter, since the theme
        // may have changed after the layout was built.
        toggle.OnValueChanged.AddListener(on =>
        {
            page.SetActive(on);
            text.Color = on ? Color.White : ThemeKit.Ink(ThemeKit.Theme());
        });
        return toggle;
    }
}

/// <summary>One shop row: a pack of items for diamonds, looked up in the catalogue by <see cref="ShopItemId"/>.</summary>
public class UIShopItem : Component
{
    /// <summary>
    /// Read once, in Awake: set it before the row is activated, as a later change does not load
    /// another pack.
    /// </summary>
    public string ShopItemId = "";
    public Text? txtPrice;
    /// <summary>Its laid-out text holds "{0}" where the pack's amount goes.</summary>
    public Text? txtAmount;
    public Image? imgPriceIcon;
    public Button? btnBuy;
    /// <summary>
    /// The catalogue entry found in Awake; null for an unknown id, in which case OnBuy does
    /// nothing.
    /// </summary>
    public ShopItem? shopItemData;

    protected override void Awake()
    {
        btnBuy?.OnClick.AddListener(OnBuy);
        shopItemData = ShopDesign.GetShopItem(ShopItemId);
        if (shopItemData == null)
        {
            Log.Error("Not found ShopItem with id: " + ShopItemId, this);
            // The row stays visible but without price or price icon, and its amount text keeps the
            // raw "{0}".
            return;
        }
        var amount = shopItemData.Item.Amount.ToString(CultureInfo.InvariantCulture);
        // The placeholder is used up here: "{0} Bombs" with an amount of 5 becomes "5 Bombs", and
        // a second pass would find nothing to replace.
        if (txtAmount != null) txtAmount.Value = txtAmount.Value.Replace("{0}", amount, StringComparison.Ordinal);
        if (imgPriceIcon != null) imgPriceIcon.GameObject.SetActive(true);
        if (txtPrice != null) txtPrice.Value = shopItemData.Price.Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the price and gives the pack; or says what is missing and changes nothing.</summary>
    public void OnBuy()
    {
        var row = shopItemData;
        if (row == null) return;
        var data = UserData.Instance;
        // An unknown currency counts as a balance of 0, so any positive price in it is refused.
        // The sign is tested separately because a price of -5 would pass the comparison even at a
        // balance of 0.
        if (Balance(data, row.Price.PriceId) < row.Price.Value || row.Price.Value < 0)
        {
            UIShop.Notify("Not enough " + row.Price.PriceId + " to buy!");
            return;
        }
        // The pack first (its save holds it), then the price: a save in between, or a crash before the last
        // save, can leave the pack paid for later but never the price taken without the pack.
        data.AddItem(row.Item);
        if (!data.ConsumeItem(row.Price.PriceId, row.Price.Value))
        {
            // Taking the price can still fail after the check above; adding the negative amount
            // takes the pack back, so the player ends with what they had.
            data.AddItem(row.Item.ItemId, -row.Item.Amount);
            UIShop.Notify("Not enough " + row.Price.PriceId + " to buy!");
            return;
        }
        data.Save();
        UIShop.Notify(UIShop.PurchaseSuccessfulText);
    }

    /// <summary>How much of a currency the player holds; 0 for an id that is not a balance.</summary>
    static int Balance(UserData data, string id) => id switch
    {
        UserData.Coin => data.coins,
        UserData.Diamond => data.diamonds,
        UserData.Bomb => data.bomb,
        UserData.ExtraTime => data.extraTime,
        UserData.Heart => data.heartData.CurrentHeart,
        _ => 0,
    };

    internal static UIShopItem Create(Transform page, ThemeConfig theme, string shopId, string amountText, string iconId, string blurb, Vector2 at)
    {
        var ink = ThemeKit.Ink(theme);
        // The card comes back inactive and must stay so until the fields below are set.
        var rect = Row(page, "UIShopItem " + shopId, theme, at, iconId);
        var amount = ScreenKit.Place(rect.Transform, "txtAmount", new Vector2(0, 1), new Vector2(0, 1), new Vector2(540, 80), new Vector2(230, -26));
        var txtAmount = ScreenKit.Label(amount.Transform, "text", amountText, 54, ink, TextAnchor.MiddleLeft);
        var note = ScreenKit.Place(rect.Transform, "txtNote", new Vector2(0, 1), new Vector2(0, 1), new Vector2(540, 50), new Vector2(230, -100));
        ScreenKit.Label(note.Transform, "text", blurb, 34, theme.GetColorById("SubText"), TextAnchor.MiddleLeft);

        var buy = ScreenKit.Place(rect.Transform, "btnBuy", new Vector2(1, 0), new Vector2(1, 0), new Vector2(300, 96), new Vector2(-30, 24));
        var buyBack = buy.GameObject.AddComponent<Image>();
        buyBack.Color = ScreenKit.Accent;
        buyBack.CornerRadius = 50;
        var btnBuy = buy.GameObject.AddComponent<Button>();
        var priceIcon = ThemeScreens.Icon(buy.Transform, theme.GetUiSpriteById("IconDiamond"), new Vector2(0, 0.5f), new Vector2(20, 0), 70);
        // Hidden until Awake has found a price to put beside it.
        priceIcon.GameObject.SetActive(false);
        var price = ScreenKit.Place(buy.Transform, "txtPrice", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 90), new Vector2(96, 0));
        var txtPrice = ScreenKit.Label(price.Transform, "text", "", 50, Color.White, TextAnchor.MiddleLeft);

        var item = rect.GameObject.AddComponent<UIShopItem>();
        item.ShopItemId = shopId;
        item.txtAmount = txtAmount;
        item.txtPrice = txtPrice;
        item.imgPriceIcon = priceIcon;
        item.btnBuy = btnBuy;
        // Must come last: Awake wires btnBuy, looks up ShopItemId and writes to the labels.
        rect.GameObject.SetActive(true);
        return item;
    }

    /// <summary>A row card with a big icon on the left; built inactive.</summary>
    internal static RectTransform Row(Transform page, string name, ThemeConfig theme, Vector2 at, string iconId)
    {
        // Shared by both kinds of row; the caller must activate the card once its component is
        // filled in. The icon spans x = 30 to 210, which is why the callers start their texts at
        // 230.
        var rect = ScreenKit.Place(page, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 280), at);
        rect.GameObject.SetActive(false);
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = Color.Lerp(ThemeKit.Panel(theme), ThemeKit.Ink(theme), 0.15f);
        back.CornerRadius = 40;
        back.RaycastTarget = false;
        ThemeScreens.Icon(rect.Transform, theme.GetUiSpriteById(iconId), new Vector2(0, 0.5f), new Vector2(30, 0), 180);
        return rect;
    }
}

/// <summary>
/// The shop's diamond source: one rewarded advertisement pays <see cref="DiamondRewards.PerRewardedAd"/> diamonds.
/// Hidden when that build setting is off. The page also names the other source, won hard levels.
/// </summary>
public class UIShopRewardedDiamonds : Component
{
    public Button? btnWatch;
    public Text? txtAmount;
    public Text? txtHardLevels;

    Action? onRewarded;

    // Wired after the advertisement decoration on the same button, which must see the advertisement still ready.
    protected override void Start() => btnWatch?.OnClick.AddListener(OnWatch);

    protected override void Awake()
    {
        var perAd = DiamondRewards.PerRewardedAd;
        if (txtAmount != null) txtAmount.Value = "+" + perAd.ToString(CultureInfo.InvariantCulture) + " Diamonds";
        var perWin = DiamondRewards.PerHardLevelWin;
        if (txtHardLevels != null)
        {
            // With no reward for hard levels the line is left empty instead of promising +0.
            txtHardLevels.Value = perWin > 0 ? $"Win a hard level: +{perWin.ToString(CultureInfo.InvariantCulture)} Diamonds" : "";
        }
        // Hides the card only; the hard-level line belongs to the page and stays visible.
        if (perAd <= 0) GameObject.SetActive(false);
    }

    /// <summary>Asks for an advertisement; the diamonds come only when its reward is granted.</summary>
    public void OnWatch()
    {
        // A tap is ignored without a message when the reward is switched off or no advertisement
        // is ready.
        if (DiamondRewards.PerRewardedAd <= 0 || !AppLovinManager.IsRewardedAdReady()) return;
        if (btnWatch != null) btnWatch.Interactable = false;
        onRewarded ??= OnRewarded;
        AppLovinManager.ShowRewardedAd(onRewarded);
        if (btnWatch != null) btnWatch.Interactable = true;
    }

    void OnRewarded()
    {
        // The amount is read again when the reward is granted, so the payment and the message
        // share one value; zero or less pays nothing.
        var amount = DiamondRewards.PerRewardedAd;
        if (amount <= 0) return;
        UserData.Instance.AddItem(UserData.Diamond, amount);
        UIShop.Notify("+" + amount.ToString(CultureInfo.InvariantCulture) + " Diamonds");
    }

    internal static UIShopRewardedDiamonds Create(Transform page, ThemeConfig theme, Vector2 at)
    {
        var ink = ThemeKit.Ink(theme);
        var rect = UIShopItem.Row(page, "UIShopRewardedDiamonds", theme, at, "IconDiamond");
        var amount = ScreenKit.Place(rect.Transform, "txtAmount", new Vector2(0, 1), new Vector2(0, 1), new Vector2(540, 80), new Vector2(230, -26));
        var txtAmount = ScreenKit.Label(amount.Transform, "text", "", 54, ink, TextAnchor.MiddleLeft);
        var note = ScreenKit.Place(rect.Transform, "txtNote", new Vector2(0, 1), new Vector2(0, 1), new Vector2(540, 50), new Vector2(230, -100));
        ScreenKit.Label(note.Transform, "text", "for watching one video", 34, theme.GetColorById("SubText"), TextAnchor.MiddleLeft);
        var watch = ScreenKit.Place(rect.Transform, "btnWatch", new Vector2(1, 0), new Vector2(1, 0), new Vector2(300, 96), new Vector2(-30, 24));
        var btn = UINewThemeItem.AdButton(watch, theme, "Watch");

        // Parented to the page, not the card, so it outlives a hidden card. With the card at y =
        // -20 it lands at -340, 40 units below the card's lower edge at -300.
        var other = ScreenKit.Place(page, "txtHardLevels", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 90), at + new Vector2(0, -320));
        var txtHard = ScreenKit.Label(other.Transform, "text", "", 44, ink);

        var row = rect.GameObject.AddComponent<UIShopRewardedDiamonds>();
        row.btnWatch = btn;
        row.txtAmount = txtAmount;
        row.txtHardLevels = txtHard;
        // Activated after the fields are set, as Awake fills both labels. The tap listener is
        // added later, in Start.
        rect.GameObject.SetActive(true);
        return row;
    }
}

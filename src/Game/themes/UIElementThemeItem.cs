using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Themes;

/// <summary>
/// One catalogue row on the theme screen: its picture, its price while locked, and a toggle that is on while
/// the item is in use. While the item is locked the buy button covers the whole card, so its toggle is out of reach.
/// </summary>
public sealed class UIElementThemeItem : Component
{
    public Image? imgItem;
    public Image? imgPriceType;
    public Text? txtPriceValue;
    public GameObject? pnlPrice;
    public Button? btnBuy;
    public Toggle? toggle;
    public Action<UIElementThemeItem>? onBuy;
    public Action<UIElementThemeItem, bool>? onActive;

    /// <summary>The catalogue row shown.</summary>
    public ThemeShopItem? Data { get; set; }

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnBuy?.OnClick.AddListener(OnBuy);
        toggle?.OnValueChanged.AddListener(OnToggle);
    }

    /// <summary>Shows <paramref name="data"/> with the pictures of the theme in force now.</summary>
    public void Setup(ThemeShopItem data, ToggleGroup? toggleGroup, Action<UIElementThemeItem>? onBuy, Action<UIElementThemeItem, bool>? onActive)
    {
        Wire();
        Data = data;
        this.onBuy = onBuy;
        this.onActive = onActive;
        if (toggleGroup != null && toggle != null) toggle.Group = toggleGroup;
        if (imgItem != null)
        {
            imgItem.Sprite = ThemeShopDesign.GetItemSprite(data.ShopId);
            imgItem.Enabled = imgItem.Sprite != null;
        }
        if (imgPriceType != null)
        {
            imgPriceType.Sprite = ThemeShopDesign.GetItemPriceTypeSprite(data.PriceType);
            imgPriceType.Enabled = imgPriceType.Sprite != null;
        }
        if (txtPriceValue != null) txtPriceValue.Value = PriceText(data, data.PriceValue);
        UpdateUI();
    }

    /// <summary>Shows the price while locked and the toggle as the record has it, without running its handler.</summary>
    public void UpdateUI()
    {
        if (Data == null) return;
        var owned = UserData.Instance.GetThemeItem(Data.ShopId);
        var locked = !owned.IsUnlocked;
        pnlPrice?.SetActive(locked);
        btnBuy?.GameObject.SetActive(locked);
        if (locked && Data.PriceType == ThemeShopDesign.AdsPrice && txtPriceValue != null)
            txtPriceValue.Value = PriceText(Data, Data.PriceValue - owned.AdsWatched);
        toggle?.SetIsOnWithoutNotify(owned.IsActivated);
    }

    /// <summary>
    /// Asks the screen to switch the item on or off. Switching on goes through the toggle when it is off, so a
    /// choose-one group first turns the others off (their handlers run with false) before this one runs with true.
    /// </summary>
    public void ActiveItem(bool value)
    {
        if (value && toggle != null && !toggle.IsOn && toggle.IsActiveAndEnabled)
        {
            toggle.IsOn = true;
            if (toggle.IsOn) return;
        }
        onActive?.Invoke(this, value);
    }

    public void OnBuy() => onBuy?.Invoke(this);

    public void OnToggle(bool value) => onActive?.Invoke(this, value);

    static string PriceText(ThemeShopItem row, int value) =>
        row.PriceType == ThemeShopDesign.AdsPrice
            ? "x" + value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Card size on the reference screen.</summary>
    public static readonly Vector2 CardSize = new(184, 244);

    /// <summary>Lays out one item card at <paramref name="at"/> (top-left of the card from the parent's top-left).</summary>
    internal static UIElementThemeItem Create(Transform parent, string name, ThemeConfig theme, Vector2 at)
    {
        var panel = ThemeKit.Panel(theme);
        var ink = ThemeKit.Ink(theme);
        var rect = ScreenKit.Place(parent, name, new Vector2(0, 1), new Vector2(0, 1), CardSize, at);
        rect.GameObject.SetActive(false);
        var card = rect.GameObject.AddComponent<Image>();
        card.Color = Color.Lerp(panel, ink, 0.15f);
        card.CornerRadius = 30;
        var toggle = rect.GameObject.AddComponent<Toggle>();

        // The accent frame around the picture is what the toggle shows while the item is in use.
        var frame = ScreenKit.Fill(rect.Transform, "imgSelected").GameObject.AddComponent<Image>();
        frame.Color = ScreenKit.Accent;
        frame.CornerRadius = 30;
        frame.RaycastTarget = false;
        toggle.Graphic = frame;

        var pictureBack = ScreenKit.Place(rect.Transform, "pnlPicture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(164, 164), new Vector2(0, -10))
            .GameObject.AddComponent<Image>();
        pictureBack.Color = panel;
        pictureBack.CornerRadius = 24;
        pictureBack.RaycastTarget = false;
        var img = ScreenKit.Place(pictureBack.Transform, "imgItem", new Vector2(0.5f), new Vector2(0.5f), new Vector2(150, 150), Vector2.Zero)
            .GameObject.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;

        // Readable on the plain card and on the accent frame alike.
        var status = ScreenKit.Place(rect.Transform, "pnlOwned", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(172, 62), new Vector2(0, 6));
        var statusBack = status.GameObject.AddComponent<Image>();
        statusBack.Color = panel;
        statusBack.CornerRadius = 31;
        statusBack.RaycastTarget = false;
        ScreenKit.Label(status.Transform, "text", "Owned", 36, theme.GetColorById("SubText"));

        // Locked: a dimmed picture with a lock, and the whole card is the buy button.
        var buy = ScreenKit.Fill(rect.Transform, "btnBuy");
        var shade = buy.GameObject.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.28f);
        shade.CornerRadius = 30;
        var btnBuy = buy.GameObject.AddComponent<Button>();
        var lockIcon = ScreenKit.Place(buy.Transform, "imgLock", new Vector2(1, 1), new Vector2(1, 1), new Vector2(56, 56), new Vector2(-8, -8))
            .GameObject.AddComponent<Image>();
        lockIcon.Sprite = theme.GetUiSpriteById("IconLock");
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;

        var price = ScreenKit.Place(rect.Transform, "pnlPrice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(172, 62), new Vector2(0, 6));
        var priceBack = price.GameObject.AddComponent<Image>();
        priceBack.Color = panel;
        priceBack.CornerRadius = 31;
        priceBack.RaycastTarget = false;
        var priceIcon = ScreenKit.Place(price.Transform, "imgPriceType", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(10, 0))
            .GameObject.AddComponent<Image>();
        priceIcon.PreserveAspect = true;
        priceIcon.RaycastTarget = false;
        var priceText = ScreenKit.Place(price.Transform, "txtPriceValue", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(110, 60), new Vector2(58, 0));
        var txtPrice = ScreenKit.Label(priceText.Transform, "text", "", 38, ink);

        var view = rect.GameObject.AddComponent<UIElementThemeItem>();
        view.imgItem = img;
        view.imgPriceType = priceIcon;
        view.txtPriceValue = txtPrice;
        view.pnlPrice = price.GameObject;
        view.btnBuy = btnBuy;
        view.toggle = toggle;
        rect.GameObject.SetActive(true);
        return view;
    }
}

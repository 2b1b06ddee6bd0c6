/*
 * Offers a single shop item in return for watching a rewarded advertisement. Create assembles the
 * whole pop-up inactive and stores the parts that change later in its fields. Show then fills
 * title and icon from a Data record and keeps that record in uiData. A press on the unlock button
 * runs OnUnlock, which passes Unlocked to the advertisement service. Unlocked closes the pop-up
 * and grants whatever uiData holds at that moment, so a grant depends on an earlier Show with a
 * record.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;
using Tamber.Services;

namespace LoopQuest.Game.Themes;

/// <summary>The offer, at a level start, of one advertisement item for a single rewarded advertisement.</summary>
public class UINewThemeItem : UIGroup
{
    public sealed class Data
    {
        public ThemeShopItem? Item;
    }

    public Text? txtTitle;
    public Image? imgItemIcon;
    public Button? btnUnlock;
    public RectTransform? pnlContains;
    /// <summary>
    /// Replaced before the item is checked, so a record without an item also displaces the previous
    /// one, and a reward then grants nothing.
    /// </summary>
    public Data? uiData;

    bool wired;
    /// <summary>
    /// Created at the first press and reused, so each request passes the same delegate.
    /// </summary>
    Action? onUnlocked;

    // Wired after the advertisement decoration on the button, which must see the advertisement still ready.
    protected override void Start() => Wire();

    void Wire()
    {
        // A second pass would add OnUnlock again, and one press would then ask for two
        // advertisements.
        if (wired) return;
        wired = true;
        btnUnlock?.OnClick.AddListener(OnUnlock);
    }

    /// <summary>
    /// The animation starts before the data is read, and onCompleted goes with it, so neither
    /// depends on the fill succeeding. With null data the pop-up opens with the contents it already
    /// had.
    /// </summary>
    public override void Show(object? data, Action? onCompleted)
    {
        PopupAnimation.Show(this, pnlContains?.Transform, PopupAnimation.HalfScale, onCompleted);
        if (data == null) return;
        // A record of another type fails at the cast and a missing item at the throw. Both end in
        // the log, with the pop-up still opening.
        try
        {
            var d = (Data)data;
            uiData = d;
            var item = d.Item ?? throw new InvalidOperationException("the record names no item");
            if (txtTitle != null) txtTitle.Value = "New " + ThemeShopDesign.GetItemGeneralName(item.ShopId);
            if (imgItemIcon != null) imgItemIcon.Sprite = ThemeShopDesign.GetItemSprite(item.ShopId);
        }
        catch (Exception e)
        {
            Log.Error($"UINewThemeItem: the offer could not be filled ({e.Message}).", this);
        }
    }

    /// <summary>
    /// The base hide is handed to the animation as a callback instead of being called here.
    /// </summary>
    public override void Hide() => PopupAnimation.Hide(this, pnlContains?.Transform, base.Hide);

    /// <summary>Watches one advertisement; when it pays, the pop-up closes and the item is granted and put to use.</summary>
    public void OnUnlock()
    {
        // The button is disabled just for the duration of the call below. A reward reported after
        // that call has returned is handled by the check in Unlocked.
        if (btnUnlock != null) btnUnlock.Interactable = false;
        onUnlocked ??= Unlocked;
        AppLovinManager.ShowRewardedAd(onUnlocked);
        if (btnUnlock != null) btnUnlock.Interactable = true;
    }

    void Unlocked()
    {
        Hide();
        var item = uiData?.Item;
        // Granted once: the record is the guard, so a late second reward adds nothing.
        if (item == null || UserData.Instance.GetThemeItem(item.ShopId) is { IsUnlocked: true, IsActivated: true }) return;
        // Also reached by an item that is unlocked but switched off, because both flags must be
        // true for the return above.
        ThemeShopDesign.UnlockThemeItem(item);
    }

    /// <summary>Builds the pop-up under <paramref name="parent"/>, hidden.</summary>
    internal static UINewThemeItem Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var root = ScreenKit.Fill(parent, "UINewThemeItem");
        // Switched off before the component is added, so its fields are filled while the pop-up is
        // hidden. The unlock button must be assigned before Start, because Wire runs once and
        // skips a null button for good.
        root.GameObject.SetActive(false);
        var popup = root.GameObject.AddComponent<UINewThemeItem>();
        var dim = ScreenKit.Fill(root.Transform, "imgDim").GameObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.6f);

        var panel = ScreenKit.Place(root.Transform, "pnlContains", new Vector2(0.5f), new Vector2(0.5f), new Vector2(820, 980), Vector2.Zero);
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = ThemeKit.Panel(theme);
        back.CornerRadius = 56;
        popup.pnlContains = panel;

        var title = ScreenKit.Place(panel.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(740, 120), new Vector2(0, -50));
        popup.txtTitle = ScreenKit.Label(title.Transform, "text", "New Item", 76, ink);
        var sub = ScreenKit.Place(panel.Transform, "txtOffer", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(740, 70), new Vector2(0, -170));
        ScreenKit.Label(sub.Transform, "text", "Yours for one video", 44, theme.GetColorById("SubText"));

        // A slow gold star turns behind the new item; the frame sits clear of the Unlock button below it.
        var glow = ScreenKit.Place(panel.Transform, "imgGlow", new Vector2(0.5f), new Vector2(0.5f), new Vector2(560, 560), new Vector2(0, 70));
        var glowImg = glow.GameObject.AddComponent<Image>();
        glowImg.Sprite = StarArt.Earned;
        glowImg.Color = Color.White.WithAlpha(0.35f);
        glowImg.RaycastTarget = false;
        glow.GameObject.AddComponent<RotateSelf>().speed = 30f;
        // Measured from the panel's centre, the frame's lower edge is at 70 - 180 = -110 and the
        // Unlock button's top at -490 + 190 + 150 = -150, leaving 40 between them. The glow
        // reaches down to -210, behind the button.
        var frame = ScreenKit.Place(panel.Transform, "pnlIcon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(360, 360), new Vector2(0, 70));
        var frameBack = frame.GameObject.AddComponent<Image>();
        frameBack.Color = Color.Lerp(ThemeKit.Panel(theme), ink, 0.15f);
        frameBack.CornerRadius = 48;
        frameBack.RaycastTarget = false;
        var icon = ScreenKit.Place(frame.Transform, "imgItemIcon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 300), Vector2.Zero).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        popup.imgItemIcon = icon;

        var unlock = ScreenKit.Place(panel.Transform, "btnUnlock", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 150), new Vector2(0, 190));
        popup.btnUnlock = AdButton(unlock, theme, "Unlock");
        var close = ScreenKit.Place(panel.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(360, 100), new Vector2(0, 60));
        var closeImg = close.GameObject.AddComponent<Image>();
        closeImg.Color = Color.Clear;
        close.GameObject.AddComponent<Button>().OnClick.AddListener(popup.Hide);
        ScreenKit.Label(close.Transform, "label", "No, thanks", 44, theme.GetColorById("SubText"));
        return popup;
    }

    /// <summary>An accent button with a video mark and <paramref name="label"/>, greyed while no advertisement is ready.</summary>
    internal static Button AdButton(RectTransform rect, ThemeConfig theme, string label)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = ScreenKit.Accent;
        img.CornerRadius = rect.SizeDelta.Y / 2;
        var button = rect.GameObject.AddComponent<Button>();
        // Icon and label scale with the height. At 520 by 150 the icon is 93 high, the label's
        // text size is 57, and its box is 370 wide, moved 45 to the right to leave room for the
        // icon.
        var h = rect.SizeDelta.Y;
        ThemeScreens.Icon(rect.Transform, theme.GetUiSpriteById("IconVideo"), new Vector2(0, 0.5f), new Vector2(h * 0.25f, 0), h * 0.62f);
        var text = ScreenKit.Place(rect.Transform, "txtLabel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(rect.SizeDelta.X - h, h), new Vector2(h * 0.3f, 0));
        ScreenKit.Label(text.Transform, "text", label, h * 0.38f, Color.White);
        var effect = rect.GameObject.AddComponent<UIEffect>();
        // The icon and the label are children of the button, so the effect has to include them to
        // change the whole button.
        effect.IncludeChildren = true;
        rect.GameObject.AddComponent<AdButtonHelper>().visualObjectsEffected.Add(effect);
        // No click action is attached here; the pop-up adds its own in Wire.
        return button;
    }
}

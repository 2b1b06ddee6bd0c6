using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>The diamond balance; tapping it opens the shop on its diamond packs.</summary>
public class UIDiamonds : Component
{
    /// <summary>The shop tab the counter opens.</summary>
    public const int ShopTab = 1;

    public Text? txtDiamonds;
    public Button? btnBuyMore;

    GameData? listenedTo;
    readonly Action<string, int> onItemValueChanged;

    public UIDiamonds() => onItemValueChanged = OnItemValueChanged;

    protected override void Awake()
    {
        btnBuyMore?.OnClick.AddListener(OnClickBuyMore);
        UpdateUI();
    }

    protected override void OnEnable()
    {
        listenedTo = GameData.Live;
        listenedTo?.RegisterOnItemValueChanged(onItemValueChanged);
    }

    protected override void OnDisable()
    {
        listenedTo?.UnregisterOnItemValueChanged(onItemValueChanged);
        listenedTo = null;
    }

    /// <summary>Refreshes on a change of the diamond balance only.</summary>
    public void OnItemValueChanged(string itemId, int value)
    {
        if (itemId == UserData.Diamond) UpdateUI();
    }

    /// <summary>Shows the player's diamonds.</summary>
    public void UpdateUI()
    {
        if (txtDiamonds != null) txtDiamonds.Value = UserData.Instance.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickBuyMore() => UIManager.Instance?.ShowUIGroupOverlay<UIShop>(new UIShop.Data { TabId = ShopTab });

    /// <summary>A diamond counter pill of <paramref name="size"/>, its top centre at <paramref name="at"/> below the parent's top middle.</summary>
    internal static UIDiamonds Create(Transform parent, ThemeConfig theme, Vector2 size, Vector2 at)
    {
        var rect = ScreenKit.Place(parent, "UIDiamonds", new Vector2(0.5f, 1), new Vector2(0.5f, 1), size, at);
        // Built inactive so the creation step finds its fields set.
        rect.GameObject.SetActive(false);
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Color = ThemeKit.Panel(theme);
        bg.CornerRadius = size.Y * 0.5f;
        var diamonds = rect.GameObject.AddComponent<UIDiamonds>();
        // The whole pill is the button: a larger target than the plus sign alone.
        diamonds.btnBuyMore = rect.GameObject.AddComponent<Button>();

        var icon = ScreenKit.Place(rect.Transform, "imgDiamond", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.72f, size.Y * 0.72f), new Vector2(size.Y * 0.55f, 0))
            .GameObject.AddComponent<Image>();
        icon.Sprite = theme.GetUiSpriteById("IconDiamond");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var count = ScreenKit.Place(rect.Transform, "txtDiamonds", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size.X - size.Y * 2f, size.Y), new Vector2(size.Y * 1.0f, 0));
        diamonds.txtDiamonds = ScreenKit.Label(count.Transform, "text", "", size.Y * 0.46f, ThemeKit.Ink(theme), TextAnchor.MiddleLeft);

        var plus = UILevelNode.Disc(rect.Transform, "imgPlus", size.Y * 0.72f, ScreenKit.Accent);
        var plusRect = plus.RectTransform;
        plusRect.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), plusRect.SizeDelta, new Vector2(-size.Y * 0.5f, 0));
        ScreenKit.Label(plus.Transform, "text", "+", size.Y * 0.56f, Color.White);

        rect.GameObject.SetActive(true);
        return diamonds;
    }
}

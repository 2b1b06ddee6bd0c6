using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The home screen: the two mode toggles, the level map of the chosen mode, the diamond and heart counters,
/// the way to settings, themes and the shop, and Play. The chosen mode lives in the player record only.
/// </summary>
public class UISelectMode : UIGroup
{
    public Button? btnSettings;
    public Button? btnTheme;
    public Button? btnPlay;
    public Button? btnShop;
    /// <summary>Opens the list of finished levels to play again.</summary>
    public Button? btnLevels;
    public UIDiamonds? uiDiamonds;
    public UIHeartData? uiHeartData;
    public Toggle? tglNormalMode;
    public Toggle? tglHardMode;
    /// <summary>The map rows; only the shown ones are refreshed (the layout shows one per toggle).</summary>
    public List<UILevelNodeGroup> uiLevelNodeGroups = new();
    /// <summary>The current level of the chosen mode in words, under the map.</summary>
    public Text? txtLevel;

    protected override void Awake()
    {
        btnSettings?.OnClick.AddListener(OnClickSettings);
        btnTheme?.OnClick.AddListener(OnClickTheme);
        btnShop?.OnClick.AddListener(OnClickShop);
        btnPlay?.OnClick.AddListener(OnClickPlay);
        btnLevels?.OnClick.AddListener(OnClickLevels);
        tglNormalMode?.OnValueChanged.AddListener(OnToggleNormalMode);
        tglHardMode?.OnValueChanged.AddListener(OnToggleHardMode);
    }

    public override void Show(object? data, Action? onCompleted)
    {
        base.Show(data, onCompleted);
        var toggle = UserData.Instance.currentMode switch { 0 => tglNormalMode, 1 => tglHardMode, _ => null };
        if (toggle != null)
        {
            if (toggle.IsOn) UpdateUI(data);
            // Its handler refreshes the screen.
            else toggle.IsOn = true;
        }
        uiDiamonds?.UpdateUI();
    }

    public override void UpdateUI(object? data)
    {
        for (var i = 0; i < uiLevelNodeGroups.Count; i++)
        {
            var row = uiLevelNodeGroups[i];
            if (row != null && row.GameObject.ActiveInHierarchy) row.UpdateUI();
        }
        if (txtLevel != null)
            txtLevel.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", UserData.Instance.GetLevelInCurrentMode());
        if (btnPlay != null) btnPlay.Interactable = true;
    }

    public void OnToggleNormalMode(bool isOn) => ChooseMode(isOn, 0);

    public void OnToggleHardMode(bool isOn) => ChooseMode(isOn, 1);

    void ChooseMode(bool isOn, int mode)
    {
        // The other toggle turning off is part of the same choice: only the one turning on acts.
        if (!isOn) return;
        var data = UserData.Instance;
        data.currentMode = mode;
        data.Save();
        UpdateUI(null);
    }

    public void OnClickSettings() => UIManager.Instance?.ShowUIGroupOverlay<UISettings>();

    public void OnClickTheme() => UIManager.Instance?.ShowUIGroupOverlay<UITheme>();

    public void OnClickShop() => UIManager.Instance?.ShowUIGroupOverlay<UIShop>();

    /// <summary>Loads the current level of the chosen mode; hard mode spends no heart.</summary>
    public void OnClickLevels() => UIManager.Instance?.ShowUIGroupOverlay<UILevelList>();

    public void OnClickPlay() => NavigationController.Instance?.LoadCurrentLevel(null, true);

    /// <summary>Mark of the hard mode's row and toggle.</summary>
    static readonly Color HardAccent = Color.FromBytes(222, 86, 74);

    /// <summary>Number of stops of each map row.</summary>
    public const int NodesPerRow = 5;

    /// <summary>Lays the home screen out over <paramref name="parent"/> in <paramref name="theme"/>.</summary>
    public static UISelectMode Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var panel = ThemeKit.Panel(theme);
        var root = ScreenKit.Fill(parent, "UISelectMode");
        // Built inactive: the layout's own listeners must come before the screen's, and the screen's are added when it is created.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<Image>().Color = ThemeKit.Background(theme);

        // Everything sits in a column of the reference width, so a wide window keeps the controls together.
        var column = ScreenKit.Place(root.Transform, "column", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1080, 0), Vector2.Zero);
        column.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(1080, 0), Vector2.Zero);

        // Counters and settings along the top.
        var diamonds = UIDiamonds.Create(column.Transform, theme, new Vector2(300, 110), new Vector2(-330, -60));
        var hearts = UIHeartData.Create(column.Transform, theme, new Vector2(380, 110), new Vector2(40, -60));
        var settings = ScreenKit.Place(column.Transform, "btnSettings", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(405, -55));
        var btnSettings = RoundButton(settings, panel);
        for (var i = -1; i <= 1; i++)
        {
            var bar = ScreenKit.Place(settings.Transform, "bar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(54, 9), new Vector2(0, i * 17))
                .GameObject.AddComponent<Image>();
            bar.Color = ink;
            bar.CornerRadius = 4.5f;
            bar.RaycastTarget = false;
        }

        // Three interlocking rings stand for the game above its name.
        var middle = ScreenKit.Place(column.Transform, "middle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1080, 1500), new Vector2(0, 10));
        var logo = ScreenKit.Place(middle.Transform, "logo", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(720, 300), new Vector2(0, 560));
        Ring(logo.Transform, theme, "Blue", new Vector2(-160, 0), 0);
        Ring(logo.Transform, theme, "Orange", new Vector2(0, 0), 180);
        Ring(logo.Transform, theme, "Green", new Vector2(160, 0), 0);
        var title = ScreenKit.Place(middle.Transform, "txtTitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1000, 170), new Vector2(0, 330));
        ScreenKit.Label(title.Transform, "text", "Loop Quest", 130, ink);

        // The mode switch: one choice of two, the chosen side filled.
        var modes = ScreenKit.Place(middle.Transform, "modes", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(780, 134), new Vector2(0, 140));
        var modesBg = modes.GameObject.AddComponent<Image>();
        modesBg.Color = panel;
        modesBg.CornerRadius = 67;
        var modeGroup = modes.GameObject.AddComponent<ToggleGroup>();
        var tglNormal = ModeToggle(modes.Transform, "tglNormalMode", "Normal", -193, ScreenKit.Accent, ink, modeGroup);
        var tglHard = ModeToggle(modes.Transform, "tglHardMode", "Hard", 193, HardAccent, ink, modeGroup);

        // One map row per mode, in the same place; its toggle shows it.
        var normalRow = UILevelNodeGroup.Create(middle.Transform, "UILevelNodeGroup Normal", 0, NodesPerRow, theme, ScreenKit.Accent, new Vector2(0, -90));
        var hardRow = UILevelNodeGroup.Create(middle.Transform, "UILevelNodeGroup Hard", 1, NodesPerRow, theme, HardAccent, new Vector2(0, -90));
        tglNormal.OnValueChanged.AddListener(on => normalRow.GameObject.SetActive(on));
        tglHard.OnValueChanged.AddListener(on => hardRow.GameObject.SetActive(on));

        var level = ScreenKit.Place(middle.Transform, "txtLevel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 90), new Vector2(0, -250));
        var txtLevel = ScreenKit.Label(level.Transform, "text", "", 56, theme.GetColorById("SubText"));

        var play = ScreenKit.Place(middle.Transform, "btnPlay", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, 180), new Vector2(0, -430));
        var btnPlay = LabelButton(play, "Play", 92, ScreenKit.Accent, Color.White);
        // Until the map has been drawn for a mode there is nothing to play.
        btnPlay.Interactable = false;
        // Play breathes now and then, so the way on is never in doubt.
        play.GameObject.AddComponent<Tamber.Common.ButtonPulse>();

        var levelsBtn = ScreenKit.Place(middle.Transform, "btnLevels", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(210, 140), new Vector2(-410, -430));
        var btnLevels = LabelButton(levelsBtn, "Levels", 50, panel, ink);

        // Themes and shop along the bottom.
        var themeBtn = ScreenKit.Place(column.Transform, "btnTheme", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 140), new Vector2(-220, 70));
        var btnTheme = LabelButton(themeBtn, "Themes", 60, panel, ink);
        var shopBtn = ScreenKit.Place(column.Transform, "btnShop", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 140), new Vector2(220, 70));
        var btnShop = LabelButton(shopBtn, "Shop", 60, panel, ink);
        // The light/dark switch above them.
        UIToggleThemeDarkMode.Create(column.Transform, theme, new Vector2(280, 100), new Vector2(0, 290), new Vector2(0.5f, 0));

        var screen = root.GameObject.AddComponent<UISelectMode>();
        screen.btnSettings = btnSettings;
        screen.btnTheme = btnTheme;
        screen.btnPlay = btnPlay;
        screen.btnShop = btnShop;
        screen.btnLevels = btnLevels;
        screen.uiDiamonds = diamonds;
        screen.uiHeartData = hearts;
        screen.tglNormalMode = tglNormal;
        screen.tglHardMode = tglHard;
        screen.uiLevelNodeGroups.Add(normalRow);
        screen.uiLevelNodeGroups.Add(hardRow);
        screen.txtLevel = txtLevel;
        root.GameObject.SetActive(true);
        return screen;
    }

    static Toggle ModeToggle(Transform parent, string name, string label, float x, Color fill, Color ink, ToggleGroup group)
    {
        var rect = ScreenKit.Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(374, 112), new Vector2(x, 0));
        // Clear, but it still takes the tap.
        rect.GameObject.AddComponent<Image>().Color = Color.Clear;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var mark = ScreenKit.Fill(rect.Transform, "imgOn").GameObject.AddComponent<Image>();
        mark.Color = fill;
        mark.CornerRadius = 56;
        mark.RaycastTarget = false;
        var text = ScreenKit.Label(rect.Transform, "label", label, 56, ink);
        toggle.Graphic = mark;
        toggle.Group = group;
        // The ink of the look in force now: the look may have changed since the screen was laid out.
        toggle.OnValueChanged.AddListener(on => text.Color = on ? Color.White : ThemeKit.Ink(ThemeKit.Theme()));
        return toggle;
    }

    static Button LabelButton(RectTransform rect, string label, float fontSize, Color fill, Color ink)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * 0.5f;
        var b = rect.GameObject.AddComponent<Button>();
        ScreenKit.Label(rect.Transform, "label", label, fontSize, ink);
        return b;
    }

    static Button RoundButton(RectTransform rect, Color fill)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = rect.SizeDelta.X * 0.5f;
        return rect.GameObject.AddComponent<Button>();
    }

    static void Ring(Transform parent, ThemeConfig theme, string color, Vector2 at, float degrees)
    {
        var img = ScreenKit.Place(parent, "ring " + color, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(290, 290), at)
            .GameObject.AddComponent<Image>();
        img.Sprite = theme.GetRingShapeSprite("RingM", color);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Transform.LocalRotation = degrees;
        if (img.Sprite == null) img.Enabled = false;
    }
}

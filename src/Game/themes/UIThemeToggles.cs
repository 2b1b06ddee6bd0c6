/*
 * Lets the player pick the light or dark look and see the outcome on a small sample board. The two
 * theme toggles send a player's change to ThemeManager and receive changes through OnThemeChanged,
 * where they set their state silently so that the change is not sent back. Their Create methods
 * build the object inactive, fill the fields and activate it last, because Awake subscribes to the
 * toggle it finds there. The selection and preview panels scale in and out, and become inactive
 * when the closing tween completes.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Themes;

/// <summary>A toggle that selects one theme; it follows theme changes made elsewhere without acting on them.</summary>
public sealed class UIThemeToggle : Component, IThemeApplier
{
    /// <summary>
    /// Passed to ChangeTheme and compared with ThemeConfig.Id, so it must match a theme's id
    /// exactly.
    /// </summary>
    public string themeId = "";
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= GameObject.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool isOn)
    {
        // Switching off is ignored: when another card of the group is chosen, this one goes off
        // too, and the chosen card requests the theme.
        if (isOn) ThemeManager.Instance?.ChangeTheme(themeId);
    }

    public void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null) return;
        // A notifying set would run OnValueChanged and request the theme again in the middle of a
        // theme change.
        toggle?.SetIsOnWithoutNotify(themeConfig.Id == themeId);
    }

    /// <summary>A card with the theme's first background and its name, at <paramref name="at"/> from the parent's centre.</summary>
    internal static UIThemeToggle Create(Transform parent, ThemeConfig theme, string themeId, string label, Vector2 at, ToggleGroup group)
    {
        var rect = ScreenKit.Place(parent, "UIThemeToggle " + themeId, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 380), at);
        rect.GameObject.SetActive(false);
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = Color.Lerp(ThemeKit.Panel(theme), ThemeKit.Ink(theme), 0.15f);
        back.CornerRadius = 36;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var frame = ScreenKit.Fill(rect.Transform, "imgOn").GameObject.AddComponent<Image>();
        frame.Color = ScreenKit.Accent;
        frame.CornerRadius = 36;
        frame.RaycastTarget = false;
        toggle.Graphic = frame;
        var preview = ScreenKit.Place(rect.Transform, "imgPreview", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -20))
            .GameObject.AddComponent<Image>();
        // The icon comes from the theme passed in, which may not be the one this card selects, so
        // that theme must be able to supply it. The key is the card's id plus "_1".
        preview.Sprite = theme.GetBackgroundIconSpriteById(themeId + "_1");
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        // The preview ends 380 - 20 - 260 = 100 above the card's bottom and the plate reaches 14 +
        // 74 = 88, so 12 stays free between them.
        var plate = ScreenKit.Place(rect.Transform, "pnlName", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(260, 74), new Vector2(0, 14))
            .GameObject.AddComponent<Image>();
        plate.Color = ThemeKit.Panel(theme);
        plate.CornerRadius = 37;
        plate.RaycastTarget = false;
        ScreenKit.Label(plate.Transform, "txtName", label, 44, ThemeKit.Ink(theme));
        toggle.Group = group;
        // Compared with the theme in use, not the one passed in, and set silently so that building
        // a card does not request a theme.
        toggle.SetIsOnWithoutNotify(ThemeKit.Theme().Id == themeId);
        var t = rect.GameObject.AddComponent<UIThemeToggle>();
        t.themeId = themeId;
        t.toggle = toggle;
        rect.GameObject.SetActive(true);
        return t;
    }
}

/// <summary>Shows one of two panels as its toggle is on or off.</summary>
public sealed class CustomToggle : Component
{
    public GameObject? pnlOn;
    public GameObject? pnlOff;
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= GameObject.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
        // The starting state raises no event, so the panels are brought in line with it here.
        if (toggle != null) OnValueChanged(toggle.IsOn);
    }

    /// <summary>
    /// Also called directly by UIToggleThemeDarkMode, whose silent update of the toggle would
    /// otherwise leave the panels unchanged.
    /// </summary>
    public void OnValueChanged(bool value)
    {
        pnlOn?.SetActive(value);
        pnlOff?.SetActive(!value);
    }
}

/// <summary>The light/dark switch: on is the dark look. Follows theme changes made elsewhere without acting on them.</summary>
public sealed class UIToggleThemeDarkMode : Component, IThemeApplier
{
    public string darkModeThemeId = PieceArt.DarkTheme;
    public string lightModeThemeId = PieceArt.LightTheme;
    public Toggle? toggle;
    public CustomToggle? customToggle;

    protected override void Awake()
    {
        toggle ??= GameObject.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
        customToggle ??= GameObject.GetComponent<CustomToggle>();
    }

    public void OnValueChanged(bool isOn)
    {
        // Both directions act, unlike in UIThemeToggle, because this one switch stands for two
        // themes.
        ThemeManager.Instance?.ChangeTheme(isOn ? darkModeThemeId : lightModeThemeId);
        AnalyticsManager.SetUserProperty("theme", isOn ? "dark" : "light");
    }

    public void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null) return;
        // A theme with any id other than the dark one shows as light.
        var on = themeConfig.Id == darkModeThemeId;
        toggle?.SetIsOnWithoutNotify(on);
        // A destroyed component can still be a non-null reference, so it is checked for explicitly
        // and looked up again.
        if (customToggle == null || customToggle.IsDestroyed) customToggle = GameObject.GetComponent<CustomToggle>();
        customToggle?.OnValueChanged(on);
    }

    /// <summary>
    /// A pill switch of <paramref name="size"/> placed at <paramref name="at"/> from <paramref name="anchor"/> of the
    /// parent (by the same point of the switch; the top middle when not given): the sun side while light, the dark side while dark.
    /// </summary>
    internal static UIToggleThemeDarkMode Create(Transform parent, ThemeConfig theme, Vector2 size, Vector2 at, Vector2? anchor = null)
    {
        // One point serves as the anchor in the parent and as the switch's own pivot. With the
        // default, an offset of (0, -50) puts the switch's top edge 50 below the parent's top.
        var a = anchor ?? new Vector2(0.5f, 1);
        var rect = ScreenKit.Place(parent, "UIToggleThemeDarkMode", a, a, size, at);
        rect.GameObject.SetActive(false);
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = Color.Lerp(ThemeKit.Panel(theme), ThemeKit.Ink(theme), 0.15f);
        back.CornerRadius = size.Y / 2;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var dark = ScreenKit.Accent;
        var pnlOff = Side(rect.Transform, "pnlOff", size, "Light", Color.FromBytes(250, 196, 64), left: true, ThemeKit.Ink(theme));
        var pnlOn = Side(rect.Transform, "pnlOn", size, "Dark", dark, left: false, Color.White);
        toggle.SetIsOnWithoutNotify(ThemeKit.Theme().Id == PieceArt.DarkTheme);
        // CustomToggle reads the toggle's state and switches both panels in its Awake, so the
        // state and these three fields have to be set before the object is activated below.
        var custom = rect.GameObject.AddComponent<CustomToggle>();
        custom.pnlOn = pnlOn;
        custom.pnlOff = pnlOff;
        custom.toggle = toggle;
        var sw = rect.GameObject.AddComponent<UIToggleThemeDarkMode>();
        sw.toggle = toggle;
        sw.customToggle = custom;
        rect.GameObject.SetActive(true);
        return sw;
    }

    // One look of the switch: a knob at one end and the look's name beside it.
    static GameObject Side(Transform parent, string name, Vector2 size, string label, Color knob, bool left, Color ink)
    {
        var side = ScreenKit.Fill(parent, name);
        // The knob colour has two uses. On the dark side it fills the whole pill and the disc is
        // white; on the light side it colours the disc, and the pill behind shows through.
        if (!left)
        {
            var fill = side.GameObject.AddComponent<Image>();
            fill.Color = knob;
            fill.CornerRadius = size.Y / 2;
            fill.RaycastTarget = false;
        }
        // Leaves a margin of 8 around the knob. For a 200 by 80 switch the knob is 64 wide and the
        // text box 200 - 64 - 24 = 112, starting 76 from the knob's end and stopping 12 short of
        // the other. The right side mirrors this with negative offsets.
        var d = size.Y - 16;
        var anchor = new Vector2(left ? 0 : 1, 0.5f);
        var disc = ScreenKit.Place(side.Transform, "imgKnob", anchor, anchor, new Vector2(d, d), new Vector2(left ? 8 : -8, 0))
            .GameObject.AddComponent<Image>();
        disc.Color = left ? knob : Color.White;
        disc.CornerRadius = d / 2;
        disc.RaycastTarget = false;
        var text = ScreenKit.Place(side.Transform, "txtLook", anchor, anchor, new Vector2(size.X - d - 24, size.Y), new Vector2(left ? d + 12 : -d - 12, 0));
        ScreenKit.Label(text.Transform, "text", label, size.Y * 0.42f, ink);
        return side.GameObject;
    }
}

/// <summary>A panel that pops in and out (scale with an overshoot); it holds the look choices.</summary>
public sealed class UIThemeSelection : Component
{
    public const float Duration = 0.5f;

    public void Show()
    {
        GameObject.SetActive(true);
        // Stops a closing tween that is still running; its completion would switch off the panel
        // just opened.
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.Scale(Vector3.One, Duration).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        Tween.Kill(Transform);
        // The object stays active until the shrink ends, so UITheme.OnEscape still counts the
        // panel as open during that time. The tween starts from the current scale, so a panel that
        // is still opening can be closed.
        Transform.Scale(Vector3.Zero, Duration).SetEase(Ease.InBack).OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>
/// The theme screen's preview: a small board in the look as chosen now, its background and three rings in the
/// player's ring colours (the designer's colours where none is chosen). A tap anywhere closes it.
/// </summary>
public sealed class UIThemePreview : Component
{
    public Image? imgBackground;
    public readonly List<Image> imgRings = new();
    /// <summary>Opens the looks to choose from (the light and the dark one as pictures).</summary>
    public Button? btnLooks;
    static readonly string[] DefaultColors = ["Blue", "Orange", "Green"];

    /// <summary>
    /// Theme, background and ring colours are read at each showing, so a choice made while the
    /// preview is open appears at the next call.
    /// </summary>
    public void Show()
    {
        var theme = ThemeManager.Instance?.CurrentTheme ?? ThemeKit.Theme();
        var data = UserData.Instance;
        if (imgBackground != null)
        {
            var sprite = theme.GetBackgroundSpriteById(data.GetBackgroundId(theme.Id));
            imgBackground.Sprite = sprite;
            // White leaves the sprite's own colours untouched; without a sprite the image becomes
            // a plain area in the theme's background colour.
            imgBackground.Color = sprite == null ? ThemeKit.Background(theme) : Color.White;
        }
        for (var i = 0; i < imgRings.Count; i++)
        {
            // Rings take the player's colours in list order, then the defaults by position. With
            // one colour chosen, the first ring has it and the others are Orange and Green;
            // colours beyond the number of rings are not shown.
            var chosen = i < data.customRingColorIds.Count ? data.customRingColorIds[i] : DefaultColors[i % DefaultColors.Length];
            // A chosen colour for which this theme has no sprite falls back to the default of the
            // same position.
            imgRings[i].Sprite = theme.GetRingShapeSprite("RingM", chosen) ?? theme.GetRingShapeSprite("RingM", DefaultColors[i % DefaultColors.Length]);
            // Set again at each showing, so a ring hidden for lack of a sprite returns once one is
            // found.
            imgRings[i].Enabled = imgRings[i].Sprite != null;
        }
        GameObject.SetActive(true);
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.Scale(Vector3.One, UIThemeSelection.Duration).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        Tween.Kill(Transform);
        Transform.Scale(Vector3.Zero, 0.25f).SetEase(Ease.InBack).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Built hidden over <paramref name="parent"/>, the size of a phone's board.</summary>
    public static UIThemePreview Create(Transform parent, ThemeConfig theme)
    {
        var rect = ScreenKit.Place(parent, "UIThemePreview", new Vector2(0.5f), new Vector2(0.5f), new Vector2(640, 940), Vector2.Zero);
        var card = rect.GameObject.AddComponent<Image>();
        card.Color = ThemeKit.Panel(theme);
        card.CornerRadius = 40;
        var preview = rect.GameObject.AddComponent<UIThemePreview>();
        // The whole card is the close button; the background and rings ignore raycasts so that
        // taps on them reach it.
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(preview.Hide);
        // The board's lower edge is at 30 - 390 = -360 and the card's at -470, which leaves a
        // strip of 110 for the hint, reaching 90, and the Looks button, reaching 96.
        var back = ScreenKit.Place(rect.Transform, "imgBackground", new Vector2(0.5f), new Vector2(0.5f), new Vector2(600, 780), new Vector2(0, 30)).GameObject.AddComponent<Image>();
        back.RaycastTarget = false;
        preview.imgBackground = back;
        // Offsets from the card's centre. The length of this array sets the number of rings, and
        // Show wraps around the default colours if there are more rings than defaults.
        var spots = new[] { new Vector2(-110, 170), new Vector2(100, 60), new Vector2(-60, -150) };
        for (var i = 0; i < spots.Length; i++)
        {
            var ring = ScreenKit.Place(rect.Transform, "imgRing" + i, new Vector2(0.5f), new Vector2(0.5f), new Vector2(260, 260), spots[i]).GameObject.AddComponent<Image>();
            ring.PreserveAspect = true;
            ring.RaycastTarget = false;
            // The rings share one shape, so each gets a different turn: 0, 120 and 240.
            ring.Transform.LocalRotation = i * 120;
            preview.imgRings.Add(ring);
        }
        var hint = ScreenKit.Place(rect.Transform, "txtClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(-150, 20));
        ScreenKit.Label(hint.Transform, "text", "Tap to close", 38, theme.GetColorById("SubText"));
        var looks = ScreenKit.Place(rect.Transform, "btnChangeLook", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(240, 80), new Vector2(150, 16));
        // The button gets an empty action here; btnLooks exposes it so that a listener can be
        // added from outside.
        preview.btnLooks = ScreenKit.Button(looks, "Looks", 38, ScreenKit.Accent, Color.White, () => { });
        rect.GameObject.SetActive(false);
        return preview;
    }
}

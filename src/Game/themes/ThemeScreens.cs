/*
 * Builds the theme screen and the new-item offer as hidden object trees and hands both to the
 * screen manager. AddTo picks the player's theme and passes it to the two builders. BuildTheme
 * attaches the UITheme component early, because the buttons call its methods and each finished
 * part is stored in one of its fields. Item cards are not made here: the screen receives a factory
 * that places them on a grid when it is called. Children are created in drawing order, so the
 * pop-ups, the coin effect and the input blocker come after the body they must cover.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;

namespace LoopQuest.Game.Themes;

/// <summary>Lays out the theme screen and the new-item offer, in the player's look.</summary>
public static class ThemeScreens
{
    /// <summary>
    /// Used as anchor or pivot, in fractions of a rectangle with y pointing up. Offsets from a top
    /// anchor are therefore negative to move down.
    /// </summary>
    static readonly Vector2 Mid = new(0.5f), Top = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1);

    /// <summary>
    /// Builds the two screens under <paramref name="canvas"/>, hidden, and lists them in <paramref name="manager"/>;
    /// the canvas also follows later theme changes. Call after the scene's own screens so these draw above them
    /// (and before the shop's, which the theme screen opens).
    /// </summary>
    public static void AddTo(UIManager manager, Transform canvas)
    {
        var theme = ThemeKit.Theme();
        manager.uiGroups.Add(BuildTheme(canvas, theme));
        manager.uiGroups.Add(UINewThemeItem.Create(canvas, theme));
        // Attached only when the canvas has none, so a second call does not leave two components
        // re-dressing the same canvas.
        if (canvas.GameObject.GetComponent<ScreenThemeRedress>() == null) canvas.GameObject.AddComponent<ScreenThemeRedress>();
    }

    /// <summary>
    /// Five cards fill the column evenly: 40 + 5 * 184 + 4 * 20 = 1040, which leaves the same 40 on
    /// the right of 1080. Index 7 at a row pitch of 310 lands at x = 40 + 2 * 204 = 448, y = -310.
    /// A change to the card width or gap has to keep this sum.
    /// </summary>
    const float Column = 1080, CardGap = 20, GridLeft = 40;

    /// <summary>Top-left of the card at <paramref name="index"/> of a five-wide grid.</summary>
    internal static Vector2 GridCell(int index, float rowPitch) =>
        new(GridLeft + index % 5 * (UIElementThemeItem.CardSize.X + CardGap), -(index / 5) * rowPitch);

    static UITheme BuildTheme(Transform canvas, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var sub = theme.GetColorById("SubText");
        var panel = ThemeKit.Panel(theme);

        var root = ScreenKit.Fill(canvas, "UITheme");
        // Switched off before UITheme is attached, so the screen is not live while its fields are
        // still empty. Nothing in this method switches it on again.
        root.GameObject.SetActive(false);
        var screen = root.GameObject.AddComponent<UITheme>();

        // Opaque once faded in: the screen reads the same over a busy board or the home screen.
        var back = ScreenKit.Fill(root.Transform, "imgBackground").GameObject.AddComponent<Image>();
        back.Color = ThemeKit.Background(theme).WithAlpha(0f);
        screen.imgBackground = back;

        var contain = RectTransform.Of(new GameObject("pnlContain", root.Transform));
        // Anchored to the bottom and top edges with a height delta of 0, so it follows the
        // window's height while its width stays 1080.
        contain.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), Mid, new Vector2(Column, 0), Vector2.Zero);
        screen.pnlContain = contain;
        // The body's layout lives in a reference-height frame at the top, so a tall window keeps the gaps.
        var body = ScreenKit.Place(contain.Transform, "pnlBody", Mid, Mid, new Vector2(Column, 1920), Vector2.Zero);

        var close = ScreenKit.Place(body.Transform, "btnClose", TopLeft, TopLeft, new Vector2(220, 110), new Vector2(40, -50));
        ScreenKit.Button(close, "Close", 48, ScreenKit.Accent, Color.White, screen.Hide);
        var title = ScreenKit.Place(body.Transform, "txtTitle", Top, Top, new Vector2(420, 110), new Vector2(0, -50));
        ScreenKit.Label(title.Transform, "text", "Themes", 76, ink);

        // The pivot is the centre, unlike the neighbours, so the offset locates the middle: 190 -
        // 150 leaves 40 at the right and 105 - 55 leaves 50 above, level with the close button.
        var coins = ScreenKit.Place(body.Transform, "pnlCoins", TopRight, Mid, new Vector2(300, 110), new Vector2(-190, -105));
        var coinsBack = coins.GameObject.AddComponent<Image>();
        coinsBack.Color = panel;
        coinsBack.CornerRadius = 55;
        coinsBack.RaycastTarget = false;
        Icon(coins.Transform, theme.GetUiSpriteById("ImgCoin"), new Vector2(0, 0.5f), new Vector2(14, 0), 84);
        var coinText = ScreenKit.Place(coins.Transform, "txtCoins", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 100), new Vector2(104, 0));
        screen.txtCoins = ScreenKit.Label(coinText.Transform, "text", "0", 52, ink, TextAnchor.MiddleLeft);
        screen.pnlCoins = coins;

        // The look: the switch, and the choice shown as pictures.
        var lookLabel = ScreenKit.Place(body.Transform, "txtLook", TopLeft, TopLeft, new Vector2(240, 100), new Vector2(GridLeft, -200));
        ScreenKit.Label(lookLabel.Transform, "text", "Look", 54, ink, TextAnchor.MiddleLeft);
        UIToggleThemeDarkMode.Create(body.Transform, theme, new Vector2(300, 100), new Vector2(0, -200));
        var looks = ScreenKit.Place(body.Transform, "btnLooks", TopRight, TopRight, new Vector2(240, 100), new Vector2(-GridLeft, -200));
        ScreenKit.Button(looks, "Preview", 44, Color.Lerp(panel, ink, 0.15f), ink, screen.OnClickLooks);

        // Space for a 244-high card plus the next row's label. The first row ends at -450 - 244 =
        // -694, "Dark" takes -710 to -760, and the second row starts at -760. The catalogue lists
        // five light backgrounds and then five dark, which is what makes each label match its row.
        const float rowPitch = 310;
        Header(body.Transform, "txtBackgrounds", "Backgrounds", -330, ink);
        RowLabel(body.Transform, "txtLight", "Light", -400, sub);
        RowLabel(body.Transform, "txtDark", "Dark", -400 - rowPitch, sub);
        var bgGrid = ScreenKit.Place(body.Transform, "backgroundItemsContainer", TopLeft, TopLeft, new Vector2(Column, 2 * rowPitch), new Vector2(0, -450));
        screen.backgroundItemsContainer = bgGrid;
        // The ring container gets no group, since several ring colours can be in use at once.
        screen.backgroundToggleGroup = bgGrid.GameObject.AddComponent<ToggleGroup>();

        // Card height 244 plus the 20 gap, as no label sits between the rows. The second row ends
        // at -1190 - 264 - 244 = -1698, just above the hint at -1720.
        const float ringPitch = 264;
        Header(body.Transform, "txtRings", "Ring colours", -1090, ink);
        var ringGrid = ScreenKit.Place(body.Transform, "ringColorItemsContainer", TopLeft, TopLeft, new Vector2(Column, 2 * ringPitch), new Vector2(0, -1190));
        screen.ringColorItemsContainer = ringGrid;
        var hint = ScreenKit.Place(body.Transform, "txtRingHint", Top, Top, new Vector2(1000, 80), new Vector2(0, -1720));
        ScreenKit.Label(hint.Transform, "text", "Rings you switch on are used for the pieces of every level.", 38, sub);

        // The parent tells which grid is being filled, and so which pitch applies. The theme is
        // looked up on each call rather than captured, so cards made after a switch get the new
        // look.
        screen.themeItemTemplate = (parent, index) =>
        {
            var pitch = parent == ringGrid.Transform ? ringPitch : rowPitch;
            return UIElementThemeItem.Create(parent, "UIElementThemeItem " + index, ThemeKit.Theme(), GridCell(index, pitch));
        };

        screen.uiThemeSelection = Selection(root.Transform, theme, screen);
        screen.uiThemePreview = UIThemePreview.Create(root.Transform, theme);
        // Clears the listeners already on the button, so a click only swaps the preview for the
        // look chooser.
        screen.uiThemePreview.btnLooks!.OnClick.RemoveAllListeners();
        screen.uiThemePreview.btnLooks.OnClick.AddListener(() =>
        {
            screen.uiThemePreview.Hide();
            screen.uiThemeSelection?.Show();
        });

        var effect = ScreenKit.Place(root.Transform, "claimResourceEffect", Mid, Mid, new Vector2(10, 10), Vector2.Zero);
        screen.claimResourceEffect = effect.GameObject.AddComponent<ClaimResourceEffect>();

        // Created last so that it lies over everything else on the screen. It is invisible but
        // still a raycast target, so while active it catches the clicks meant for what is below.
        var block = ScreenKit.Fill(root.Transform, "pnlBlockInput").GameObject.AddComponent<Image>();
        block.Color = Color.Clear;
        screen.pnlBlockInput = block.GameObject;
        block.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds the look chooser, with one toggle per theme id in a shared group. It takes the screen
    /// because "Done" is handled there, and it has its own hidden state, so opening the theme
    /// screen does not open it.
    /// </summary>
    static UIThemeSelection Selection(Transform parent, ThemeConfig theme, UITheme screen)
    {
        var ink = ThemeKit.Ink(theme);
        var card = ScreenKit.Place(parent, "UIThemeSelection", Mid, Mid, new Vector2(800, 700), Vector2.Zero);
        var back = card.GameObject.AddComponent<Image>();
        back.Color = ThemeKit.Panel(theme);
        back.CornerRadius = 48;
        var title = ScreenKit.Place(card.Transform, "txtTitle", Top, Top, new Vector2(700, 110), new Vector2(0, -30));
        ScreenKit.Label(title.Transform, "text", "Choose a look", 60, ink);
        var group = card.GameObject.AddComponent<ToggleGroup>();
        UIThemeToggle.Create(card.Transform, theme, PieceArt.LightTheme, "Light", new Vector2(-175, 10), group);
        UIThemeToggle.Create(card.Transform, theme, PieceArt.DarkTheme, "Dark", new Vector2(175, 10), group);
        var done = ScreenKit.Place(card.Transform, "btnDone", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(320, 110), new Vector2(0, 36));
        ScreenKit.Button(done, "Done", 50, ScreenKit.Accent, Color.White, screen.OnCloseLooks);
        var selection = card.GameObject.AddComponent<UIThemeSelection>();
        card.GameObject.SetActive(false);
        return selection;
    }

    /// <summary>
    /// The pivot is the top-left corner, so y is the top edge of the 90-high heading, measured from
    /// the top of the parent.
    /// </summary>
    static void Header(Transform parent, string name, string text, float y, Color ink)
    {
        var rect = ScreenKit.Place(parent, name, TopLeft, TopLeft, new Vector2(1000, 90), new Vector2(GridLeft, y));
        ScreenKit.Label(rect.Transform, "text", text, 58, ink, TextAnchor.MiddleLeft);
    }

    static void RowLabel(Transform parent, string name, string text, float y, Color color)
    {
        var rect = ScreenKit.Place(parent, name, TopLeft, TopLeft, new Vector2(600, 50), new Vector2(GridLeft, y));
        ScreenKit.Label(rect.Transform, "text", text, 40, color, TextAnchor.MiddleLeft);
    }

    internal static Image Icon(Transform parent, Sprite? sprite, Vector2 anchor, Vector2 at, float size)
    {
        // The pivot takes its x from the anchor, so the icon grows inward from the edge it is tied
        // to. The coin, anchored left at 14 with size 84, ends at 98, clear of the text at 104.
        var img = ScreenKit.Place(parent, "imgIcon", anchor, new Vector2(anchor.X, 0.5f), new Vector2(size, size), at).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }
}

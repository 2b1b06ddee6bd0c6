/*
 * Builds the user interface of a level scene: one canvas with a UIManager and its screen groups,
 * all coloured from the current theme. Build makes the in-game bar first and sets it as the first
 * screen, then registers the time-out, lose, win, unlock, settings and other groups. The Build
 * methods below create a group's widgets, store them in its fields and wire buttons to its
 * handlers, so behaviour lives in the group classes and layout here. Small helpers draw cards,
 * icons and advertisement prices. Last, a separate object gets the components that react to the
 * level's start and win.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Controls;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>The screens every level scene carries (the UI stack and its groups), added after the board.</summary>
public static class LevelSceneUi
{
    /// <summary>
    /// Most widgets use the same value as anchor and pivot, which pins that corner or edge of the
    /// widget to the matching one of its parent. Offsets then run inwards: negative x from the
    /// right, negative y from the top.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    static readonly Vector2 BottomRight = new(1, 0), BottomCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f);

    /// <summary>Adds the level scene's screens; called by the level builder once the board exists.</summary>
    public static void Build(Scene scene, LevelFile level)
    {
        // Colours are taken from the theme once, as the scene is built, and nothing in this class
        // refreshes them.
        var theme = ThemeKit.Theme();
        var ink = ThemeKit.Ink(theme);
        var panel = ThemeKit.Panel(theme);

        var canvas = ScreenKit.Canvas("LevelCanvas", ScreenKit.SceneCanvasOrder);
        var manager = canvas.GameObject.AddComponent<UIManager>();
        canvas.GameObject.AddComponent<DesktopKeys>();

        // Made before the other screens on this canvas, so they draw over it when they open.
        var bar = BuildBar(canvas.Transform, theme, ink, panel);
        manager.uiGroups.Add(bar);
        manager.firstScreen = bar;
        manager.uiGroups.Add(BuildTimeOut(canvas.Transform, theme, ink, panel));
        manager.uiGroups.Add(BuildLose(canvas.Transform, theme, ink, panel));
        UIWinScreen.AddTo(manager, canvas.Transform);
        manager.uiGroups.Add(UIUnlockArtLevel.Create(canvas.Transform, theme, ink, panel));
        manager.uiGroups.Add(UISettings.Create(canvas.Transform, ThemeKit.Ink(theme), ThemeKit.Panel(theme), theme.GetColorById("SubText")));
        // Messages to the player (shop, themes, advertisements) pop up above the scene's screens.
        manager.uiGroups.Add(UINotifyPopup.Create(canvas.Transform, panel, ink, ScreenKit.Accent));
        ThemeScreens.AddTo(manager, canvas.Transform);
        UIShop.AddTo(manager, canvas.Transform);

        // What the referee's start and win lead to on these screens.
        var outcome = new GameObject("LevelOutcome");
        // Both components look up the GameplayManager in Start and subscribe to its events there,
        // and unsubscribe when destroyed. Without a referee at that point they stay idle, so no
        // offers, results or win screen would follow.
        outcome.AddComponent<LevelOffers>();
        outcome.AddComponent<LevelRewards>();
    }

    /// <summary>
    /// Creates the controls seen during play and returns the group with its fields filled. Optional
    /// parts, such as the glow, the hint lines, the zoom steps and the rules panel, are created
    /// inactive and kept in fields for the group to show.
    /// </summary>
    static UIIngame BuildBar(Transform canvas, ThemeConfig theme, Color ink, Color panel)
    {
        // The group itself draws nothing, so touches between its controls reach the board.
        var root = ScreenKit.Fill(canvas, "UIIngame");
        var bar = root.GameObject.AddComponent<UIIngame>();
        // Shared by the Home, Settings, Themes, Reset and Skip buttons. Their columns step by 130,
        // which is the height of 110 plus a gap of 20, so changing this height means changing the
        // offsets too.
        var size = new Vector2(230, 110);

        var title = ScreenKit.Place(root.Transform, "txtLevel", TopCentre, TopCentre, new Vector2(420, 136), new Vector2(0, -46));
        // A soft plate keeps the title readable over pieces that reach the top of the view.
        var plate = title.GameObject.AddComponent<Image>();
        // Partly transparent, so pieces under the title can still be made out.
        plate.Color = panel.WithAlpha(0.7f);
        plate.CornerRadius = 50;
        // Touches on the title pass through to the board beneath it.
        plate.RaycastTarget = false;
        var levelLine = ScreenKit.Place(title.Transform, "level", TopCentre, TopCentre, new Vector2(420, 86), new Vector2(0, -4));
        bar.txtLevel = ScreenKit.Label(levelLine.Transform, "text", "", 70, ink);
        var movesLine = ScreenKit.Place(title.Transform, "txtMoves", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(420, 50), new Vector2(0, 6));
        bar.txtMoves = ScreenKit.Label(movesLine.Transform, "text", "", 38, ink);

        bar.btnHome = ScreenKit.Button(ScreenKit.Place(root.Transform, "btnHome", TopLeft, TopLeft, size, new Vector2(36, -50)), "Home", 46, ScreenKit.Accent, Color.White, bar.OnClickHome);
        bar.btnSettings = ScreenKit.Button(ScreenKit.Place(root.Transform, "btnSettings", TopLeft, TopLeft, size, new Vector2(36, -180)), "Settings", 42, panel, ink, bar.OnClickSettings);
        bar.btnTheme = ScreenKit.Button(ScreenKit.Place(root.Transform, "btnTheme", TopLeft, TopLeft, size, new Vector2(36, -310)), "Themes", 42, panel, ink, bar.OnClickTheme);

        // The reset hint glows behind the reset button, so it is made first.
        var handRect = ScreenKit.Place(root.Transform, "highlightHand", TopRight, Centre, size + new Vector2(36, 36), new Vector2(-36 - size.X / 2, -50 - size.Y / 2));
        // The glow is 36 larger than the button both ways and shares its centre. The button hangs
        // at (-36, -50) from the top right and measures 230 by 110, so its centre is at (-151,
        // -105), leaving a rim of 18 on each side. The centre pivot lets it pulse evenly around
        // the button.
        var hand = handRect.GameObject.AddComponent<Image>();
        hand.Color = Color.FromBytes(255, 196, 40, 220);
        // Half the glow's height, (110 + 36) / 2 = 73, which makes its ends fully round.
        hand.CornerRadius = (size.Y + 36) / 2;
        hand.RaycastTarget = false;
        bar.highlightHand = handRect.GameObject.AddComponent<UIHintAnimation>();
        bar.highlightHand.peakScale = 1.15f;
        // Hidden until the board asks for it: LevelScene.HighlightReset calls the bar's
        // ShowHighlightButtonReset.
        handRect.GameObject.SetActive(false);

        bar.btnReset = ScreenKit.Button(ScreenKit.Place(root.Transform, "btnReset", TopRight, TopRight, size, new Vector2(-36, -50)), "Reset", 46, ScreenKit.Accent, Color.White, bar.OnClickReset);
        var skipRect = ScreenKit.Place(root.Transform, "btnSkip", TopRight, TopRight, size, new Vector2(-36, -180));
        // The button's own label stays empty because AdPrice draws the video mark and the word
        // Skip on it.
        bar.btnSkip = ScreenKit.Button(skipRect, "", 42, panel, ink, bar.OnClickSkip);
        AdPrice(skipRect, theme, "Skip", ink);
        // Applied to the whole button, since skipping is offered only for an advertisement.
        GreyWithoutAd(skipRect.GameObject);

        // Sits 8 below the title plate, which ends 182 from the top.
        var time = ScreenKit.Place(root.Transform, "pnlTime", TopCentre, TopCentre, new Vector2(320, 110), new Vector2(0, -190));
        var timeBack = time.GameObject.AddComponent<Image>();
        timeBack.Color = panel;
        timeBack.CornerRadius = 55;
        timeBack.RaycastTarget = false;
        Icon(time.Transform, theme, "IconClock", new Vector2(0, 0.5f), new Vector2(20, 0), 80);
        var timeText = ScreenKit.Place(time.Transform, "txtTime", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(40, 0));
        bar.txtTime = ScreenKit.Label(timeText.Transform, "text", "00:00", 64, ink);
        bar.pnlTime = time.GameObject;

        // Placed beside the clock: the clock reaches 160 right of the centre and this button
        // begins at 175.
        var help = ScreenKit.Place(root.Transform, "btnHowToPlayHardMode", TopCentre, TopCentre, new Vector2(110, 110), new Vector2(230, -190));
        bar.btnHowToPlayHardMode = ScreenKit.Button(help, "?", 64, ScreenKit.Accent, Color.White, bar.OnClickHowToPlayHardMode);

        var bombRect = ScreenKit.Place(root.Transform, "btnRemovePiece", BottomRight, BottomRight, new Vector2(320, 130), new Vector2(-36, 40));
        // Empty label again: the bomb icon, the amount text and the video mark are separate
        // children.
        bar.btnRemovePiece = ScreenKit.Button(bombRect, "", 44, ScreenKit.Accent, Color.White, bar.OnClickRemovePiece);
        Icon(bombRect.Transform, theme, "IconBomb", new Vector2(0, 0.5f), new Vector2(18, 0), 90);
        var bombLabel = ScreenKit.Place(bombRect.Transform, "txtRemainBombAmount", Centre, Centre, new Vector2(190, 110), new Vector2(30, 0));
        // Sits on the same object as the button and gets the two parts it controls, the amount
        // text and the video mark.
        var bombButton = bombRect.GameObject.AddComponent<UIButtonBomb>();
        bombButton.txtRemainBombAmount = ScreenKit.Label(bombLabel.Transform, "text", "BOMB", 44, Color.White);
        // The video mark sits inside the button's right end, not floating over its corner.
        var ads = Icon(bombRect.Transform, theme, "IconVideo", new Vector2(1, 0.5f), new Vector2(-14, 0), 60);
        bombButton.imgAds = ads.GameObject;
        // Only the mark is greyed, unlike the Skip button, so the rest of the bomb button keeps
        // its colours when no advertisement is ready.
        GreyWithoutAd(ads.GameObject);

        // Centred on its position so it pulses in place. It covers 205 to 315 above the bottom
        // edge and the hint text further down covers 345 to 455, so both can show together.
        var hintRect = ScreenKit.Place(root.Transform, "txtRemovePiece", BottomCentre, Centre, new Vector2(900, 110), new Vector2(0, 260));
        var hintBack = hintRect.GameObject.AddComponent<Image>();
        hintBack.Color = panel.WithAlpha(0.9f);
        hintBack.CornerRadius = 55;
        hintBack.RaycastTarget = false;
        ScreenKit.Label(hintRect.Transform, "text", "Tap a piece to remove it (Esc: keep the bomb)", 46, ink);
        bar.txtRemovePiece = hintRect.GameObject.AddComponent<UIHintAnimation>();
        bar.txtRemovePiece.peakScale = 1.06f;
        hintRect.GameObject.SetActive(false);

        // Covers 40 to 170 above the bottom edge, and Undo starts at 190, which leaves a gap of
        // 20.
        var hintButton = ScreenKit.Place(root.Transform, "btnHint", new Vector2(0, 0), new Vector2(0, 0), new Vector2(230, 130), new Vector2(36, 40));
        bar.btnHint = ScreenKit.Button(hintButton, "Hint", 46, panel, ink, bar.OnClickHint);
        // Above Hint: the bottom middle belongs to a hard level's zoom steps.
        var undoButton = ScreenKit.Place(root.Transform, "btnUndo", new Vector2(0, 0), new Vector2(0, 0), new Vector2(230, 130), new Vector2(36, 190));
        bar.btnUndo = ScreenKit.Button(undoButton, "Undo", 46, panel, ink, bar.OnClickUndo);
        var hintText = ScreenKit.Place(root.Transform, "pnlHint", BottomCentre, Centre, new Vector2(960, 110), new Vector2(0, 400));
        var hintTextBack = hintText.GameObject.AddComponent<Image>();
        hintTextBack.Color = panel.WithAlpha(0.9f);
        hintTextBack.CornerRadius = 55;
        hintTextBack.RaycastTarget = false;
        // Starts empty, as the text depends on the hint being given.
        bar.txtHint = ScreenKit.Label(hintText.Transform, "text", "", 48, ink);
        bar.pnlHint = hintText.GameObject.AddComponent<UIHintAnimation>();
        bar.pnlHint.peakScale = 1.04f;
        hintText.GameObject.SetActive(false);

        bar.pnlScale = UIPnlZoom.Create(root.Transform, null, 110f);
        // Hidden at first, so a level without zoom does not show the steps.
        bar.pnlScale.GameObject.SetActive(false);

        // Created last in the bar so that its dimming sheet lies over all the other controls.
        bar.pnlHowToPlayHardMode = HowToPlayPanel(root.Transform, ink, panel, bar.OnCloseHowToPlayHardMode);
        return bar;
    }

    /// <summary>
    /// Builds the hard-mode rules as a card on a full-screen sheet and returns the sheet, so the
    /// caller shows or hides both as one. The Got it button only runs the given callback, which has
    /// to do the hiding.
    /// </summary>
    static GameObject HowToPlayPanel(Transform parent, Color ink, Color panel, Action close)
    {
        var root = ScreenKit.Fill(parent, "pnlHowToPlayHardMode");
        // Swallows touches: the board stays still while the player reads.
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var card = ScreenKit.Place(root.Transform, "pnlCard", Centre, Centre, new Vector2(900, 900), Vector2.Zero);
        var back = card.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = 48;
        var title = ScreenKit.Place(card.Transform, "txtTitle", TopCentre, TopCentre, new Vector2(800, 120), new Vector2(0, -50));
        ScreenKit.Label(title.Transform, "text", "Hard mode", 76, ink);
        var body = ScreenKit.Place(card.Transform, "txtBody", Centre, Centre, new Vector2(780, 480), new Vector2(0, 20));
        var text = ScreenKit.Label(body.Transform, "text",
            "Solve the board before the clock runs out.\n\nDrag with two fingers (or the right mouse button) to move the board.\n\nPinch (or turn the mouse wheel) to zoom, or pick a zoom step below the board.",
            44, ink);
        // The paragraphs are longer than the 780 box is wide, so they must wrap to stay on the
        // card.
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = ScreenKit.Place(card.Transform, "btnClose", BottomCentre, BottomCentre, new Vector2(360, 130), new Vector2(0, 50));
        ScreenKit.Button(ok, "Got it", 56, ScreenKit.Accent, Color.White, close);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// Builds the screen LevelScene.TimeOut opens with the rescue time. The group component sits on
    /// the full-screen root and the visible card is handed to it separately as pnlContent.
    /// </summary>
    static UITimeOut BuildTimeOut(Transform canvas, ThemeConfig theme, Color ink, Color panel)
    {
        var root = ScreenKit.Fill(canvas, "UITimeOut");
        var screen = root.GameObject.AddComponent<UITimeOut>();
        // Dims and stops the board behind the card.
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var content = Card(root.Transform, "pnlContent", panel, new Vector2(880, 1000));
        screen.pnlContent = content;
        var title = ScreenKit.Place(content.Transform, "txtTitle", TopCentre, TopCentre, new Vector2(800, 130), new Vector2(0, -60));
        ScreenKit.Label(title.Transform, "text", "Time's up!", 86, ink);
        Icon(content.Transform, theme, "IconClock", Centre, new Vector2(-110, 170), 200);
        var rescueTime = ScreenKit.Place(content.Transform, "txtRescueTime", Centre, Centre, new Vector2(260, 160), new Vector2(120, 170));
        // Placeholder text; the seconds on offer arrive with the data the screen is opened with.
        screen.txtRescueTime = ScreenKit.Label(rescueTime.Transform, "text", "+0", 96, ink);

        var rescue = ScreenKit.Place(content.Transform, "btnRescue", Centre, Centre, new Vector2(560, 170), new Vector2(0, -110));
        // No label of its own: the button has two faces, pnlExtraTime for a rescue item and pnlAds
        // for an advertisement. Both are children of the button, so presses on either lead to
        // OnRescue.
        screen.btnRescue = ScreenKit.Button(rescue, "", 56, ScreenKit.Accent, Color.White, screen.OnRescue);

        // Fills the same area as pnlAds below. Both start active and are stored on the screen,
        // which has to show one at a time or they would overprint.
        var item = ScreenKit.Fill(rescue.Transform, "pnlExtraTime");
        Icon(item.Transform, theme, "IconClock", new Vector2(0, 0.5f), new Vector2(30, 0), 110);
        var itemLabel = ScreenKit.Place(item.Transform, "txtRescue", Centre, Centre, new Vector2(300, 150), new Vector2(0, 0));
        ScreenKit.Label(itemLabel.Transform, "text", "Rescue", 60, Color.White);
        var count = ScreenKit.Place(item.Transform, "txtExtraTime", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 150), new Vector2(-30, 0));
        screen.txtExtraTime = ScreenKit.Label(count.Transform, "text", "0/1", 48, Color.White);
        screen.pnlExtraTime = item.GameObject;

        var ad = ScreenKit.Fill(rescue.Transform, "pnlAds");
        AdPrice(ad, theme, "Rescue", Color.White);
        // Only the advertisement face is greyed, so a rescue paid with an item looks available
        // even when no advertisement is ready.
        GreyWithoutAd(ad.GameObject);
        screen.pnlAds = ad.GameObject;

        var cancel = ScreenKit.Place(content.Transform, "btnCancel", BottomCentre, BottomCentre, new Vector2(420, 130), new Vector2(0, 70));
        // The panel colour moved 15% towards the ink makes this a quieter choice than the
        // accent-coloured rescue.
        screen.btnCancel = ScreenKit.Button(cancel, "Give up", 52, Color.Lerp(panel, ink, 0.15f), ink, screen.OnCancel);
        // Hidden from the start: its hide would otherwise play the pop-out as the scene opens.
        root.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds the failure screen with two ways on: Replay costs nothing, while Next level carries
    /// the price of an advertisement and calls OnSkip.
    /// </summary>
    static UILose BuildLose(Transform canvas, ThemeConfig theme, Color ink, Color panel)
    {
        var root = ScreenKit.Fill(canvas, "UILose");
        var screen = root.GameObject.AddComponent<UILose>();
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var content = Card(root.Transform, "pnlContent", panel, new Vector2(880, 820));
        var title = ScreenKit.Place(content.Transform, "txtTitle", TopCentre, TopCentre, new Vector2(800, 130), new Vector2(0, -60));
        ScreenKit.Label(title.Transform, "text", "Level failed", 86, ink);

        var replay = ScreenKit.Place(content.Transform, "btnReplay", Centre, Centre, new Vector2(560, 160), new Vector2(0, 30));
        screen.btnReplay = ScreenKit.Button(replay, "Replay", 60, ScreenKit.Accent, Color.White, screen.OnReplay);

        // The buttons are 160 high with centres 200 apart, leaving a gap of 40.
        var next = ScreenKit.Place(content.Transform, "btnNextLevel", Centre, Centre, new Vector2(560, 160), new Vector2(0, -170));
        screen.btnNextLevel = ScreenKit.Button(next, "", 56, Color.Lerp(panel, ink, 0.15f), ink, screen.OnSkip);
        AdPrice(next, theme, "Next level", ink);
        // Greys the whole button, as there is no other way to pay for the next level here.
        GreyWithoutAd(next.GameObject);
        // Starts hidden; the manager holds the group and opens it when needed.
        root.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// A rounded box centred in its parent, for the time-out and lose screens. The children are
    /// positioned against its size, so each caller chooses the height to fit its own content.
    /// </summary>
    static RectTransform Card(Transform parent, string name, Color color, Vector2 size)
    {
        var card = ScreenKit.Place(parent, name, Centre, Centre, size, Vector2.Zero);
        var img = card.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 56;
        return card;
    }

    /// <summary>A video mark at the left of <paramref name="parent"/> and a label beside it: the price of an advertisement.</summary>
    static void AdPrice(RectTransform parent, ThemeConfig theme, string label, Color ink)
    {
        // Everything scales with the parent's height. A parent stretched by its anchors can have a
        // SizeDelta.Y of zero, and then 150 is used. For the 560 by 160 Next level button the icon
        // is 112, the text box 400 wide and moved 48 to the right, and the font 60.8.
        var height = parent.SizeDelta.Y > 0 ? parent.SizeDelta.Y : 150;
        Icon(parent.Transform, theme, "IconVideo", new Vector2(0, 0.5f), new Vector2(20, 0), height * 0.7f);
        var text = ScreenKit.Place(parent.Transform, "txtPrice", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(parent.SizeDelta.X - height, height), new Vector2(height * 0.3f, 0));
        ScreenKit.Label(text.Transform, "text", label, height * 0.38f, ink);
    }

    /// <summary>
    /// Adds a themed sprite in a square box, named after its sprite id.
    /// </summary>
    static Image Icon(Transform parent, ThemeConfig theme, string id, Vector2 anchor, Vector2 position, float size)
    {
        // The pivot follows the anchor's x, so an icon at the left edge grows to the right and one
        // at the right edge grows to the left. The bomb button's video mark, at -14 with size 60,
        // covers 74 to 14 from the right edge and stays inside the button.
        var rect = ScreenKit.Place(parent, id, anchor, new Vector2(anchor.X, 0.5f), new Vector2(size, size), position);
        var img = rect.GameObject.AddComponent<Image>();
        img.Sprite = theme.GetUiSpriteById(id);
        // Sprites that are not square are fitted into the box without being stretched.
        img.PreserveAspect = true;
        // Icons lie on top of buttons, so they must let the press through.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Greys <paramref name="go"/> and everything on it while no advertisement is ready.</summary>
    static void GreyWithoutAd(GameObject go)
    {
        // The effect does the greying and AdButtonHelper holds it in its list, so the helper
        // decides when it applies. Including the children matters because the icon and label are
        // separate objects under the one passed in.
        var effect = go.AddComponent<UIEffect>();
        effect.IncludeChildren = true;
        go.AddComponent<AdButtonHelper>().visualObjectsEffected.Add(effect);
    }
}

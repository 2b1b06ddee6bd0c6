/*
 * Walks the running game through its screens with scripted pointer, key and wheel input, as one
 * long coroutine. Start swaps in the scripted input and launches Run, which goes through the
 * stages in order and hands some of them to nested routines. A stage typically acts through Click
 * or Input, waits in Until for the game to reach a state, and then takes a picture with Shot. The
 * shared failure text is the stop signal: Fail sets it and asks the loop to quit but unwinds
 * nothing, so the routines test Failed after a wait and leave. Later stages build on the screen,
 * level and balance left by earlier ones, so their order matters.
 */
using System.Collections;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest;

/// <summary>
/// `--demo DIR`: the game plays its own loop as a player would — boot, home, the theme screen, the shop, the
/// settings, Play, the first level (with its hand hint) solved by dragging, the win screen, the claim, the next level, home, hard
/// mode, a hard level with its control lesson, a zoom, the mediation debugger, the skip button through an
/// advertisement closed early and one watched to the end, and the unlock offer of an art level — through the
/// real input path, and saves a picture of every screen in DIR. A step that does not happen in time ends the
/// demo with an error naming it (exit 1), so the demo doubles as a smoke test of the whole game.
/// </summary>
public sealed class DemoDirector : Component
{
    /// <summary>
    /// Assigned by the program after the component is added, so it must not be read before Start.
    /// </summary>
    public string Folder = "demo";
    /// <summary>
    /// One input source for the whole demo: the clicks here and the SolutionPlayer's moves go
    /// through the same object.
    /// </summary>
    public ScriptedInput Input = new();
    /// <summary>
    /// Becomes true only on the last lines of Run; the program's exit code depends on it.
    /// </summary>
    public bool Succeeded { get; private set; }
    public readonly List<string> Shots = new();
    string failure = "";

    protected override void Start()
    {
        // The backend is replaced before Run begins, so the first scripted press already reaches
        // the game.
        GameLoop.Current!.InputBackend = Input;
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        // Creates missing parent folders too, and does nothing when the folder already exists.
        Directory.CreateDirectory(Folder);
        // The longest limit in the demo, as it covers the whole boot. Settled is needed as well
        // because the home group can exist while a transition cover still hides it.
        yield return Until("the home screen", () => Group<UISelectMode>() != null && Settled(), 30);
        if (Failed) yield break;
        yield return Shot("1-home");
        yield return ThemesAndShop();
        if (Failed) yield break;

        // Read after the nested routine has returned to home; the same reference serves up to the
        // click on Play.
        var home = Group<UISelectMode>()!;
        yield return Click(home.btnSettings, "Settings");
        yield return Until("the settings", () => Group<UISettings>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.8f);
        yield return Shot("1c-settings");
        yield return Click(Group<UISettings>()!.btnClose, "Close settings");
        yield return Until("the settings to close", () => Group<UISettings>() == null, 5);
        if (Failed) yield break;

        yield return Click(home.tglNormalMode, "Normal mode");
        yield return Click(home.btnPlay, "Play");
        // The property pattern is also false while there is no GameplayManager, so the wait needs
        // no separate null test.
        yield return Until("the level to start", () => GameplayManager.Instance is { IsStarted: true } && Settled(), 20);
        if (Failed) yield break;
        yield return Shot("2-level");
        // A first level that teaches turning shows its hand once the board is left alone.
        if (SceneManager.FindObjectOfType<HandTutorial>() != null)
        {
            yield return Until("the hand hint", () => SceneManager.FindObjectOfType<HandTutorial>() is { isShowingTutorial: true }, 15);
            if (Failed) yield break;
            yield return Wait(1.4f);
            yield return Shot("2-hand-hint");
        }

        // The solution is played from the level file's data, so a scene without LevelInfo, or
        // without a level in it, cannot be demonstrated and ends the demo.
        var level = GameplayManager.Instance!.GetComponent<LevelInfo>()?.Level;
        if (level == null) { Fail("the level scene has no level file"); yield break; }
        var player = new SolutionPlayer(level, Input);
        // The player reports through Won and Problems and not through Failed, hence the different
        // check that follows.
        yield return player.Play();
        if (!player.Won) { Fail(string.Join("; ", player.Problems)); yield break; }

        yield return Until("the win screen", () => Group<UIWin>() != null && Settled(), 20);
        if (Failed) yield break;
        yield return Wait(1.5f);
        yield return Shot("3-win");

        var win = Group<UIWin>()!;
        // Which claim button shows can vary, so the normal one is used if visible after the pause
        // above and the advertisement one otherwise. The choice is made once, and the wait below
        // is for that button alone.
        var claim = Visible(win.btnNextLevel_ClaimNormal) ? win.btnNextLevel_ClaimNormal : win.btnNextLevel_ClaimWithAd;
        yield return Until("the claim button", () => Visible(claim), 10);
        if (Failed) yield break;
        yield return Click(claim, "Claim");
        yield return Wait(0.6f);
        yield return Shot("4-claim");
        // The level just won also has IsStarted true, so isLevelCompleted must be false to tell
        // the new level from the old one.
        yield return Until("the next level", () => GameplayManager.Instance is { IsStarted: true, isLevelCompleted: false } && Settled(), 20);
        if (Failed) yield break;
        yield return Shot("5-next-level");

        // The keys: Tab selects a piece (outlined), ← turns it; then Undo puts the board back.
        Input.KeyDown(Key.Tab);
        // A frame passes between press and release so that the game sees the key down; without it
        // both would fall in the same frame.
        yield return null;
        Input.KeyUp(Key.Tab);
        yield return Wait(0.3f);
        yield return Shot("5c-keyboard-selected");
        Input.KeyDown(Key.Left);
        yield return Wait(0.5f);
        Input.KeyUp(Key.Left);
        yield return Wait(1.2f);
        yield return Shot("5d-level-moved");
        yield return Click(Group<UIIngame>()?.btnUndo, "Undo");
        // Both parts are needed: an empty history alone could also mean that no piece was ever
        // turned, so the move count has to show that something happened first.
        yield return Until("the undo", () => MoveHistory.Current is { Depth: 0, Moves: > 1 }, 5);
        if (Failed) yield break;
        yield return Wait(0.6f);
        yield return Shot("5e-level-undone");

        // The theme screen over a level: the switch takes the level back to the light look.
        var bar = Group<UIIngame>();
        // When the in-game bar is missing, the null button makes Click fail with this label, so no
        // null check is needed here.
        yield return Click(bar?.btnTheme, "Themes (level)");
        yield return Until("the theme screen over the level", () => Group<UITheme>() != null, 5);
        if (Failed) yield break;
        var themes = Group<UITheme>()!;
        yield return Wait(0.4f);
        yield return Click(themes.GetComponentInChildren<UIToggleThemeDarkMode>(), "the light/dark switch");
        yield return Until("the light look", () => ThemeManager.Instance?.CurrentTheme?.Id == PieceArt.LightTheme, 5);
        if (Failed) yield break;
        yield return Shot("5a-level-theme-light");
        yield return Click(FindButton(themes, "btnClose"), "close the theme screen (level)");
        // Group can return the level's UIIngame while another screen lies on top of it, so the
        // theme screen's own object must be inactive too.
        yield return Until("the level again", () => Group<UIIngame>() != null && !themes.GameObject.ActiveSelf, 5);
        if (Failed) yield break;
        yield return Shot("5b-level-light");

        yield return Click(bar?.btnHome, "Home");
        yield return Until("home again", () => Group<UISelectMode>() != null && Settled(), 20);
        if (Failed) yield break;
        // Fetched again because levels have been loaded since the first reference was taken.
        home = Group<UISelectMode>()!;
        yield return Wait(0.5f);
        yield return Shot("6-home-map-stars");
        yield return Click(home.btnLevels, "Levels");
        yield return Until("the level list", () => Group<UILevelList>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.8f);
        yield return Shot("6a-level-list");
        // Closed by a direct call, unlike the settings and the shop, which are closed by clicking
        // their buttons.
        Group<UILevelList>()!.Hide();
        yield return Until("the level list to close", () => Group<UILevelList>() == null, 5);
        if (Failed) yield break;
        yield return Click(home.tglHardMode, "Hard mode");
        yield return Wait(0.5f);
        yield return Shot("6-home-hard");
        yield return Click(home.btnPlay, "Play (hard)");
        yield return Until("the hard level to start", () => GameplayManager.Instance is { IsStarted: true } && Settled(), 20);
        if (Failed) yield break;
        yield return Wait(0.5f);
        yield return Shot("7-hard-level");

        // The first hard level may teach the board controls one gesture at a time: pan first, with the right button.
        var lesson = SceneManager.FindObjectOfType<HardModeControlTutorial>();
        // Shared by the lesson's drags and the wheel zoom below.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The count is tested before the index is used, so an empty list is never read. The drags
        // run only if the lesson's current step has the Move flag in ActionIdLocked.
        if (lesson is { } && lesson.IsEnable() && lesson.tutorialConfigs.Count > 0
            && lesson.tutorialConfigs[lesson.currentTutorialIndex].ActionIdLocked.HasFlag(HardmodeInputHandler.ActionId.Move))
        {
            // Tries at most four drags and stops as soon as the lesson leaves step 0 or is
            // disabled. The horizontal direction alternates, -180 on passes 0 and 2 and 180 on
            // passes 1 and 3, while the vertical part stays 90.
            for (var pass = 0; pass < 4 && lesson.IsEnable() && lesson.currentTutorialIndex == 0; pass++)
                yield return RightDrag(centre, new Vector2(pass % 2 == 0 ? -180 : 180, 90));
            yield return Wait(0.4f);
        }

        // Zoom in with the wheel at the centre of the screen (the desktop pinch).
        Input.PointerMove(centre);
        // The pointer gets a frame at the centre before the first wheel notch, so the zoom is
        // aimed there.
        yield return null;
        for (var i = 0; i < 8; i++)
        {
            Input.Wheel(1);
            // Two frames for each notch keep the eight notches apart instead of adding up in one
            // frame.
            yield return null;
            yield return null;
        }
        yield return Wait(0.8f);
        yield return Shot("8-hard-zoomed");
        // The same eight notches backwards, so the stages that follow do not start from a zoomed
        // board.
        for (var i = 0; i < 8; i++)
        {
            Input.Wheel(-1);
            yield return null;
            yield return null;
        }
        yield return Wait(0.6f);

        yield return WalkTheAdvertisement();
        if (Failed) yield break;
        yield return ArtLevelOffer();
        if (Failed) yield break;
        // Set before Quit, because OnApplicationQuit reports an unfinished demo when this is still
        // false.
        Succeeded = true;
        Log.Info($"Demo: every screen reached; {Shots.Count} pictures in {Folder}");
        GameLoop.Current!.Quit();
    }

    /// <summary>
    /// The mediation debugger, then the skip button through the simulated advertisement twice: closed early
    /// (no skip, no notice), then watched to the end (the next hard level).
    /// </summary>
    IEnumerator WalkTheAdvertisement()
    {
        Tamber.Services.AppLovinManager.ShowMediationDebugger();
        yield return Until("the mediation debugger", () => LoopQuest.Game.Platform.MediationDebugger.Open != null, 5);
        if (Failed) yield break;
        yield return Wait(0.4f);
        yield return Shot("8a-mediation-debugger");
        yield return Click(LoopQuest.Game.Platform.MediationDebugger.Open!.btnClose, "debugger Close");
        yield return Until("the debugger to close", () => LoopQuest.Game.Platform.MediationDebugger.Open == null, 5);
        if (Failed) yield break;

        // Kept as the reference for both passes: it must be unchanged after the early close and
        // exactly one higher after the full watch.
        var hardLevel = UserData.Instance.hardLevel;
        var bar = Group<UIIngame>();
        // The skip button is pressed only once an advertisement is ready, so that the press leads
        // to one.
        yield return Until("an advertisement to load", Tamber.Services.AppLovinManager.IsRewardedAdReady, 15);
        if (Failed) yield break;
        yield return Click(bar?.btnSkip, "Skip");
        yield return Until("the advertisement", () => Tamber.Services.AppLovinManager.Showing != null, 5);
        if (Failed) yield break;
        yield return Wait(1.2f);
        yield return Shot("8b-advertisement");
        yield return Click(Tamber.Services.AppLovinManager.Showing!.btnSkip, "the advertisement's Skip");
        yield return Wait(0.5f);
        // Half a second has passed since the close, which gives a wrongly granted reward time to
        // show up in the record.
        if (UserData.Instance.hardLevel != hardLevel) { Fail("an advertisement closed early skipped the level"); yield break; }
        // The popup group may exist while hidden, so it counts as a failure only when it is active
        // in the hierarchy.
        if (UIManager.Instance?.FindGroup<UINotifyPopup>() is { } notice && notice.GameObject.ActiveInHierarchy)
        {
            Fail("an advertisement closed early left the 'not available' notice");
            yield break;
        }

        yield return Until("the next advertisement to load", Tamber.Services.AppLovinManager.IsRewardedAdReady, 15);
        if (Failed) yield break;
        yield return Click(bar?.btnSkip, "Skip again");
        // Showing may be null, and Visible treats a null button as not visible, so the wait simply
        // goes on.
        yield return Until("the advertisement's close button", () => Visible(Tamber.Services.AppLovinManager.Showing?.btnClose), 20);
        if (Failed) yield break;
        yield return Shot("8c-advertisement-watched");
        yield return Click(Tamber.Services.AppLovinManager.Showing!.btnClose, "the advertisement's Close");
        // The counter can change before the new scene is ready, so three things must hold.
        // Starting from hard level 3, for example, the wait ends at 4 with the level started and
        // no cover up.
        yield return Until("the skipped-to hard level", () => UserData.Instance.hardLevel == hardLevel + 1 && GameplayManager.Instance is { IsStarted: true } && Settled(), 20);
        if (Failed) yield break;
        yield return Wait(0.5f);
        yield return Shot("8d-after-reward");
    }

    /// <summary>
    /// The theme screen: a background bought with coins (switching to the dark look); then the shop: diamonds earned
    /// with one advertisement and a pack bought. The demo tops up its own balance first, as a tester would.
    /// </summary>
    IEnumerator ThemesAndShop()
    {
        var home = Group<UISelectMode>()!;
        yield return Click(home.btnTheme, "Themes");
        yield return Until("the theme screen", () => Group<UITheme>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.6f);
        yield return Shot("1a-theme");

        var screen = Group<UITheme>()!;
        yield return Click(FindButton(screen, "btnLooks"), "Preview");
        yield return Wait(0.7f);
        yield return Shot("1a-theme-preview");
        yield return Click(screen.uiThemePreview?.btnLooks, "Looks");
        yield return Wait(0.7f);
        yield return Shot("1a-theme-looks");
        yield return Click(FindButton(screen, "btnDone"), "Done");
        // The card is a part of the theme screen and not a group of its own, so its object's
        // active flag is tested. A missing card does not match the pattern and would run into the
        // time limit.
        yield return Until("the looks card to close", () => screen.uiThemeSelection is { GameObject.ActiveSelf: false }, 5);
        if (Failed) yield break;

        var data = UserData.Instance;
        const string bought = "BackgroundDark2";
        var price = ThemeShopDesign.FindItem(bought)!.PriceValue;
        // Adds only what is missing: with a price of 500 and 120 coins it adds 380, and with 500
        // or more it adds nothing.
        if (data.coins < price) TopUp(UserData.Coin, price - data.coins);
        // A missing item or a missing buy button both end as null, which Click reports under the
        // item's name.
        var item = screen.themeItems.Find(v => v.Data?.ShopId == bought);
        yield return Click(item?.btnBuy, "buy " + bought);
        // Checks the effect on the screen and in the record: the dark theme must be current and
        // the bought item activated.
        yield return Until("the dark look", () => ThemeManager.Instance?.CurrentTheme?.Id == PieceArt.DarkTheme && data.GetThemeItem(bought).IsActivated, 5);
        if (Failed) yield break;
        yield return Wait(0.4f);
        yield return Shot("1b-theme-bought");

        yield return Click(FindButton(screen, "btnClose"), "close the theme screen");
        // Home can be the current group under an open screen, so the test is that no theme group
        // is found and that the screen's object is inactive.
        yield return Until("home without the theme screen", () => Group<UITheme>() == null && !screen.GameObject.ActiveSelf, 5);
        if (Failed) yield break;
        yield return Shot("1c-home-dark");

        yield return Click(home.uiDiamonds?.btnBuyMore, "the diamond counter");
        yield return Until("the shop", () => Group<UIShop>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.6f);
        yield return Shot("1d-shop-diamonds");
        var shop = Group<UIShop>()!;
        // Taken before the advertisement; the later wait asks only for more than this, so it does
        // not depend on the size of the reward.
        var before = data.diamonds;
        var watch = shop.GetComponentInChildren<UIShopRewardedDiamonds>()?.btnWatch;
        yield return Until("an advertisement to load", Tamber.Services.AppLovinManager.IsRewardedAdReady, 15);
        if (Failed) yield break;
        yield return Click(watch, "watch for diamonds");
        yield return WatchToTheEnd();
        if (Failed) yield break;
        // The popup is awaited together with the balance because the next steps photograph it and
        // press its button.
        yield return Until("diamonds for the advertisement", () => data.diamonds > before && Group<UINotifyPopup>() != null, 10);
        if (Failed) yield break;
        yield return Wait(0.6f);
        yield return Shot("1e-diamonds-earned");
        yield return Click(FindButton(Group<UINotifyPopup>(), "btnClose"), "OK");
        yield return Until("the shop again", () => Group<UIShop>() != null, 5);
        if (Failed) yield break;

        yield return Click(shop.toggles[0], "the items tab");
        var pack = ShopDesign.GetShopItem("Bomb5")!;
        // The shortfall is topped up in diamonds here, as was done with coins for the background.
        if (data.diamonds < pack.Price.Value) TopUp(UserData.Diamond, pack.Price.Value - data.diamonds);
        // The wait below requires exactly this count plus the pack's amount: with 2 bombs and a
        // pack of 5, it ends at 7.
        var bombs = data.bomb;
        var rows = new List<UIShopItem>();
        // Fills the given list with the shop rows, from which the one carrying the pack's id is
        // picked.
        shop.GameObject.GetComponentsInChildren(rows);
        var row = rows.Find(r => r.ShopItemId == "Bomb5");
        yield return Click(row?.btnBuy, "buy Bomb5");
        yield return Until("the pack", () => data.bomb == bombs + pack.Item.Amount && Group<UINotifyPopup>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.6f);
        yield return Shot("1f-shop-bought");
        yield return Click(FindButton(Group<UINotifyPopup>(), "btnClose"), "OK");
        yield return Wait(0.6f);
        yield return Click(FindButton(shop, "btnClose"), "close the shop");
        yield return Until("home again", () => Group<UISelectMode>() != null && !shop.GameObject.ActiveSelf, 5);
    }

    /// <summary>
    /// Changes the balance directly in the record; the purchase itself still goes through the buy
    /// button. Callers pass a positive shortfall.
    /// </summary>
    static void TopUp(string itemId, int amount)
    {
        Log.Info($"Demo: tops up {amount} {itemId} to afford the purchase");
        UserData.Instance.AddItem(itemId, amount);
    }

    /// <summary>
    /// Looks a button up by its object's name, for buttons the demo does not reach through a field.
    /// A null root or an unknown name gives null, which Click turns into a failure.
    /// </summary>
    static Button? FindButton(Component? root, string name)
    {
        if (root == null) return null;
        var buttons = new List<Button>();
        root.GameObject.GetComponentsInChildren(buttons);
        return buttons.Find(b => b.GameObject.Name == name);
    }

    /// <summary>
    /// Opens the first art level to picture its unlock offer, then puts the player's place back as it was, so the
    /// demo leaves no jump in a real record.
    /// </summary>
    IEnumerator ArtLevelOffer()
    {
        // Reads level files one after another until the first normal-mode art level; a file that
        // yields no data is passed over.
        var art = LevelCatalog.Discover().Where(l => l.Mode == 0)
            .FirstOrDefault(l => LevelCatalog.Read(l.File, out _)?.Manager.IsArtLevel == true);
        // No art level in the catalogue leaves a default entry with a null scene. This stage is
        // then skipped without failing the demo, as it is when the level is already unlocked.
        if (art.Scene == null) yield break;
        var record = UserData.Instance;
        // Saved before the first change to the record, so that all three values can be put back
        // together.
        var kept = (record.currentMode, record.level, record.levelID);
        if (record.IsArtLevelUnlocked(art.Scene)) yield break;
        record.currentMode = 0;
        record.level = record.levelID = art.Number;
        // The record must name the art level before this call, which is asked for the current
        // level and is given no number.
        NavigationController.Instance?.LoadCurrentLevel(null, true);
        yield return Until("the art-level offer", () => UIManager.Instance?.TopUIGroup is UIUnlockArtLevel && Settled(), 20);
        // There is no early exit on failure here, unlike elsewhere: the lines after this block
        // must run either way, or the record would stay on the art level.
        if (!Failed)
        {
            yield return Wait(0.8f);
            yield return Shot("9-art-level");
        }
        (record.currentMode, record.level, record.levelID) = kept;
        // Writes the restored values out, in case the art level's numbers were saved in the
        // meantime.
        record.Save();
    }

    /// <summary>
    /// Spreads the movement over 24 frames so that the game sees a drag and not a jump.
    /// </summary>
    IEnumerator RightDrag(Vector2 from, Vector2 by)
    {
        Input.PointerDown(from, MouseButton.Right);
        yield return null;
        const int steps = 24;
        // Starts at 1 and includes the last step, so the pointer reaches the full offset before
        // release. For an offset of (-180, 90), step 1 is at (-7.5, 3.75) and step 24 at (-180,
        // 90).
        for (var i = 1; i <= steps; i++)
        {
            Input.PointerMove(from + by * i / steps);
            yield return null;
        }
        Input.PointerUp(from + by, MouseButton.Right);
        yield return null;
        yield return null;
    }

    /// <summary>Waits for the advertisement on screen to run out and closes it, as a player who wants the reward.</summary>
    IEnumerator WatchToTheEnd()
    {
        // The close button becoming visible is taken as the sign that the advertisement has run
        // out.
        yield return Until("the advertisement's close button", () => Visible(Tamber.Services.AppLovinManager.Showing?.btnClose), 20);
        if (Failed) yield break;
        yield return Click(Tamber.Services.AppLovinManager.Showing!.btnClose, "the advertisement's Close");
    }

    /// <summary>
    /// The text doubles as the flag, so a failure must be recorded with a text that is not empty.
    /// </summary>
    bool Failed => failure.Length > 0;

    /// <summary>
    /// Records and logs the reason and asks the loop to quit, but returns normally; the calling
    /// routine has to leave by itself.
    /// </summary>
    void Fail(string what)
    {
        failure = what;
        Log.Error($"Demo: {what}");
        GameLoop.Current!.Quit();
    }

    /// <summary>
    /// Finds a screen of type T, first as the top group and then as the current one. With one
    /// screen open over another, both can be found, so a result that is not null does not prove
    /// that nothing covers it.
    /// </summary>
    static T? Group<T>() where T : UIGroup
    {
        var ui = UIManager.Instance;
        if (ui == null) return null;
        if (ui.TopUIGroup is T top) return top;
        return ui.currentGroup as T;
    }

    /// <summary>No transition cover is up.</summary>
    static bool Settled()
    {
        var nav = NavigationController.Instance;
        // Without a navigation there is nothing to wait for, so that counts as settled, and a
        // missing snapLoading counts as not shown.
        return nav == null || (!nav.IsLoading && !(nav.snapLoading?.IsShown ?? false));
    }

    /// <summary>
    /// Accepts null so that callers can pass the result of a failed lookup. A control inside a
    /// hidden parent is not visible either.
    /// </summary>
    static bool Visible(Component? c) => c != null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Polls once per frame and takes no frame at all when the condition already holds. The text
    /// completes the error message, so it should read as the name of an event or thing.
    /// </summary>
    IEnumerator Until(string what, Func<bool> condition, float seconds)
    {
        // A bound in real time: an advertisement loads on the wall clock, however fast a headless demo steps.
        var deadline = Time.WallTime + seconds;
        while (!condition())
        {
            // Tested after the condition, so a state reached during one long frame still counts
            // even if the limit has passed.
            if (Time.WallTime > deadline)
            {
                Fail($"{what} did not happen within {seconds} s");
                yield break;
            }
            yield return null;
        }
    }

    static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>
    /// Presses the control as a player would, by position only, so the control has to be what the
    /// game finds at that point. One that is missing, destroyed or hidden fails at once instead of
    /// being waited for.
    /// </summary>
    IEnumerator Click(Component? control, string what)
    {
        // After a failure, Click and Shot do nothing, so a sequence of them needs no check between
        // the steps.
        if (Failed) yield break;
        if (!Visible(control))
        {
            Fail($"the {what} control is not on screen");
            yield break;
        }
        var centre = RectTransform.Of(control!.GameObject).GetWorldRect().Center;
        Input.PointerDown(centre);
        // Two frames with the pointer down and two after the release let the game handle each
        // change before the next step reads the result.
        yield return null;
        yield return null;
        Input.PointerUp(centre);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// The name becomes the file name, so a name used twice would write to the same path.
    /// </summary>
    IEnumerator Shot(string name)
    {
        if (Failed) yield break;
        var path = Path.Combine(Folder, name + ".png");
        // The order is fixed: the capture is requested before the frame ends and collected after
        // it, when the picture has been drawn.
        Graphics.RequestFrameCapture();
        yield return WaitForEndOfFrame.Instance;
        var picture = Graphics.TakeFrameCapture();
        if (picture == null || !picture.SavePng(path)) { Fail($"the picture {path} could not be written"); yield break; }
        // Reached only once the file is written, so the count in the final log line covers saved
        // pictures alone.
        Shots.Add(path);
    }

    protected override void OnApplicationQuit()
    {
        // Covers a quit that came from elsewhere, such as a window closed half-way. A failed step
        // has already logged its own reason, so it is not reported twice.
        if (!Succeeded && !Failed) Log.Error("Demo: the game stopped before the demo finished");
    }
}

/*
 * Drives the theme screen inside a built level and checks four things against each other: the
 * player record in memory, the save file on disk, the look in force and what the controls show.
 * Tests build a ThemeScreenKit, whose set-up callback edits the record before the scene starts,
 * then open the screen and act through taps, advertisements or keys. Fixed waits between actions
 * let slides and pop-ups finish, so the next tap reaches the intended control. OnDisk rereads the
 * save file, which shows what would survive a restart and not merely what memory holds.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using Tamber.Services;

namespace LoopQuest.Tests.Themes;

public class ThemeScreenTests
{
    /// <summary>
    /// Taken from the shop's own table, so a background added there joins the loops that check that
    /// just one, or none, is on.
    /// </summary>
    static readonly string[] Backgrounds = Array.ConvertAll(ThemeShopDesign.BackgroundItems, r => r.ShopId);

    /// <summary>The record as the save file holds it now.</summary>
    static UserData OnDisk(ThemeScreenKit kit)
    {
        // The reader's own problem text becomes the failure message, so a missing or damaged save
        // explains itself.
        Assert.True(SaveFile.TryReadFile(kit.Save.SavePath, out var record, out var problem), problem);
        return record!;
    }

    /// <summary>
    /// Gives null when the record has no such item. Callers that match with a property pattern then
    /// fail their assertion, while those using the null-forgiving operator throw instead.
    /// </summary>
    static ThemeItem? DiskItem(UserData record, string id) => record.themeItems.Find(t => t.Id == id);

    /// <summary>
    /// In the first row no look is stored, so expectedOn is null and equals no id: every background
    /// must be off, even though the set-up stores Dark_1 for the dark look.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("White", "BackgroundWhite1")]
    [InlineData("Dark", "BackgroundDark1")]
    public void First_opening_unlocks_the_free_backgrounds_and_turns_on_only_the_stored_looks_background(string? stored, string? expectedOn)
    {
        using var kit = new ThemeScreenKit(stored, d => d.SetBackgroundId("Dark", "Dark_1"));
        kit.OpenTheme();

        Assert.Equal(20, kit.Theme.themeItems.Count);
        foreach (var id in Backgrounds)
        {
            Assert.Equal(id == expectedOn, kit.Owned(id).IsActivated);
            Assert.Equal(id == expectedOn, kit.View(id).toggle!.IsOn);
        }
        // The test itself never saves, so finding the unlocked items here proves that opening the
        // screen wrote them out.
        var disk = OnDisk(kit);
        Assert.True(DiskItem(disk, "BackgroundWhite1")!.IsUnlocked);
        Assert.True(DiskItem(disk, "BackgroundDark1")!.IsUnlocked);
        Assert.False(DiskItem(disk, "BackgroundWhite2")!.IsUnlocked);
        // Locked items keep their toggle under the buy button.
        Assert.True(kit.View("BackgroundWhite2").btnBuy!.GameObject.ActiveSelf);
        Assert.False(kit.View("BackgroundWhite1").btnBuy!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Exact payment is the boundary case: 1000 coins must be enough and leave 0. The light
    /// background also belongs to the other look, so one purchase has to move the active flag, the
    /// toggle, the theme and the stored background id together.
    /// </summary>
    [Fact]
    public void Buying_a_light_background_with_exactly_its_price_turns_the_dark_one_off_first_and_switches_the_look()
    {
        using var kit = new ThemeScreenKit("Dark", d =>
        {
            d.SetBackgroundId("Dark", "Dark_1");
            d.coins = 1000;
        });
        kit.OpenTheme();
        Assert.True(kit.View("BackgroundDark1").toggle!.IsOn);
        var calls = new List<string>();
        // Handlers are wrapped only after the screen has opened and its views have theirs. Each
        // wrapper notes the call before passing it on, so even a nested call is listed in the
        // order the calls began.
        foreach (var view in kit.Theme.themeItems)
        {
            var inner = view.onActive!;
            view.onActive = (v, on) => { calls.Add(v.Data!.ShopId + ":" + on); inner(v, on); };
        }

        kit.Tap(kit.View("BackgroundWhite2").btnBuy!);

        Assert.Equal(["BackgroundDark1:False", "BackgroundWhite2:True"], calls);
        Assert.Equal(0, kit.Data.coins);
        Assert.Equal("White", kit.CurrentTheme);
        Assert.Equal("White_2", kit.Data.GetBackgroundId("White"));
        foreach (var id in Backgrounds)
        {
            Assert.Equal(id == "BackgroundWhite2", kit.Owned(id).IsActivated);
            Assert.Equal(id == "BackgroundWhite2", kit.View(id).toggle!.IsOn);
        }
        var disk = OnDisk(kit);
        Assert.Equal(0, disk.coins);
        Assert.True(DiskItem(disk, "BackgroundWhite2") is { IsUnlocked: true, IsActivated: true });
        Assert.False(kit.View("BackgroundWhite2").btnBuy!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Guards the order inside a purchase: the item must be unlocked before the coins are taken,
    /// because a coin listener may save in between. With the order reversed, such a save would hold
    /// 500 coins and no item.
    /// </summary>
    [Fact]
    public void A_save_made_the_moment_the_coins_drop_already_holds_the_item()
    {
        using var kit = new ThemeScreenKit("White", d => d.coins = 1500);
        kit.OpenTheme();
        UserData? atDrop = null;
        // Only the first coin change is captured; later ones would show the finished purchase and
        // hide a wrong order.
        GameData.Instance!.RegisterOnItemValueChanged((id, _) =>
        {
            if (id != UserData.Coin || atDrop != null) return;
            // Something saves while the purchase is half done; then the process dies.
            kit.Data.Save();
            atDrop = OnDisk(kit);
        });

        kit.Tap(kit.View("RingColor3").btnBuy!);

        // Fails if the listener never ran, in which case the checks below would have nothing to
        // look at.
        Assert.NotNull(atDrop);
        Assert.Equal(500, atDrop!.coins);
        Assert.True(DiskItem(atDrop, "RingColor3")!.IsUnlocked);
    }

    /// <summary>
    /// One coin short of the 1000 price, the purchase must change nothing and open the offer. The
    /// record goes from 999 to 1099 at once, while the label catches up later, so the two are
    /// checked separately.
    /// </summary>
    [Fact]
    public void Short_of_coins_the_add_coins_offer_pays_100_after_it_closes_and_the_counter_follows_a_second_later()
    {
        using var kit = new ThemeScreenKit("White", d => d.coins = 999);
        kit.OpenTheme();

        kit.Tap(kit.View("BackgroundWhite2").btnBuy!);
        Assert.IsType<UIAddMoreCoins>(kit.Stack.TopUIGroup);
        Assert.Equal(999, kit.Data.coins);
        Assert.False(kit.Owned("BackgroundWhite2").IsUnlocked);
        // Lets the pop-up finish opening before its button is tapped.
        kit.Host.RunSeconds(0.6);

        kit.Tap(kit.AddCoins.btnAddMoreCoins!);
        kit.WatchAd();
        // Granted: the pop-up first finishes closing, and only then are the coins paid.
        Assert.Equal(999, kit.Data.coins);
        Assert.True(kit.Host.RunUntil(() => kit.Data.coins == 1099, 40));
        Assert.False(kit.AddCoins.GameObject.ActiveSelf);
        Assert.Equal(1099, OnDisk(kit).coins);
        Assert.True(kit.Theme.pnlBlockInput!.ActiveSelf);

        // The label still reads 999 at 0.9 seconds after payment and must read 1099 by 2.2
        // seconds. Input stays blocked meanwhile, and the final check shows that the animation
        // adds no coins of its own.
        kit.Host.RunSeconds(0.9);
        Assert.Equal("999", kit.Theme.txtCoins!.Value);
        kit.Host.RunSeconds(1.3);
        Assert.Equal("1099", kit.Theme.txtCoins.Value);
        Assert.True(kit.Host.RunUntil(() => !kit.Theme.pnlBlockInput.ActiveSelf, 60));
        Assert.Equal(1099, kit.Data.coins);
    }

    /// <summary>
    /// Tries three outcomes on the same item: no advertisement available, one closed early, and one
    /// watched through. Only the last may raise AdsWatched, and with a price of x1 that single view
    /// unlocks the item and turns it on.
    /// </summary>
    [Fact]
    public void An_item_priced_one_advertisement_unlocks_after_one_watched_and_nothing_changes_without_one()
    {
        using var kit = new ThemeScreenKit("Dark", d => d.SetBackgroundId("Dark", "Dark_1"));
        kit.OpenTheme();
        var view = kit.View("BackgroundWhite4");
        Assert.Equal("x1", view.txtPriceValue!.Value);

        // A static switch, so it outlives this kit; it is set back to true further down before the
        // next attempt.
        AppLovinManager.AdAvailable = false;
        kit.Tap(view.btnBuy!);
        Assert.Equal(AdButtonHelper.NotAvailableText, kit.Message);
        Assert.Equal(0, kit.Owned("BackgroundWhite4").AdsWatched);
        // The message has to be gone before the buy button beneath it can be tapped again.
        kit.Notify.Hide();
        kit.Host.RunSeconds(0.6);

        // An advertisement closed early grants nothing.
        AppLovinManager.AdAvailable = true;
        kit.Tap(view.btnBuy!);
        AppLovinManager.Showing!.Close();
        kit.Host.Step();
        Assert.Equal(0, kit.Owned("BackgroundWhite4").AdsWatched);

        kit.Tap(view.btnBuy!);
        kit.WatchAd();
        Assert.True(kit.Owned("BackgroundWhite4") is { IsUnlocked: true, IsActivated: true, AdsWatched: 1 });
        Assert.Equal("White", kit.CurrentTheme);
        Assert.Equal("White_4", kit.Data.GetBackgroundId("White"));
        Assert.False(kit.Owned("BackgroundDark1").IsActivated);
        Assert.True(DiskItem(OnDisk(kit), "BackgroundWhite4") is { IsUnlocked: true, AdsWatched: 1 });
    }

    /// <summary>
    /// The record changes on the tap, but the rings are repainted only when the screen hides.
    /// refreshThemeOnHide carries that pending work between the two moments.
    /// </summary>
    [Fact]
    public void A_ring_colour_turned_off_is_dropped_from_the_rings_as_the_screen_closes()
    {
        // The active flag and the list of custom ring colours are set together, since the screen
        // reads one and the rings are drawn from the other.
        using var kit = new ThemeScreenKit("White", d =>
        {
            d.GetThemeItem("RingColor1").IsUnlocked = true;
            d.GetThemeItem("RingColor1").IsActivated = true;
            d.AddCustomRingColorId("HeartPattern");
        });
        var white = ThemeLibrary.Get("White");
        var ring = SceneManager.Find("Ring")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(white.GetRingShapeSprite("RingM", "HeartPattern"), ring.Sprite);
        kit.OpenTheme();
        var view = kit.View("RingColor1");
        Assert.True(view.toggle!.IsOn);

        kit.Tap(view);
        Assert.Empty(kit.Data.customRingColorIds);
        Assert.False(kit.Owned("RingColor1").IsActivated);
        Assert.True(kit.Theme.refreshThemeOnHide);
        // Still the old picture, although the colour has already left the record.
        Assert.Same(white.GetRingShapeSprite("RingM", "HeartPattern"), ring.Sprite);

        kit.Theme.Hide();
        // Checked without a step in between: Hide repaints at once, and only the slide-out takes
        // time.
        Assert.Same(white.GetRingShapeSprite("RingM", "Blue"), ring.Sprite);
        Assert.False(kit.Theme.refreshThemeOnHide);
        kit.Host.RunSeconds(0.3);
        Assert.False(kit.Theme.GameObject.ActiveSelf);
        Assert.Null(kit.Stack.currentOverlayGroups.Find(g => g is UITheme));
    }

    /// <summary>
    /// The switch both follows the theme and sets it, so a change from elsewhere could echo back as
    /// another change. The recording applier would show that as a second "Dark".
    /// </summary>
    [Fact]
    public void A_look_changed_elsewhere_moves_the_dark_switch_without_a_second_change_and_the_switch_itself_changes_it()
    {
        using var kit = new ThemeScreenKit("White");
        kit.OpenTheme();
        var sw = kit.Theme.GetComponentInChildren<UIToggleThemeDarkMode>()!;
        var custom = sw.customToggle!;
        var seen = new GameObject("spy").AddComponent<RecordingApplier>();
        ThemeManager.Instance!.AddThemeApplier(seen);

        ThemeManager.Instance.ChangeTheme("Dark");
        Assert.Equal(["Dark"], seen.Seen);
        Assert.True(sw.toggle!.IsOn);
        var cards = new List<UIThemeToggle>();
        kit.Theme.GameObject.GetComponentsInChildren(cards, includeInactive: true);
        Assert.Equal([false, true], cards.ConvertAll(c => c.toggle!.IsOn));
        Assert.True(custom.pnlOn!.ActiveSelf);
        Assert.False(custom.pnlOff!.ActiveSelf);

        // Emptied so that the property found below can only come from the tap.
        AnalyticsManager.ClearRecent();
        kit.Tap(sw);
        Assert.Equal(["Dark", "White"], seen.Seen);
        Assert.False(custom.pnlOn.ActiveSelf);
        Assert.True(custom.pnlOff.ActiveSelf);
        Assert.Contains("property theme=light", AnalyticsManager.Recent);
    }

    /// <summary>
    /// Labels and icons must take the dark look's ink and sprites, except a label drawn in white,
    /// which stays as it is.
    /// </summary>
    [Fact]
    public void The_screens_take_the_new_looks_colours_and_pictures_and_white_labels_stay_white()
    {
        using var kit = new ThemeScreenKit("White");
        kit.OpenTheme();
        var dark = ThemeLibrary.Get("Dark");
        var bar = kit.Stack.FindGroup<UIIngame>()!;
        var homeLabel = bar.btnHome!.GetComponentInChildren<Text>(includeInactive: true)!;
        var icons = new List<Image>();
        kit.Theme.pnlCoins!.GameObject.GetComponentsInChildren(icons);
        var coin = icons.Find(i => i.Sprite != null)!;

        ThemeManager.Instance!.ChangeTheme("Dark");

        Assert.Equal(ThemeKit.Ink(dark), bar.txtLevel!.Color);
        Assert.Equal(ThemeKit.Ink(dark), kit.Theme.txtCoins!.Color);
        Assert.Equal(Color.White, homeLabel.Color);
        Assert.Same(dark.GetUiSpriteById("ImgCoin"), coin.Sprite);
        // The background's own alpha is put into the expected colour, so only the hue is compared
        // and any transparency is accepted.
        var back = kit.Theme.imgBackground!.Color;
        Assert.Equal(ThemeKit.Background(dark).WithAlpha(back.A), back);
    }

    /// <summary>
    /// Stacks three layers: the theme screen, the choice of looks, and the add-coins offer, which
    /// opens because 10 coins cannot pay. Each press may close one layer only, and backing out must
    /// leave the coins alone.
    /// </summary>
    [Fact]
    public void Esc_closes_what_is_on_top_first()
    {
        using var kit = new ThemeScreenKit("White", d => d.coins = 10);
        void Esc()
        {
            // The key is released after one step so that the next call counts as a fresh press;
            // the wait then lets the closing animation end before visibility is checked.
            kit.Host.Input.KeyDown(Key.Escape);
            kit.Host.Step();
            kit.Host.Input.KeyUp(Key.Escape);
            kit.Host.RunSeconds(0.6);
        }
        kit.OpenTheme();
        // Preview shows the board as chosen; its Looks button opens the choice of looks.
        kit.Theme.OnClickLooks();
        kit.Host.RunSeconds(0.6);
        Assert.True(kit.Theme.uiThemePreview!.GameObject.ActiveSelf);
        Assert.False(kit.Theme.uiThemeSelection!.GameObject.ActiveSelf);
        Assert.NotNull(kit.Theme.uiThemePreview.imgBackground!.Sprite);
        kit.Theme.uiThemePreview.btnLooks!.Press();
        kit.Host.RunSeconds(0.6);
        Assert.False(kit.Theme.uiThemePreview.GameObject.ActiveSelf);
        kit.Tap(kit.View("BackgroundWhite2").btnBuy!);
        kit.Host.RunSeconds(0.6);

        Esc();
        Assert.False(kit.AddCoins.GameObject.ActiveSelf);
        Assert.True(kit.Theme.uiThemeSelection!.GameObject.ActiveSelf);
        Esc();
        Assert.False(kit.Theme.uiThemeSelection.GameObject.ActiveSelf);
        Assert.True(kit.Theme.GameObject.ActiveSelf);
        Esc();
        Assert.False(kit.Theme.GameObject.ActiveSelf);
        Assert.Equal(10, kit.Data.coins);
    }
}

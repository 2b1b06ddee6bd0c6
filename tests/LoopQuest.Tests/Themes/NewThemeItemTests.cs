/*
 * Checks the popup that offers one locked theme item for watching an advertisement: when a level
 * start shows it, what accepting or closing it does, and how an unlock appears on the theme
 * screen. Each test builds a ThemeScreenKit whose callback prepares the player's data, then reads
 * the popup from the top of the UI stack. Host time is run forward around taps and hides before
 * the outcome is checked.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Themes;

public class NewThemeItemTests
{
    /// <summary>
    /// Unlocks the items priced in advertisements except the one to keep, which leaves that item as
    /// the only candidate for the offer. Passing null leaves none. Items with another price type
    /// are not touched.
    /// </summary>
    static void UnlockEveryAdItemBut(UserData data, string? keep)
    {
        foreach (var row in ThemeShopDesign.BackgroundItems.Concat(ThemeShopDesign.RingColorItems))
            if (row.PriceType == ThemeShopDesign.AdsPrice && row.ShopId != keep) data.GetThemeItem(row.ShopId).IsUnlocked = true;
    }

    /// <summary>
    /// A count that is used up restarts at -1, not 0. A count of 13 is left as it is, and on an art
    /// level even 40 is kept.
    /// </summary>
    [Theory]
    [InlineData(14, false, false, true, -1)]
    [InlineData(13, false, false, false, 13)]
    // Nothing left to offer: the count still starts again.
    [InlineData(14, false, true, false, -1)]
    [InlineData(40, true, false, false, 40)]
    public void A_level_start_offers_an_item_once_the_count_reaches_14_and_never_on_an_art_level(int count, bool art, bool allUnlocked, bool offered, int countAfter)
    {
        using var kit = new ThemeScreenKit("White", d =>
        {
            DataHelper.PopupUnlockNewThemeItemStackTimes = count;
            if (allUnlocked) UnlockEveryAdItemBut(d, null);
            // An art level that is already unlocked, so its own unlock offer stays away.
            if (art) d.artLevelsUnlocked.Add("Level");
        }, artLevel: art);

        Assert.Equal(offered, kit.Stack.TopUIGroup is UINewThemeItem);
        Assert.Equal(countAfter, DataHelper.PopupUnlockNewThemeItemStackTimes);
    }

    [Theory]
    [InlineData("BackgroundDark3", "New Background")]
    [InlineData("RingColor7", "New Ring")]
    public void One_advertisement_on_the_offer_grants_the_item_and_puts_it_to_use(string offeredId, string title)
    {
        using var kit = new ThemeScreenKit("White", d =>
        {
            DataHelper.PopupUnlockNewThemeItemStackTimes = 14;
            // With one candidate left, the test knows in advance which item the popup must show.
            UnlockEveryAdItemBut(d, offeredId);
        });
        var popup = Assert.IsType<UINewThemeItem>(kit.Stack.TopUIGroup);
        var row = ThemeShopDesign.FindItem(offeredId)!;
        Assert.Same(row, popup.uiData!.Item);
        Assert.Equal(title, popup.txtTitle!.Value);
        Assert.Same(ThemeShopDesign.GetItemSprite(offeredId), popup.imgItemIcon!.Sprite);
        Assert.NotNull(popup.imgItemIcon.Sprite);
        kit.Host.RunSeconds(0.6);

        kit.Tap(popup.btnUnlock!);
        Assert.True(popup.btnUnlock!.Interactable);
        kit.WatchAd();
        kit.Host.RunSeconds(0.6);

        Assert.False(popup.GameObject.ActiveSelf);
        Assert.True(kit.Owned(offeredId) is { IsUnlocked: true, IsActivated: true });
        // A background switches the whole theme, here from White to Dark, and becomes that theme's
        // chosen background. A ring colour keeps the White theme, becomes the only custom colour
        // and shows at once on the ring in the scene.
        if (row.ItemType == ThemeShopDesign.BackgroundType)
        {
            Assert.Equal("Dark", kit.CurrentTheme);
            Assert.Equal("Dark_3", kit.Data.GetBackgroundId("Dark"));
        }
        else
        {
            Assert.Equal(["TilePattern"], kit.Data.customRingColorIds);
            var ring = SceneManager.Find("Ring")!.GetComponent<SpriteRenderer>()!;
            Assert.Same(ThemeLibrary.Get("White").GetRingShapeSprite("RingM", "TilePattern"), ring.Sprite);
        }
    }

    [Fact]
    public void Closing_the_offer_leaves_the_item_locked()
    {
        using var kit = new ThemeScreenKit("White", _ => DataHelper.PopupUnlockNewThemeItemStackTimes = 14);
        var popup = Assert.IsType<UINewThemeItem>(kit.Stack.TopUIGroup);
        // Any advertisement item may be offered here, so its id is read from the popup before it
        // is hidden.
        var id = popup.uiData!.Item!.ShopId;
        kit.Host.RunSeconds(0.6);
        popup.Hide();
        kit.Host.RunSeconds(0.6);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(kit.Owned(id).IsUnlocked);
    }

    [Fact]
    public void A_background_unlocked_by_the_offer_is_the_one_the_theme_screen_shows_on()
    {
        using var kit = new ThemeScreenKit("Dark", d => d.SetBackgroundId("Dark", "Dark_1"));
        kit.OpenTheme();
        Assert.True(kit.Owned("BackgroundDark1").IsActivated);
        kit.Theme.Hide();
        kit.Host.RunSeconds(0.3);

        // Unlocks directly, without popup or advertisement, while the theme screen is hidden.
        // Reopening the screen must pick up the change.
        ThemeShopDesign.UnlockThemeItem(ThemeShopDesign.FindItem("BackgroundWhite4")!);
        Assert.Equal("White", kit.CurrentTheme);
        kit.OpenTheme();

        // Only the new background may be active and switched on. BackgroundDark1, active before,
        // must have been turned off although it belongs to another theme.
        foreach (var row in ThemeShopDesign.BackgroundItems)
        {
            Assert.Equal(row.ShopId == "BackgroundWhite4", kit.Owned(row.ShopId).IsActivated);
            Assert.Equal(row.ShopId == "BackgroundWhite4", kit.View(row.ShopId).toggle!.IsOn);
        }
    }
}

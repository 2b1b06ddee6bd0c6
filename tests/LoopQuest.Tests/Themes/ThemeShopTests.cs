/*
 * Checks the theme shop's rules without its screen: the fixed catalogue, the pictures and names of
 * items, what unlocking records, and the random choice of an item to offer for an advertisement.
 * Tests that change the record run in a `SaveSandbox` with a `HeadlessHost`, and call `Reload`
 * where a change must have reached the save. `ThemeScene.Start` is used only where a theme manager
 * is needed. The random source of the shop is static, so the test that replaces it must put it
 * back.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Themes;

public class ThemeShopTests
{
    [Fact]
    public void The_catalogue_is_exactly_the_twenty_rows_in_order()
    {
        // Flattens a row into one line of text, so a mismatch shows the whole row. A ring colour
        // has no theme and shows "-", as in "RingColor1 - HeartPattern Coin 1000 Ring".
        static string Row(ThemeShopItem r) => $"{r.ShopId} {r.ThemeId ?? "-"} {r.ValueId} {r.PriceType} {r.PriceValue} {r.ItemType}";
        Assert.Equal(
        [
            "BackgroundWhite1 White White_1 Free 0 Background", "BackgroundWhite2 White White_2 Coin 1000 Background",
            "BackgroundWhite3 White White_3 Coin 1000 Background", "BackgroundWhite4 White White_4 Ads 1 Background",
            "BackgroundWhite5 White White_5 Ads 1 Background", "BackgroundDark1 Dark Dark_1 Free 0 Background",
            "BackgroundDark2 Dark Dark_2 Coin 1000 Background", "BackgroundDark3 Dark Dark_3 Ads 1 Background",
            "BackgroundDark4 Dark Dark_4 Ads 1 Background", "BackgroundDark5 Dark Dark_5 Ads 1 Background",
        ], ThemeShopDesign.BackgroundItems.Select(Row));
        Assert.Equal(
        [
            "RingColor1 - HeartPattern Coin 1000 Ring", "RingColor2 - MintPattern Coin 1000 Ring",
            "RingColor3 - PurplePattern Coin 1000 Ring", "RingColor4 - RedPattern Coin 1000 Ring",
            "RingColor5 - SkullPattern Coin 1000 Ring", "RingColor6 - WavesPattern Ads 1 Ring",
            "RingColor7 - TilePattern Ads 1 Ring", "RingColor8 - SunPattern Ads 1 Ring",
            "RingColor9 - StarPattern Ads 1 Ring", "RingColor10 - SkyPattern Ads 1 Ring",
        ], ThemeShopDesign.RingColorItems.Select(Row));
    }

    /// <summary>
    /// Pictures are looked up in the theme in force, not in the one the item belongs to: with Dark
    /// current, `BackgroundWhite3` gives Dark's icon for `White_3`.
    /// </summary>
    [Fact]
    public void Item_pictures_and_names_come_from_the_current_theme()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        // No scene has been loaded yet, so there is no theme manager to ask and both lookups give
        // null.
        Assert.Null(ThemeShopDesign.GetItemSprite("BackgroundWhite1"));
        Assert.Null(ThemeShopDesign.GetItemPriceTypeSprite("Coin"));

        var manager = ThemeScene.Start(host, "White", preset: "Dark");
        var dark = ThemeLibrary.Get("Dark");
        manager.currentTheme = dark;
        Assert.Same(dark.GetBackgroundIconSpriteById("White_3"), ThemeShopDesign.GetItemSprite("BackgroundWhite3"));
        // Ring colours are previewed on shape "C".
        Assert.Same(dark.GetRingShapeSprite("C", "SkyPattern"), ThemeShopDesign.GetItemSprite("RingColor10"));
        Assert.Null(ThemeShopDesign.GetItemSprite("RingColor11"));
        Assert.Same(dark.GetUiSpriteById("ImgCoin"), ThemeShopDesign.GetItemPriceTypeSprite("Coin"));
        Assert.Same(dark.GetUiSpriteById("IconVideo"), ThemeShopDesign.GetItemPriceTypeSprite("Ads"));
        Assert.Null(ThemeShopDesign.GetItemPriceTypeSprite("Free"));
        Assert.Equal(["Background", "Ring", "Item"], new[] { "BackgroundDark5", "RingColor1", "Nope" }.Select(ThemeShopDesign.GetItemGeneralName));
    }

    /// <summary>
    /// Unlocking clears only the backgrounds of the item's own look. `BackgroundWhite2` therefore
    /// stays activated here, unlike a purchase on the theme screen, which turns off the other
    /// look's item as well.
    /// </summary>
    [Fact]
    public void Unlocking_a_dark_background_activates_only_it_among_the_dark_ones_and_switches_to_dark()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var manager = ThemeScene.Start(host, "White");
        var data = UserData.Instance;
        data.GetThemeItem("BackgroundDark1").IsActivated = true;
        data.GetThemeItem("BackgroundWhite2").IsActivated = true;
        box.TakeSaveCount();

        ThemeShopDesign.UnlockThemeItem(ThemeShopDesign.FindItem("BackgroundDark3")!);

        var d3 = data.GetThemeItem("BackgroundDark3");
        Assert.True(d3.IsUnlocked && d3.IsActivated);
        foreach (var id in new[] { "BackgroundDark1", "BackgroundDark2", "BackgroundDark4", "BackgroundDark5" })
            Assert.False(data.GetThemeItem(id).IsActivated, id);
        Assert.True(data.GetThemeItem("BackgroundWhite2").IsActivated);
        // The White id is still `White_1` although `BackgroundWhite2` is marked as activated:
        // setting the flag directly does not change the chosen background, while unlocking sets
        // both.
        Assert.Equal(("Dark_3", "White_1"), (data.GetBackgroundId("Dark"), data.GetBackgroundId("White")));
        Assert.Equal("Dark", manager.CurrentTheme?.Id);
        Assert.Equal("Dark", DataHelper.CurrentThemeId);
        Assert.Equal("Dark_3", box.Reload().GetBackgroundId("Dark"));
        Assert.True(UserData.Instance.GetThemeItem("BackgroundDark3").IsActivated);
    }

    /// <summary>
    /// Runs without a theme manager, which unlocking a ring colour does not need.
    /// </summary>
    [Fact]
    public void Unlocking_a_ring_colour_twice_keeps_one_entry_and_an_unknown_kind_is_only_marked()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var ring = ThemeShopDesign.FindItem("RingColor4")!;
        ThemeShopDesign.UnlockThemeItem(ring);
        ThemeShopDesign.UnlockThemeItem(ring);
        Assert.Equal(["RedPattern"], box.Reload().customRingColorIds);

        // The type is neither Background nor Ring, so the item is marked as owned and on, but its
        // value "X" must not end up among the ring colours.
        ThemeShopDesign.UnlockThemeItem(new ThemeShopItem { ShopId = "Odd", ValueId = "X", ItemType = "Sticker" });
        var odd = box.Reload().GetThemeItem("Odd");
        Assert.True(odd.IsUnlocked && odd.IsActivated);
        Assert.Equal(["RedPattern"], UserData.Instance.customRingColorIds);
    }

    /// <summary>
    /// Holds the id of every catalogue row priced in advertisements. The random pick test unlocks
    /// all but two of them, so an id missing here would stay locked and become a third candidate.
    /// </summary>
    static readonly string[] AdsRows =
        ["BackgroundWhite4", "BackgroundWhite5", "BackgroundDark3", "BackgroundDark4", "BackgroundDark5",
         "RingColor6", "RingColor7", "RingColor8", "RingColor9", "RingColor10"];

    [Fact]
    public void The_random_pick_avoids_the_last_offer_unless_it_is_the_only_locked_one()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        // A fixed seed makes the first pick repeatable. The source is shared by all users of the
        // class, hence the `finally` that restores it.
        ThemeShopDesign.Random = new Random(7);
        try
        {
            // Two locked: the pick alternates, never repeating.
            foreach (var id in AdsRows) UserData.Instance.GetThemeItem(id).IsUnlocked = id is not ("BackgroundDark3" or "RingColor9");
            // With two candidates and the last offer excluded, one is left, so each pick after the
            // first is forced. `ToList` matters: without it each reading of `picks` would draw
            // again and move the stored last offer.
            var picks = Enumerable.Range(0, 6).Select(_ => ThemeShopDesign.GetRandomThemeItemLockedWithAd()!.ShopId).ToList();
            for (var i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
            Assert.Equal(picks[^1], Prefs.GetString(ThemeShopDesign.LastRandomedShopItemIdKey, ""));

            // Only the last offered is still locked: offered again.
            UserData.Instance.GetThemeItem(picks[^1] == "RingColor9" ? "BackgroundDark3" : "RingColor9").IsUnlocked = true;
            // Excluding the last offer would leave nothing to choose from here, so the exclusion
            // is dropped and the same item comes back.
            Assert.Equal(picks[^1], ThemeShopDesign.GetRandomThemeItemLockedWithAd()?.ShopId);

            // Coin rows are never offered; all ads rows owned gives none and leaves the key alone.
            UserData.Instance.GetThemeItem(picks[^1]).IsUnlocked = true;
            Assert.Null(ThemeShopDesign.GetRandomThemeItemLockedWithAd());
            Assert.Equal(picks[^1], Prefs.GetString(ThemeShopDesign.LastRandomedShopItemIdKey, ""));
        }
        finally { ThemeShopDesign.Random = Random.Shared; }
    }
}

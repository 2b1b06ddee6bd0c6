/*
 * Covers the ways diamonds are earned and spent: the catalogue, buying a pack, the shop's ad, the
 * hard level reward and the offer of more coins. Most tests open a popup over a ThemeScreenKit,
 * run 0.6 s for its animation, tap, and then read the message and the player's data. Two purchase
 * tests build a bare row instead, to reach moments that the full shop hides. The hard level test
 * replays a small board in a save sandbox, as the reward comes from winning and not from a screen.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Board;
using LoopQuest.Tests.Data;
using LoopQuest.Tests.Themes;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class ShopTests
{
    [Fact]
    public void The_catalogue_sells_bombs_and_extra_time_for_diamonds()
    {
        var bombs = ShopDesign.GetShopItem("Bomb5")!;
        Assert.Equal(("Bomb", 5, "Diamond", 200), (bombs.Item.ItemId, bombs.Item.Amount, bombs.Price.PriceId, bombs.Price.Value));
        var time = ShopDesign.GetShopItem("ExtraTime5")!;
        Assert.Equal(("ExtraTime", 5, "Diamond", 400), (time.Item.ItemId, time.Item.Amount, time.Price.PriceId, time.Price.Value));
        // Lookup is case-sensitive, and an unknown id gives null instead of throwing.
        Assert.Null(ShopDesign.GetShopItem("bomb5"));
        Assert.Equal(["Bomb5", "ExtraTime5"], ShopDesign.shopItems.Keys);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void The_shop_opens_on_the_asked_tab_and_ignores_a_tab_it_does_not_have(int tab, int expectedOn)
    {
        using var kit = new ThemeScreenKit("White");
        kit.Stack.ShowUIGroupOverlay<UIShop>(new UIShop.Data { TabId = tab });
        kit.Host.RunSeconds(0.6);
        // Exactly one tab may be on. Tabs 0 and 1 exist, so both 2 and -1 fall back to 0.
        for (var i = 0; i < kit.Shop.toggles.Count; i++) Assert.Equal(i == expectedOn, kit.Shop.toggles[i].IsOn);
        Assert.Equal(expectedOn == 1, kit.Shop.GetComponentInChildren<UIShopRewardedDiamonds>() != null);
    }

    [Theory]
    [InlineData(200, "Purchase successful!", 0, 5)]
    [InlineData(199, "Not enough Diamond to buy!", 199, 0)]
    public void Buying_bombs_takes_exactly_the_price_or_says_what_is_missing(int diamonds, string message, int diamondsAfter, int bombsAfter)
    {
        using var kit = new ThemeScreenKit("White", d => d.diamonds = diamonds);
        kit.Stack.ShowUIGroupOverlay<UIShop>();
        kit.Host.RunSeconds(0.6);
        var rows = new List<UIShopItem>();
        kit.Shop.GameObject.GetComponentsInChildren(rows);
        var row = rows.Find(r => r.ShopItemId == "Bomb5")!;
        Assert.Equal("5 Bombs", row.txtAmount!.Value);
        Assert.Equal("200", row.txtPrice!.Value);

        kit.Tap(row.btnBuy!);

        Assert.Equal(message, kit.Message);
        Assert.Equal((diamondsAfter, bombsAfter), (kit.Data.diamonds, kit.Data.bomb));
        // A refused purchase has nothing new to find on disk, so only the successful one is read
        // back.
        if (bombsAfter == 0) return;
        Assert.True(SaveFile.TryReadFile(kit.Save.SavePath, out var disk, out var problem), problem);
        Assert.Equal((diamondsAfter, bombsAfter), (disk!.diamonds, disk.bomb));
    }

    /// <summary>
    /// Saves from inside the change notification, which is the worst moment for a half-done
    /// purchase to reach the disk.
    /// </summary>
    [Fact]
    public void A_save_made_the_moment_diamonds_change_never_shows_them_taken_without_the_pack()
    {
        using var kit = new ThemeScreenKit("White", d => d.diamonds = 400);
        var row = new GameObject("row").AddComponent<UIShopItem>();
        var seen = new List<(int Diamonds, int Bombs)>();
        GameData.Instance!.RegisterOnItemValueChanged((id, _) =>
        {
            kit.Data.Save();
            Assert.True(SaveFile.TryReadFile(kit.Save.SavePath, out var disk, out var problem), problem);
            seen.Add((disk!.diamonds, disk.bomb));
        });
        // No shop fills this row in, so the id and the pack are set by hand before buying.
        row.ShopItemId = "Bomb5";
        row.shopItemData = ShopDesign.GetShopItem("Bomb5");

        row.OnBuy();

        // Assert.All passes on an empty list, so at least one save must have been seen for the
        // next check to mean anything.
        Assert.NotEmpty(seen);
        // (400, 5) is allowed, with the pack given and the price not yet taken. (200, 0) fails,
        // since a crash there would cost the player the diamonds.
        Assert.All(seen, s => Assert.False(s.Diamonds < 400 && s.Bombs < 5, $"diamonds {s.Diamonds} taken without the pack"));
        Assert.Equal((200, 5), (kit.Data.diamonds, kit.Data.bomb));
    }

    [Fact]
    public void A_row_naming_an_unknown_pack_logs_it_and_buys_nothing()
    {
        using var kit = new ThemeScreenKit("White", d => d.diamonds = 1000);
        using var log = Log.Capture();
        var go = new GameObject("row");
        // Kept inactive until the id is set, so that the row's start-up code already finds
        // "Gold9".
        go.SetActive(false);
        var row = go.AddComponent<UIShopItem>();
        row.ShopItemId = "Gold9";
        go.SetActive(true);
        row.OnBuy();
        Assert.True(log.Contains(LogLevel.Error, "Not found ShopItem with id: Gold9"));
        Assert.Equal(1000, kit.Data.diamonds);
    }

    [Fact]
    public void An_advertisement_in_the_shop_pays_diamonds_only_when_its_reward_is_granted()
    {
        using var kit = new ThemeScreenKit("White");
        kit.Stack.ShowUIGroupOverlay<UIShop>(new UIShop.Data { TabId = 1 });
        kit.Host.RunSeconds(0.6);
        var source = kit.Shop.GetComponentInChildren<UIShopRewardedDiamonds>()!;
        Assert.Equal("+50 Diamonds", source.txtAmount!.Value);

        kit.Tap(source.btnWatch!);
        // Closes the ad without granting its reward, so neither diamonds nor a message may appear.
        AppLovinManager.Showing!.Close();
        kit.Host.Step();
        Assert.Equal(0, kit.Data.diamonds);
        Assert.Null(kit.Message);

        kit.Tap(source.btnWatch!);
        kit.WatchAd();
        Assert.Equal(50, kit.Data.diamonds);
        Assert.Equal("+50 Diamonds", kit.Message);
        Assert.Equal("50", kit.Shop.txtDiamonds!.Value);
    }

    [Fact]
    public void A_won_hard_level_pays_its_diamonds_once()
    {
        // The sandbox has to come before the first change to UserData, so that these values go
        // into a throwaway save.
        using var box = new SaveSandbox();
        UserData.Instance.currentMode = 1;
        UserData.Instance.hardLevel = UserData.Instance.hardLevelID = 2;
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        Assert.True(r.PlaySolution());
        r.Host.RunSeconds(2);
        Assert.Equal(DiamondRewards.PerHardLevelWin, UserData.Instance.diamonds);
        // If the reward were 0, the checks around this line would pass without any payment.
        Assert.True(DiamondRewards.PerHardLevelWin > 0);
        // Runs the board's update again on the solved level. A payment tied to each update would
        // double the total.
        r.Manager.UpdateListUpdateRingRelativeBlock();
        r.Host.RunSeconds(2);
        Assert.Equal(DiamondRewards.PerHardLevelWin, UserData.Instance.diamonds);
    }

    [Fact]
    public void The_add_coins_offer_runs_the_requesters_action_once_after_closing_and_a_plain_close_runs_nothing()
    {
        using var kit = new ThemeScreenKit("White");
        var runs = 0;
        var active = new List<bool>();
        // Besides counting, the action notes whether the offer is still active at the moment it
        // runs.
        kit.Stack.ShowUIGroupOverlay<UIAddMoreCoins>(new UIAddMoreCoins.Data { onRequestSuccess = () => { runs++; active.Add(kit.AddCoins.GameObject.ActiveSelf); } });
        kit.Host.RunSeconds(0.6);

        kit.Tap(kit.AddCoins.btnAddMoreCoins!);
        kit.WatchAd();
        // The ad is finished but the popup is still closing, so the action has to wait.
        Assert.Equal(0, runs);
        kit.Host.RunSeconds(0.6);
        Assert.Equal(1, runs);
        Assert.Equal([false], active);

        kit.Stack.ShowUIGroupOverlay<UIAddMoreCoins>();
        kit.Host.RunSeconds(0.6);
        kit.Tap(kit.AddCoins.btnClose!);
        kit.Host.RunSeconds(0.6);
        Assert.False(kit.AddCoins.GameObject.ActiveSelf);
        // Opened without data this time, so the action of the earlier request must not be left
        // over and run again.
        Assert.Equal(1, runs);
    }
}

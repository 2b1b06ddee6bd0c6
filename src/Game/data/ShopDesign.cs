using LoopQuest.Game.Platform;

namespace LoopQuest.Game.Data;

/// <summary>What a shop row costs: the currency's item id and the amount to pay.</summary>
public sealed class Price
{
    public string PriceId;
    public int Value;

    public Price(string priceId, int value)
    {
        PriceId = priceId;
        Value = value;
    }
}

/// <summary>One row of the shop: its id, the pack it gives and what it costs.</summary>
public sealed class ShopItem
{
    public string ShopId;
    public Item Item;
    public Price Price;

    public ShopItem(string shopId, Item item, Price price)
    {
        ShopId = shopId;
        Item = item;
        Price = price;
    }
}

/// <summary>The fixed table of item packs the shop sells for diamonds.</summary>
public static class ShopDesign
{
    /// <summary>The rows by shop id, in catalogue order.</summary>
    public static readonly IReadOnlyDictionary<string, ShopItem> shopItems = Build();

    /// <summary>The row with that shop id; none when there is no such row.</summary>
    public static ShopItem? GetShopItem(string shopId) => shopId != null && shopItems.TryGetValue(shopId, out var row) ? row : null;

    static Dictionary<string, ShopItem> Build()
    {
        var rows = new Dictionary<string, ShopItem>(StringComparer.Ordinal);
        void Add(string id, string itemId, int amount, string priceId, int price) => rows[id] = new ShopItem(id, new Item(itemId, amount), new Price(priceId, price));
        Add("Bomb5", UserData.Bomb, 5, UserData.Diamond, 200);
        Add("ExtraTime5", UserData.ExtraTime, 5, UserData.Diamond, 400);
        return rows;
    }
}

/// <summary>
/// Where diamonds come from: a rewarded advertisement watched in the shop, and each won hard level. The amounts are
/// build settings ("diamondsPerRewardedAd", "diamondsPerHardLevelWin"); a missing or non-positive entry turns that
/// source off.
/// </summary>
public static class DiamondRewards
{
    public const string PerRewardedAdKey = "diamondsPerRewardedAd";
    public const string PerHardLevelWinKey = "diamondsPerHardLevelWin";
    /// <summary>Largest amount either source pays at once, so a mistyped setting cannot flood the balance.</summary>
    public const int MaxPayment = 10000;

    /// <summary>Diamonds one rewarded advertisement in the shop pays; 0 = no advertisement row.</summary>
    public static int PerRewardedAd => Amount(PerRewardedAdKey);

    /// <summary>Diamonds each won hard level pays; 0 = none.</summary>
    public static int PerHardLevelWin => Amount(PerHardLevelWinKey);

    static int Amount(string key) => Math.Clamp(BuildSettings.Current.GetInt(key, 0), 0, MaxPayment);

    /// <summary>Pays a won hard level's diamonds (and saves); called once per win by the level controller.</summary>
    public static void PayHardLevelWin(UserData data)
    {
        var amount = PerHardLevelWin;
        if (amount > 0) data.AddItem(UserData.Diamond, amount);
    }
}

/// <summary>
/// What play pays (docs/economy.md gives the reasoning): coins for each won level and for each star a level
/// earns for the first time, diamonds at every few normal levels. Build settings ("coinsPerLevel",
/// "coinsPerNewStar", "diamondsPerMilestone", "milestoneEveryLevels"); a missing entry falls back to the
/// game's own value, a negative one reads as 0.
/// </summary>
public static class Economy
{
    public const string CoinsPerLevelKey = "coinsPerLevel", CoinsPerNewStarKey = "coinsPerNewStar";
    public const string DiamondsPerMilestoneKey = "diamondsPerMilestone", MilestoneEveryKey = "milestoneEveryLevels";
    public const int DefaultCoinsPerLevel = 25, DefaultCoinsPerNewStar = 5, DefaultDiamondsPerMilestone = 20, DefaultMilestoneEvery = 10;

    public static int CoinsPerLevel => Amount(CoinsPerLevelKey, DefaultCoinsPerLevel);
    public static int CoinsPerNewStar => Amount(CoinsPerNewStarKey, DefaultCoinsPerNewStar);
    public static int DiamondsPerMilestone => Amount(DiamondsPerMilestoneKey, DefaultDiamondsPerMilestone);
    public static int MilestoneEvery => Amount(MilestoneEveryKey, DefaultMilestoneEvery);

    static int Amount(string key, int fallback) => Math.Clamp(BuildSettings.Current.GetInt(key, fallback), 0, DiamondRewards.MaxPayment);

    /// <summary>Coins a won level pays before any multiplier: the level's reward and its new stars.</summary>
    public static int LevelCoins(int newStars) => CoinsPerLevel + Math.Max(0, newStars) * CoinsPerNewStar;

    /// <summary>Diamonds finishing normal level <paramref name="level"/> pays (a milestone), else 0.</summary>
    public static int MilestoneDiamonds(int level)
    {
        var every = MilestoneEvery;
        return every > 0 && level > 0 && level % every == 0 ? DiamondsPerMilestone : 0;
    }
}

using LoopQuest.Engine;

namespace LoopQuest.Game.Themes;

public static partial class ThemeShopDesign
{
    public const string LastRandomedShopItemIdKey = "LastRandomedShopItemId";

    /// <summary>Random source of the pick; tests seed their own.</summary>
    internal static Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// A still-locked advertisement item picked at random, avoiding the one offered last time unless it is
    /// the only one left; none when every advertisement item is unlocked.
    /// </summary>
    public static ThemeShopItem? GetRandomThemeItemLockedWithAd()
    {
        var last = Prefs.GetString(LastRandomedShopItemIdKey, "");
        var candidates = new List<ThemeShopItem>();
        ThemeShopItem? fallback = null;
        Collect(BackgroundItems, last, candidates, ref fallback);
        Collect(RingColorItems, last, candidates, ref fallback);
        if (candidates.Count == 0 && fallback != null) candidates.Add(fallback);
        if (candidates.Count == 0) return null;
        var pick = candidates[Random.Next(candidates.Count)];
        Prefs.SetString(LastRandomedShopItemIdKey, pick.ShopId);
        return pick;
    }

    static void Collect(ThemeShopItem[] rows, string last, List<ThemeShopItem> candidates, ref ThemeShopItem? fallback)
    {
        foreach (var row in rows)
        {
            if (row.PriceType != AdsPrice) continue;
            var locked = !UserData.Instance.GetThemeItem(row.ShopId).IsUnlocked;
            if (row.ShopId == last)
            {
                if (locked) fallback = row;
            }
            else if (locked) candidates.Add(row);
        }
    }
}

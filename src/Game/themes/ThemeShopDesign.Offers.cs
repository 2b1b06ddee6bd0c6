namespace LoopQuest.Game;

public static partial class ThemeShopDesign
{
    public const string LastRandomedShopItemIdKey = "LastRandomedShopItemId";

    /// <summary>
    /// A still-locked advertisement item picked at random, avoiding the one offered last time unless it is
    /// the only one left; none when every advertisement item is unlocked.
    /// </summary>
    public static ThemeShopItem? GetRandomThemeItemLockedWithAd()
    {
        var last = LoopQuest.Engine.Prefs.GetString(LastRandomedShopItemIdKey, "");
        var candidates = new List<ThemeShopItem>();
        ThemeShopItem? fallback = null;
        foreach (var row in BackgroundItems.Concat(RingColorItems))
        {
            if (row.PriceType != "Ads") continue;
            var owned = UserData.Instance.GetThemeItem(row.ShopId);
            if (row.ShopId == last)
            {
                if (!owned.IsUnlocked) fallback = row;
            }
            else if (!owned.IsUnlocked) candidates.Add(row);
        }
        if (candidates.Count == 0 && fallback != null) candidates.Add(fallback);
        if (candidates.Count == 0) return null;
        var pick = candidates[Random.Shared.Next(candidates.Count)];
        LoopQuest.Engine.Prefs.SetString(LastRandomedShopItemIdKey, pick.ShopId);
        return pick;
    }
}

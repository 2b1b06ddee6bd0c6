using LoopQuest.Engine;

namespace LoopQuest.Game.Themes;

/// <summary>One row of the cosmetic catalogue.</summary>
public sealed class ThemeShopItem
{
    /// <summary>Item id; also the id of the player's <see cref="ThemeItem"/> for it.</summary>
    public string ShopId = "";
    /// <summary>Theme the background belongs to; none for ring colours.</summary>
    public string? ThemeId;
    /// <summary>Background id or ring colour id.</summary>
    public string ValueId = "";
    /// <summary>"Free", "Coin" or "Ads".</summary>
    public string PriceType = "";
    /// <summary>Coins to pay, or advertisements to watch.</summary>
    public int PriceValue;
    /// <summary>"Background" or "Ring".</summary>
    public string ItemType = "";
}

/// <summary>The fixed catalogue of backgrounds and ring colours sold on the theme screen.</summary>
public static partial class ThemeShopDesign
{
    /// <summary>The ten backgrounds, five per theme, in catalogue order.</summary>
    public static readonly ThemeShopItem[] BackgroundItems =
    [
        Background("BackgroundWhite1", "White", "White_1", "Free", 0),
        Background("BackgroundWhite2", "White", "White_2", "Coin", 1000),
        Background("BackgroundWhite3", "White", "White_3", "Coin", 1000),
        Background("BackgroundWhite4", "White", "White_4", "Ads", 1),
        Background("BackgroundWhite5", "White", "White_5", "Ads", 1),
        Background("BackgroundDark1", "Dark", "Dark_1", "Free", 0),
        Background("BackgroundDark2", "Dark", "Dark_2", "Coin", 1000),
        Background("BackgroundDark3", "Dark", "Dark_3", "Ads", 1),
        Background("BackgroundDark4", "Dark", "Dark_4", "Ads", 1),
        Background("BackgroundDark5", "Dark", "Dark_5", "Ads", 1),
    ];

    /// <summary>What a new player record starts with: the first free background of the catalogue.</summary>
    public static BackgroundSetting[] DefaultBackgrounds()
    {
        foreach (var row in BackgroundItems)
            if (row.PriceType == "Free") return [new BackgroundSetting(row.ThemeId ?? "", row.ValueId)];
        return [];
    }

    /// <summary>The ten ring colours, in catalogue order.</summary>
    public static readonly ThemeShopItem[] RingColorItems =
    [
        Ring("RingColor1", "HeartPattern", "Coin", 1000),
        Ring("RingColor2", "MintPattern", "Coin", 1000),
        Ring("RingColor3", "PurplePattern", "Coin", 1000),
        Ring("RingColor4", "RedPattern", "Coin", 1000),
        Ring("RingColor5", "SkullPattern", "Coin", 1000),
        Ring("RingColor6", "WavesPattern", "Ads", 1),
        Ring("RingColor7", "TilePattern", "Ads", 1),
        Ring("RingColor8", "SunPattern", "Ads", 1),
        Ring("RingColor9", "StarPattern", "Ads", 1),
        Ring("RingColor10", "SkyPattern", "Ads", 1),
    ];

    /// <summary>The row with that shop id; none when unknown.</summary>
    public static ThemeShopItem? FindItem(string shopId)
    {
        foreach (var row in BackgroundItems) if (row.ShopId == shopId) return row;
        foreach (var row in RingColorItems) if (row.ShopId == shopId) return row;
        return null;
    }

    /// <summary>The item's picture in the current theme: a background's icon, or the "C" ring in the colour.</summary>
    public static Sprite? GetItemSprite(string shopId)
    {
        var theme = ThemeManager.Instance?.CurrentTheme;
        var row = FindItem(shopId);
        if (theme == null || row == null) return null;
        return row.ItemType switch
        {
            BackgroundType => theme.GetBackgroundIconSpriteById(row.ValueId),
            RingType => theme.GetRingShapeSprite(PieceShapes.C, row.ValueId),
            _ => null,
        };
    }

    /// <summary>The current theme's coin ("Coin") or video ("Ads") icon; none for other price types.</summary>
    public static Sprite? GetItemPriceTypeSprite(string priceType)
    {
        var theme = ThemeManager.Instance?.CurrentTheme;
        if (theme == null) return null;
        return priceType switch
        {
            CoinPrice => theme.GetUiSpriteById("ImgCoin"),
            AdsPrice => theme.GetUiSpriteById("IconVideo"),
            _ => null,
        };
    }

    /// <summary>"Background", "Ring", or "Item" for an unknown id.</summary>
    public static string GetItemGeneralName(string shopId)
    {
        foreach (var row in BackgroundItems) if (row.ShopId == shopId) return BackgroundType;
        foreach (var row in RingColorItems) if (row.ShopId == shopId) return RingType;
        return "Item";
    }

    /// <summary>
    /// Grants and activates an item: a background becomes its theme's only active one and the game switches
    /// to that theme; a ring colour joins the player's colours and the rings are recoloured. Saves the record.
    /// </summary>
    public static void UnlockThemeItem(ThemeShopItem item)
    {
        var data = UserData.Instance;
        var owned = data.GetThemeItem(item.ShopId);
        owned.IsUnlocked = true;
        owned.IsActivated = true;
        if (item.ItemType == BackgroundType)
        {
            var themeId = item.ThemeId ?? "";
            data.SetBackgroundId(themeId, item.ValueId);
            foreach (var row in BackgroundItems)
                if (row.ThemeId == item.ThemeId && row.ShopId != item.ShopId) data.GetThemeItem(row.ShopId).IsActivated = false;
            ThemeManager.Instance?.ChangeTheme(themeId);
        }
        else if (item.ItemType == RingType)
        {
            data.AddCustomRingColorId(item.ValueId);
            RingColorsChanged();
        }
        data.Save();
    }

    /// <summary>Recolours the rings of a level on screen after the player's ring colours changed; the board, above the themes, sets it.</summary>
    internal static Action RingColorsChanged { get; set; } = () => { };

    public const string BackgroundType = "Background", RingType = "Ring";
    public const string FreePrice = "Free", CoinPrice = "Coin", AdsPrice = "Ads";

    static ThemeShopItem Background(string shopId, string themeId, string valueId, string priceType, int price) =>
        new() { ShopId = shopId, ThemeId = themeId, ValueId = valueId, PriceType = priceType, PriceValue = price, ItemType = "Background" };

    static ThemeShopItem Ring(string shopId, string valueId, string priceType, int price) =>
        new() { ShopId = shopId, ValueId = valueId, PriceType = priceType, PriceValue = price, ItemType = "Ring" };
}

using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game;

/// <summary>The shop of item packs for diamonds.</summary>
public class UIShop : UIGroup
{
    public sealed class Data
    {
        /// <summary>The tab to open on.</summary>
        public int TabId;
    }
}

/// <summary>The theme screen: looks, backgrounds and ring colours.</summary>
public class UITheme : UIGroup
{
}

/// <summary>The offer of a cosmetic item for one advertisement at a level start.</summary>
public class UINewThemeItem : UIGroup
{
    public sealed class Data
    {
        public ThemeShopItem? Item;
    }
}

/// <summary>The one-time unlock of an art level by a rewarded advertisement.</summary>
public class UIUnlockArtLevel : UIGroup
{
    public sealed class Data
    {
        public string SceneId = "";
        public Picture? LevelScreenShot;
    }
}

// Full names are part of the save file format: this record stays in LoopQuest.Game.
namespace LoopQuest.Game;

/// <summary>The player's state of one theme shop item. Field names and order are the save file's.</summary>
[Serializable]
public sealed class ThemeItem
{
    /// <summary>The theme shop item id.</summary>
    public string Id;
    /// <summary>The player owns the item.</summary>
    public bool IsUnlocked;
    /// <summary>The item is in use (the chosen background of its theme, or a chosen ring colour).</summary>
    public bool IsActivated;
    /// <summary>Rewarded advertisements watched so far towards an item priced in advertisements.</summary>
    public int AdsWatched;

    public ThemeItem() : this("") { }

    /// <summary>A fresh entry: not unlocked, not activated, no advertisements watched.</summary>
    public ThemeItem(string id) => Id = id;
}

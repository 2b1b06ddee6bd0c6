namespace LoopQuest.Game.Data;

/// <summary>A pack of one item: an item id ("Coin", "Diamond", "Heart", "Bomb", "ExtraTime") and an amount.</summary>
public sealed class Item
{
    /// <summary>Which item.</summary>
    public string ItemId;
    /// <summary>How many.</summary>
    public int Amount;

    public Item(string itemId, int amount)
    {
        ItemId = itemId;
        Amount = amount;
    }
}

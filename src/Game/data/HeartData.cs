// Full names are part of the save file format: this record stays in LoopQuest.Game.
namespace LoopQuest.Game;

/// <summary>The player's hearts. Field names and order are the save file's; do not rename or reorder.</summary>
[Serializable]
public sealed class HeartData
{
    /// <summary>Hearts held.</summary>
    public int CurrentHeart;
    /// <summary>Hearts restored up to this many.</summary>
    public int MaxHeart;
    /// <summary>Moment of the last restore as a tick string (see <see cref="TimeUtils"/>); empty means never.</summary>
    public string LastTimeRestoreHeart;

    /// <summary>Hearts of a new record, and the most a record may restore up to.</summary>
    public const int DefaultMax = 5;

    /// <summary>Full hearts (5 of 5) and no restore time.</summary>
    public HeartData()
    {
        CurrentHeart = DefaultMax;
        MaxHeart = DefaultMax;
        LastTimeRestoreHeart = "";
    }
}

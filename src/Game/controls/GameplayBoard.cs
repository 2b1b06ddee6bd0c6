using LoopQuest.Engine;

namespace LoopQuest.Game.Controls;

/// <summary>Marks a level's board root, the object the zoom panel scales, with the board's own zoom steps.</summary>
public sealed class GameplayBoard : Component
{
    /// <summary>Kept for the layout; nothing reads it.</summary>
    public string scaleTransformUtilTag = "";
    /// <summary>Scale values of this board for the zoom panel; empty = the panel's own.</summary>
    public float[] customScaleValues = [];

    public float[] CustomScaleValues => customScaleValues;
}

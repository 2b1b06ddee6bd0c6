using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;

namespace LoopQuest.Game.Board;

/// <summary>
/// What the folders above the board add to a level's scene and do in it: the hard level's camera control, the
/// level's screens and its tutorial. The board asks; the level scene (scenes/) answers.
/// </summary>
public interface ILevelScene
{
    /// <summary>Adds the camera control of a hard level, the screens and the tutorial once the board stands.</summary>
    void Dress(Scene scene, LevelFile level, Camera camera, GameObject board);

    /// <summary>Opens the in-game bar.</summary>
    void ShowBar();

    /// <summary>The bar, when it is open, forgets what it showed of the board before an undo.</summary>
    void BoardUndone();

    /// <summary>The bar, when it is open, makes its reset button glow.</summary>
    void HighlightReset();

    /// <summary>A hard level's clock ran out: the time-out screen offers <paramref name="rescueTime"/> seconds more.</summary>
    void TimeOut(int rescueTime);

    /// <summary>The bar again, with <paramref name="rescueTime"/> seconds on the clock.</summary>
    void Rescued(int rescueTime);

    /// <summary>The in-game bar of the loaded scenes, if there is one.</summary>
    Transform? Bar();

    /// <summary>The zoom limits of the board's camera control, if the level has one.</summary>
    (float Min, float Max)? ZoomLimits(Camera camera);
}

/// <summary>The level scene in use; the game hands over its own when its assembly loads.</summary>
public static class LevelScenes
{
    public static ILevelScene Current { get; set; } = null!;
}

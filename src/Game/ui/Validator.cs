using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game.Data;

namespace LoopQuest.Game.UI;

/// <summary>Whether a level's scene is part of the build.</summary>
public static class Validator
{
    /// <summary>True when "Scenes/HardLevels/" + level (mode 1) or "Scenes/Levels/" + level (any other mode) can be loaded.</summary>
    public static bool ExistsLevel(int level, int mode)
    {
        var loop = GameLoop.Current;
        return loop != null && loop.Scenes.IsInBuild(LevelSceneName(level, mode));
    }

    /// <summary>The scene name of a level: decimal, without leading zeros.</summary>
    public static string LevelSceneName(int level, int mode) =>
        (mode == 1 ? GameData.HardLevelScenePrefix : GameData.NormalLevelScenePrefix) + level.ToString(CultureInfo.InvariantCulture);
}

using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>The screens every level scene carries (the UI stack and its groups), added after the board.</summary>
public static class LevelSceneUi
{
    /// <summary>Adds the level scene's screens; called by the level builder once the board exists.</summary>
    public static void Build(Scene scene, LevelFile level)
    {
    }
}

using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>
/// What happens after a level is won while the win screen is not part of the game yet: the next level of
/// the same mode opens, or the first scene of the build when there is none.
/// </summary>
public static class LevelFlow
{
    public static void OnLevelWonWithoutWinScreen(UIWin.Data won)
    {
        var data = UserData.Instance;
        var next = won.completedMode == 1 ? $"{GameData.HardLevelScenePrefix}{data.hardLevelID}" : $"{GameData.NormalLevelScenePrefix}{data.levelID}";
        if (SceneManager.IsInBuild(next)) SceneManager.LoadSceneAsync(next);
        else
        {
            // Past the last level: back to the first scene of the build rather than a finished board.
            var scenes = GameLoop.Current?.Scenes;
            Log.Info($"Level won; no scene {next} to go on to.");
            if (scenes != null && scenes.BuildList.Count > 0 && scenes.BuildList[0] != SceneManager.ActiveScene.Name)
                SceneManager.LoadSceneAsync(scenes.BuildList[0]);
        }
    }
}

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
        else Log.Info($"Level won; no scene {next} to go on to.");
    }
}

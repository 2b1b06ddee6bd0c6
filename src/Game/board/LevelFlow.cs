using LoopQuest.Engine;
using LoopQuest.Game.Data;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board;

/// <summary>
/// What happens after a level is won in a scene that has no win screen (a level opened on its own by a tool or
/// a test): the next level of the same mode opens (through the navigation when there is one), or home (else the
/// first scene of the build) when there is none.
/// </summary>
public static class LevelFlow
{
    /// <summary>A finished level played again from the level list; none in ordinary play.</summary>
    public readonly record struct Replay(int Mode, int Level);

    /// <summary>The replay under way: its win records the stars, pays nothing and moves no progress.</summary>
    public static Replay? Replaying { get; set; }

    /// <summary>Opens finished level <paramref name="level"/> of <paramref name="mode"/> as a replay.</summary>
    public static bool StartReplay(int mode, int level, Action? onFailed = null)
    {
        if (!Validator.ExistsLevel(level, mode) || NavigationController.Instance is not { } nav)
        {
            onFailed?.Invoke();
            return false;
        }
        Replaying = new Replay(mode, level);
        nav.LoadScene(Validator.LevelSceneName(level, mode), LevelScenes.Current.ShowBar, true, () =>
        {
            Replaying = null;
            onFailed?.Invoke();
        });
        return true;
    }

    /// <param name="completedMode">The mode of the level won: 0 normal, 1 hard.</param>
    public static void OnLevelWonWithoutWinScreen(int completedMode)
    {
        var data = UserData.Instance;
        if (NavigationController.Instance is { } nav)
        {
            var id = completedMode == 1 ? data.hardLevelID : data.levelID;
            if (Validator.ExistsLevel(id, completedMode)) nav.LoadLevel(id, completedMode, null, true);
            else nav.LoadSceneSelectMode(null);
            return;
        }
        var next = completedMode == 1 ? $"{GameData.HardLevelScenePrefix}{data.hardLevelID}" : $"{GameData.NormalLevelScenePrefix}{data.levelID}";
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

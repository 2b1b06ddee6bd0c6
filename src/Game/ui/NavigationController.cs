using System.Collections;
using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.UI;

/// <summary>
/// Every scene change: closes the transition cover, loads the scene once it is closed, opens the cover again
/// and shows the new scene's first screen through that scene's UI manager. Lives across scene changes.
/// </summary>
public sealed class NavigationController : SingletonComponent<NavigationController>
{
    /// <summary>Name of the home scene.</summary>
    public const string SelectModeScene = "Scenes/SelectMode";

    /// <summary>The transition cover.</summary>
    public SnapLoading? snapLoading;
    /// <summary>Keep this object and its cover alive across scene changes (set where the boot scene is built).</summary>
    public bool dontDestroyOnLoad;

    Routine? pendingLoad;

    /// <summary>What a load brought the player to.</summary>
    public enum Arrival { Home, Level }

    /// <summary>
    /// Raised once the home scene ("home shown") or a level ("level shown") has loaded and its first screen is up,
    /// before the caller's completion. The navigation names no screen: each scene's stack says which it opens with.
    /// </summary>
    public event Action<Arrival>? onShown;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this || !dontDestroyOnLoad) return;
        GameObject.DontDestroyOnLoad(GameObject);
        if (snapLoading != null) GameObject.DontDestroyOnLoad(snapLoading.GameObject);
    }

    /// <summary>
    /// A navigation with <paramref name="cover"/> made outside a scene build (or inside one: then it starts with
    /// the scene), optionally kept alive across scene changes together with its cover.
    /// </summary>
    public static NavigationController Create(SnapLoading? cover, bool dontDestroyOnLoad)
    {
        var go = new GameObject("NavigationController");
        // Fields first: outside a scene build the creation step runs as soon as the object is active.
        go.SetActive(false);
        var nav = go.AddComponent<NavigationController>();
        nav.snapLoading = cover;
        nav.dontDestroyOnLoad = dontDestroyOnLoad;
        go.SetActive(true);
        return nav;
    }

    // Every load takes an optional onFailed: the screen that asked hands over how it gets its controls back,
    // since a load that fails leaves the player on that screen.

    /// <summary>
    /// Goes home, always animated; then shows the home scene's first screen and calls <paramref name="onComplete"/>.
    /// <paramref name="onFailed"/> runs instead when the home scene cannot be loaded.
    /// </summary>
    public void LoadSceneSelectMode(Action? onComplete, Action? onFailed = null) =>
        LoadSceneAsync(SelectModeScene, LoadSceneMode.Single, true, () => Arrive(Arrival.Home, onComplete), onFailed);

    void Arrive(Arrival arrival, Action? onComplete)
    {
        UIManager.Instance?.ShowFirstScreen();
        onShown?.Invoke(arrival);
        onComplete?.Invoke();
    }

    /// <summary>Loads the current level of the current mode (<c>hardLevelID</c> in hard mode, else <c>levelID</c>).</summary>
    public void LoadCurrentLevel(Action? onComplete, bool useAnim, Action? onFailed = null)
    {
        var data = UserData.Instance;
        var level = data.currentMode == 1 ? data.hardLevelID : data.levelID;
        LoadLevel(level, data.currentMode, onComplete, useAnim, onFailed);
    }

    /// <summary>
    /// Loads level <paramref name="level"/> of <paramref name="mode"/> (1 hard, else normal) and records it as the
    /// player's scene of that mode (not saved); then shows the level's first screen and calls <paramref name="onComplete"/>.
    /// A level that is not in the build is logged and changes nothing. <paramref name="onFailed"/> runs when the
    /// level is not in the build or its scene cannot be loaded.
    /// </summary>
    public void LoadLevel(int level, int mode, Action? onComplete, bool useAnim, Action? onFailed = null)
    {
        if (!Validator.ExistsLevel(level, mode))
        {
            Log.Error($"Level {level} is not exists!", this);
            onFailed?.Invoke();
            return;
        }
        var data = UserData.Instance;
        var scene = Validator.LevelSceneName(level, mode);
        int previous;
        if (mode == 1)
        {
            previous = data.hardLevelID;
            data.hardLevelID = level;
        }
        else
        {
            previous = data.levelID;
            if (mode == 0) data.levelID = level;
        }
        LoadSceneAsync(scene, LoadSceneMode.Single, useAnim, () => Arrive(Arrival.Level, onComplete), onFailed: () =>
        {
            // The player stays where they were, so their record must still point there too.
            if (mode == 1) data.hardLevelID = previous;
            else if (mode == 0) data.levelID = previous;
            onFailed?.Invoke();
        });
    }

    /// <summary>Loads any scene by name, replacing the loaded scenes; shows no screen itself.</summary>
    public void LoadScene(string scene, Action? onComplete, bool useAnim, Action? onFailed = null) =>
        LoadSceneAsync(scene, LoadSceneMode.Single, useAnim, onComplete, onFailed);

    /// <summary>True while a load requested through the navigation has not finished.</summary>
    public bool IsLoading => pendingLoad is { IsRunning: true };

    void LoadSceneAsync(string scene, LoadSceneMode loadMode, bool useAnim, Action? onComplete, Action? onFailed = null)
    {
        if (snapLoading == null || snapLoading.IsDestroyed)
        {
            Log.Warning("NavigationController: no transition cover; loading without one.", this);
            StartLoad(scene, loadMode, onComplete, onFailed);
            return;
        }
        snapLoading.Show(useAnim, () => StartLoad(scene, loadMode, onComplete, onFailed));
    }

    void StartLoad(string scene, LoadSceneMode loadMode, Action? onComplete, Action? onFailed)
    {
        // Only the newest request may finish: an earlier wait would open the cover and show a screen on a scene that is already being replaced.
        pendingLoad?.Stop();
        pendingLoad = StartRoutine(LoadWait(scene, loadMode, onComplete, onFailed));
    }

    IEnumerator LoadWait(string scene, LoadSceneMode loadMode, Action? onComplete, Action? onFailed)
    {
        var op = SceneManager.LoadSceneAsync(scene, loadMode);
        if (op != null)
            while (!op.IsDone) yield return null;
        pendingLoad = null;
        OpenCover();
        if (op == null || op.Failed)
        {
            Log.Error($"NavigationController: scene '{scene}' could not be loaded; staying on '{SceneManager.ActiveScene.Name}'.", this);
            onFailed?.Invoke();
            yield break;
        }
        onComplete?.Invoke();
    }

    void OpenCover()
    {
        if (snapLoading != null && !snapLoading.IsDestroyed) snapLoading.Hide();
    }
}

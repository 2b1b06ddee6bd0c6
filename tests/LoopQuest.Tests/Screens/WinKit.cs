/*
 * Sets up a running game in which the win screen can be tested without playing a board. The
 * constructor registers stub level scenes, creates the navigation and the configuration, and swaps
 * in a share sheet that writes to a temporary folder. ShowWin then loads a scene, moves the save
 * record forward and shows the win group; Until and Tap drive it from there. The share sheet is
 * shared static state, so every kit has to be disposed to put the previous one back.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

/// <summary>
/// Level scenes 1..9 holding only the UI manager and the win screen, the real home scene, the navigation, a
/// remote configuration kept across scenes and a share sheet writing to a temporary folder.
/// </summary>
sealed class WinKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox is in place before the
    /// host starts and the previous sheet is remembered before it is replaced.
    /// </summary>
    readonly SaveSandbox save = new();
    readonly string shareDir = Directory.CreateTempSubdirectory("lq-share-").FullName;
    readonly IShareSheet previousSheet = ShareSheet.Current;

    public WinKit(bool multiplier = true, int levelShowRating = 100)
    {
        AnalyticsManager.ClearRecent();
        Host = new HeadlessHost();
        for (var n = 1; n <= 9; n++)
            Host.Loop.Scenes.Register(Validator.LevelSceneName(n, 0), _ =>
            {
                var canvas = ScreenKit.Canvas("LevelCanvas", ScreenKit.SceneCanvasOrder);
                var manager = canvas.GameObject.AddComponent<UIManager>();
                UIWinScreen.AddTo(manager, canvas.Transform);
                manager.uiGroups.Add(UINotifyPopup.Create(canvas.Transform, Color.White, Color.Black, Color.Blue));
            });
        HomeScene.Register(Host.Loop.Scenes);
        Nav = BootScene.CreateNavigation();
        var go = new GameObject("Config");
        // The object stays inactive until its fields are set, so the controller becomes active
        // with the values of this test.
        go.SetActive(false);
        Config = go.AddComponent<GameConfigController>();
        Config._dontDestroyOnLoad = true;
        Config.enableCoinMultiplier = multiplier;
        Config.levelShowRating = levelShowRating;
        go.SetActive(true);
        Sheet = new DesktopShareSheet(shareDir);
        ShareSheet.Current = Sheet;
    }

    public HeadlessHost Host { get; }
    public NavigationController Nav { get; }
    public GameConfigController Config { get; }
    public DesktopShareSheet Sheet { get; }
    public UserData Data => UserData.Instance;
    public SaveSandbox Save => save;
    public string Active => SceneManager.ActiveScene.Name;
    /// <summary>
    /// Looked up through the current UIManager on each use, so after a scene change it no longer
    /// gives the screen of the old scene.
    /// </summary>
    public UIWin Win => UIManager.Instance!.FindGroup<UIWin>()!;

    /// <summary>Opens level <paramref name="scene"/> and wins level <paramref name="completed"/> there, as the board does.</summary>
    public UIWin ShowWin(int completed, int scene = 1, Picture? shot = null)
    {
        var loaded = false;
        Nav.LoadLevel(scene, 0, () => loaded = true, false);
        Until(() => loaded);
        // Touches reach the screen only once the transition cover has opened.
        Until(() => Nav.snapLoading is not { IsShown: true });
        // The record moves on before the screen shows: winning level 2 leaves level and levelID at
        // 3, which is the level a claim then opens.
        Data.level = completed + 1;
        Data.levelID = completed + 1;
        UIManager.Instance!.ShowUIGroup<UIWin>(new UIWin.Data { completedLevel = completed, levelScreenShot = shot ?? new Picture(8, 6) });
        return Win;
    }

    public void Until(Func<bool> condition, int frames = 600) => Assert.True(Host.RunUntil(condition, frames), "the condition did not come true in time");

    public void Tap(Component control) => Host.Tap(control);

    public static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    public void Dispose()
    {
        // The static sheet goes back first, and the host stops before the save sandbox and the
        // folder it may use are removed.
        ShareSheet.Current = previousSheet;
        Host.Dispose();
        save.Dispose();
        Directory.Delete(shareDir, recursive: true);
    }
}

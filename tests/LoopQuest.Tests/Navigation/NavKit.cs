using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Navigation;

/// <summary>
/// A headless loop with a fresh player record, the real home scene, level scenes made of nothing but the level
/// screens, and the navigation with its cover kept across scene changes.
/// </summary>
sealed class NavKit : IDisposable
{
    readonly SaveSandbox save = new();

    public NavKit(params (int Level, int Mode)[] levels)
    {
        Host = new HeadlessHost();
        foreach (var (level, mode) in levels)
            Host.Loop.Scenes.Register(Validator.LevelSceneName(level, mode), s => LevelSceneUi.Build(s, new LevelFile()));
        HomeScene.Register(Host.Loop.Scenes);
        Nav = BootScene.CreateNavigation();
        Cover = Nav.snapLoading!;
        Cover.random = new Random(7);
    }

    public HeadlessHost Host { get; }
    public NavigationController Nav { get; }
    public SnapLoading Cover { get; }
    public UserData Data => UserData.Instance;
    public string Active => SceneManager.ActiveScene.Name;
    public float MaskScale => Cover.mask!.Transform.LocalScale.X;

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after 5 s of game time.</summary>
    public void Until(Func<bool> condition) => Assert.True(Host.RunUntil(condition, 300), "the condition did not come true within 5 s");

    /// <summary>Taps the middle of a screen control as the player would.</summary>
    public void Tap(Component control) => Host.Tap(control);

    /// <summary>Goes to the home scene through the navigation and waits until its cover is open.</summary>
    public void GoHome()
    {
        var done = false;
        Nav.LoadSceneSelectMode(() => done = true);
        Until(() => done && !Cover.IsShown);
    }

    public T Current<T>() where T : UIGroup => Assert.IsType<T>(UIManager.Instance?.currentGroup);

    public void Dispose()
    {
        Host.Dispose();
        save.Dispose();
    }
}

using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

/// <summary>
/// A headless loop on one level scene: a real one-ring board (with the hard-mode board when
/// <c>hard</c>) or the level screens alone, a fresh player record, and a ready advertisement.
/// </summary>
sealed class IngameKit : IDisposable
{
    const string Json = """
        { "camera": { "size": 6 },
          "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """;

    readonly SaveSandbox save = new();

    public IngameKit(int mode = 1, int hardLevel = 5, bool board = true, bool tutorialDone = true, int remoteTime = 0, int rescueTime = 90)
    {
        Host = new HeadlessHost();
        AnalyticsManager.ClearRecent();
        DataHelper.HasShowTutorialHardModeControl = tutorialDone;
        Data.currentMode = mode;
        Data.hardLevel = Data.hardLevelID = hardLevel;

        var (level, problems) = LevelParser.Parse(Json, mode == 1 ? "levels/hard/5.json" : "levels/normal/5.json");
        Assert.True(level != null, string.Join("\n", problems));
        level!.Manager.RescueTime = rescueTime;
        Host.Loop.Scenes.Register("Level", s =>
        {
            // Made in the level scene, so it goes with it; before the board, whose hard-mode camera reads the mode.
            GameData.CreateInstance(false);
            if (board) LevelBuilder.Build(s, level);
            else LevelSceneUi.Build(s, new LevelFile());
        });
        SceneManager.LoadSceneAsync("Level");
        Host.Step(2);
        // Made in the level scene, so it goes with it.
        GameConfigController.CreateInstance(false).hardModeTime = remoteTime;
    }

    public HeadlessHost Host { get; }
    public UserData Data => UserData.Instance;
    public UIManager Stack => UIManager.Instance!;
    public UIIngame Bar => Stack.FindGroup<UIIngame>()!;
    public UITimeOut TimeOut => Stack.FindGroup<UITimeOut>()!;
    public UIGroup? Current => Stack.currentGroup;
    public string Time => Bar.txtTime!.Value;

    public UIIngame ShowBar(object? data = null)
    {
        Stack.ShowUIGroup<UIIngame>(data);
        Host.Step();
        return Bar;
    }

    /// <summary>Taps the middle of a screen control as the player would.</summary>
    public void Tap(Component control) => Host.Tap(control);

    /// <summary>Watches the advertisement on screen to its end and closes it.</summary>
    public void WatchAd() => AdKit.WatchToTheEnd(Host);

    public bool Logged(string line) => AnalyticsManager.Recent.Contains(line);

    /// <summary>The record as the save file holds it now (what a restart would find).</summary>
    public UserData Saved()
    {
        Assert.True(SaveFile.TryReadFile(save.SavePath, out var stored, out var error), error);
        return stored!;
    }

    public void Dispose()
    {
        Host.Dispose();
        save.Dispose();
    }
}

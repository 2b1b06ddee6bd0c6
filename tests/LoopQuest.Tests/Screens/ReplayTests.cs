/*
 * Plays a level that is already finished and checks that only its best result changes. The test
 * drives the whole path: start the replay, wait for the board, let a scripted player solve it,
 * read the win screen and go back to the level list. Progress and coins are set before the start,
 * so the closing checks can show that both stayed put.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Screens;

/// <summary>A finished level played again from the list: its stars are kept, and nothing else moves.</summary>
public class ReplayTests
{
    /// <summary>
    /// The one listed drag solves the board, which matches its par of 1, so the best result
    /// expected at the end is (1, 3).
    /// </summary>
    const string Board = """
    { "par": 1, "camera": { "size": 5 },
      "pieces": [
        { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
        { "hinge": "Pin", "at": [-1.35, 0] } ],
      "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
    """;

    [Fact]
    public void Replaying_a_finished_level_records_its_stars_pays_nothing_moves_no_progress_and_returns_to_the_list()
    {
        using var save = new SaveSandbox();
        using var host = new HeadlessHost();
        var (level, problems) = LevelParser.Parse(Board, "fixture");
        Assert.Empty(problems);
        // All three scenes build the same board; the scene name is worked out inside the loop, so
        // only the name differs.
        for (var n = 1; n <= 3; n++) host.Loop.Scenes.Register(Validator.LevelSceneName(n, 0), s => LevelBuilder.Build(s, level!));
        HomeScene.Register(host.Loop.Scenes);
        var nav = BootScene.CreateNavigation();
        var data = UserData.Instance;
        // Level 3 is the current one, so levels 1 and 2 count as finished and are what the list
        // shows at the end.
        data.level = data.levelID = 3;
        data.coins = 100;

        Assert.True(LevelFlow.StartReplay(0, 2));
        // Input must wait for both the started board and the opened transition cover.
        Assert.True(host.RunUntil(() => GameplayManager.Instance is { IsStarted: true } && nav.snapLoading is not { IsShown: true }, 600));
        Assert.Equal("Replay 2", UIManager.Instance!.FindGroup<UIIngame>()!.txtLevel!.Value);
        var player = new SolutionPlayer(level!, host.Input);
        host.Loop.StartRoutine(player.Play());
        Assert.True(host.RunUntil(() => player.Finished, 1200));
        Assert.True(player.Won, string.Join("; ", player.Problems));
        Assert.True(host.RunUntil(() => UIManager.Instance?.FindGroup<UIWin>() is { } w && w.GameObject.ActiveSelf, 300));
        var win = UIManager.Instance!.FindGroup<UIWin>()!;
        Assert.True(win.uiData.isReplay);
        Assert.Equal(0, win.coinsReward);
        Assert.Contains("Replay", win.txtNote!.Value, StringComparison.Ordinal);
        Assert.False(win.btnNextLevel_ClaimNormal!.GameObject.ActiveInHierarchy);

        host.Tap(win.btnBackToList!);
        Assert.True(host.RunUntil(() => UIManager.Instance?.FindGroup<UILevelList>() is { } l && l.GameObject.ActiveSelf, 600));
        Assert.Equal((3, 3, 100), (data.level, data.levelID, data.coins));
        Assert.Equal(new LevelBest(1, 3), BestResults.Get(0, 2));
        Assert.Null(LevelFlow.Replaying);
        var list = UIManager.Instance!.FindGroup<UILevelList>()!;
        Assert.Equal(new[] { 1, 2 }, list.levels);
    }
}

using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// What a win leads to: the level's best result, the completion analytics, the next level, the diamonds of a
/// hard win and of a milestone, and the win screen (or, in a scene without one, the level flow). A replay
/// records its stars and nothing else.
/// </summary>
public sealed class LevelRewards : Component
{
    GameplayManager? referee;

    protected override void Start()
    {
        referee = GameplayManager.Instance;
        if (referee != null) referee.LevelWon += OnLevelWon;
    }

    protected override void OnDestroy()
    {
        if (referee != null) referee.LevelWon -= OnLevelWon;
    }

    void OnLevelWon()
    {
        var data = UserData.Instance;
        var replay = LevelFlow.Replaying;
        var level = referee!.GameObject.GetComponent<LevelInfo>()?.Level;
        var moves = referee.GameObject.GetComponent<MoveHistory>()?.Moves ?? 0;
        var par = level?.ParOrSolution ?? 0;
        if (replay is { } r)
        {
            // A replay keeps its stars and nothing else: no coins, no progress, no milestone.
            var again = new UIWin.Data
            {
                completedLevel = r.Level,
                completedMode = r.Mode,
                levelScreenShot = referee.levelScreenShot,
                moves = moves,
                par = par,
                result = BestResults.Record(r.Mode, r.Level, moves, par),
                isReplay = true,
            };
            if (UIManager.Instance?.FindGroup<UIWin>() != null) UIManager.Instance.ShowUIGroup<UIWin>(again);
            return;
        }
        var mode = data.currentMode;
        // Results are kept per level file played, which past the last level differs from the number shown.
        var playedId = mode == 1 ? data.hardLevelID : data.levelID;
        var result = BestResults.Record(mode, playedId, moves, par);
        if (mode == 0)
        {
            AnalyticsManager.LogLevelComplete(data.level);
            AnalyticsManager.SetUserProperty("level_max", data.level.ToString(CultureInfo.InvariantCulture));
        }
        else if (mode == 1)
        {
            AnalyticsManager.LogEvent("level_hard_complete", "level", data.hardLevel.ToString(CultureInfo.InvariantCulture));
        }
        CheckAndLogCampaignEvents(data.level);
        data.NextLevel(mode);
        if (mode == 1) DiamondRewards.PayHardLevelWin(data);
        var completed = mode == 1 ? data.hardLevel - 1 : mode == 0 ? data.level - 1 : -1;
        var milestone = mode == 0 ? Economy.MilestoneDiamonds(completed) : 0;
        if (milestone > 0) data.AddItem(UserData.Diamond, milestone);
        var winData = new UIWin.Data
        {
            completedLevel = completed,
            completedMode = mode,
            levelScreenShot = referee.levelScreenShot,
            moves = moves,
            par = par,
            result = result,
            milestoneDiamonds = milestone,
        };
        if (UIManager.Instance?.FindGroup<UIWin>() != null) UIManager.Instance.ShowUIGroup<UIWin>(winData);
        else LevelFlow.OnLevelWonWithoutWinScreen(winData.completedMode);
        DataHelper.PopupUnlockNewThemeItemStackTimes += 1;
    }

    static void CheckAndLogCampaignEvents(int level)
    {
        var name = level switch
        {
            3 => "campaign_passlevel_3",
            5 => "campaign_passlevel_5",
            10 => "campaign_passlevel_10",
            15 => "campaign_passlevel_15",
            20 => "campaign_passlevel_20",
            _ => null,
        };
        if (name == null) return;
        FirebaseManager.LogEvent(name);
        AppsFlyerManager.LogEvent(name);
    }
}

using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// What a level offers once its start is done: the new-theme-item offer every fifteenth level of the normal
/// sequence, or an art level's unlock while it is locked.
/// </summary>
public sealed class LevelOffers : Component
{
    GameplayManager? referee;

    protected override void Start()
    {
        referee = GameplayManager.Instance;
        if (referee != null) referee.LevelStarted += OnLevelStarted;
    }

    protected override void OnDestroy()
    {
        if (referee != null) referee.LevelStarted -= OnLevelStarted;
    }

    void OnLevelStarted()
    {
        if (!referee!.isArtLevel)
        {
            if (DataHelper.PopupUnlockNewThemeItemStackTimes < 14) return;
            var item = ThemeShopDesign.GetRandomThemeItemLockedWithAd();
            if (item != null && UIManager.Instance != null)
                UIManager.Instance.ShowUIGroupOverlay<UINewThemeItem>(new UINewThemeItem.Data { Item = item });
            DataHelper.PopupUnlockNewThemeItemStackTimes = -1;
            return;
        }
        if (GameData.HasInstance && !UserData.Instance.IsArtLevelUnlocked(referee.GameObject.Scene?.Name ?? ""))
        {
            UIManager.Instance?.ShowUIGroupOverlay<UIUnlockArtLevel>(new UIUnlockArtLevel.Data
            {
                SceneId = referee.GameObject.Scene?.Name ?? "",
                LevelScreenShot = referee.levelScreenShot,
            });
        }
    }
}

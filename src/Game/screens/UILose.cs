using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>An end-of-level screen: replay the level, or go on to the next one after a rewarded advertisement.</summary>
public class UILose : UIGroup
{
    public Button? btnReplay, btnNextLevel;

    public void OnReplay()
    {
        AudioManager.Instance?.PlaySFXOneShot("button_click");
        NavigationController.Instance?.LoadCurrentLevel(null, true);
        UIManager.Instance?.ShowUIGroup<UIIngame>();
    }

    public void OnSkip() => AppLovinManager.ShowRewardedAd(() =>
    {
        UserData.Instance.NextLevelInCurrentMode();
        NavigationController.Instance?.LoadCurrentLevel(null, true);
    });
}

using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game;

/// <summary>The win screen. Shows the level just won with the board picture.</summary>
public class UIWin : UIGroup
{
    public sealed class Data
    {
        public int completedLevel;
        public int completedMode;
        public Picture? levelScreenShot;
    }
}

/// <summary>The hard-mode time-out screen.</summary>
public class UITimeOut : UIGroup
{
    public sealed class Data
    {
        public int RescueTime;
    }
}

/// <summary>The in-game bar: the level's number, a way home and a restart of the level.</summary>
public class UIIngame : UIGroup
{
    public sealed class Data
    {
        public int TimeRescueHardMode;
    }

    public Text? txtLevel;
    public Button? btnHome;
    public Button? btnReset;
    /// <summary>The level this scene holds and its mode (0 normal, 1 hard).</summary>
    public int sceneLevel, sceneMode;

    public bool IsResetHighlighted { get; private set; }

    /// <summary>Highlights (or stops highlighting) the reset button as a hint.</summary>
    public virtual void ShowHighlightButtonReset(bool isShow) => IsResetHighlighted = isShow;

    public override void Show(object? data, Action? onCompleted)
    {
        if (txtLevel != null) txtLevel.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", sceneLevel);
        base.Show(data, onCompleted);
    }

    public void OnClickHome() => NavigationController.Instance?.LoadSceneSelectMode(null);

    /// <summary>Starts this level again from its file.</summary>
    public void OnClickReset() => NavigationController.Instance?.LoadLevel(sceneLevel, sceneMode, null, true);
}

/// <summary>The home screen: the title, the level the player is on and the way to play it.</summary>
public class UISelectMode : UIGroup
{
    public Text? txtLevel;
    public Button? btnPlay;

    public override void Show(object? data, Action? onCompleted)
    {
        if (txtLevel != null)
            txtLevel.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", UserData.Instance.GetLevelInCurrentMode());
        base.Show(data, onCompleted);
    }

    public void OnClickPlay() => NavigationController.Instance?.LoadCurrentLevel(null, true);
}

/// <summary>The offer of a cosmetic item for one advertisement at a level start.</summary>
public class UINewThemeItem : UIGroup
{
    public sealed class Data
    {
        public ThemeShopItem? Item;
    }
}

/// <summary>The one-time unlock of an art level by a rewarded advertisement.</summary>
public class UIUnlockArtLevel : UIGroup
{
    public sealed class Data
    {
        public string SceneId = "";
        public Picture? LevelScreenShot;
    }
}

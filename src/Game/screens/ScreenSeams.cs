using LoopQuest.Engine;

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

/// <summary>The in-game bar.</summary>
public class UIIngame : UIGroup
{
    public sealed class Data
    {
        public int TimeRescueHardMode;
    }

    public bool IsResetHighlighted { get; private set; }

    /// <summary>Highlights (or stops highlighting) the reset button as a hint.</summary>
    public virtual void ShowHighlightButtonReset(bool isShow) => IsResetHighlighted = isShow;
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

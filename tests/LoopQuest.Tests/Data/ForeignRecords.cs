// Record classes as other programs declare them, for the save tests.
namespace LoopQuest.Tests.Data.Elsewhere
{
    // The same records as another build of the game would declare them: other namespace and assembly,
    // one member more ("gems") and one fewer (no "hardLevel").
    [Serializable]
    public class UserData
    {
        public bool IsLoaded = true;
        public int level = 9, levelID = 11, hardLevelID = 1, currentMode, coins = 250, diamonds, bomb, extraTime;
        public HeartData heartData = new();
        public List<string>? artLevelsUnlocked;
        public List<BackgroundSetting> backgroundSettings = new();
        public List<ThemeItem> themeItems = new();
        public List<string> customRingColorIds = new();
        public long gems = 99;
    }

    [Serializable] public class HeartData { public int CurrentHeart = 5; public int MaxHeart = 5; public string? LastTimeRestoreHeart; }
    [Serializable] public class ThemeItem { public string Id = ""; public bool IsUnlocked; public bool IsActivated; public int AdsWatched; }
    [Serializable] public struct BackgroundSetting { public string ThemeId; public string BackgroundId; }
}

namespace LoopQuest.Tests.Data.WrongKind
{
    [Serializable] public class UserData { public int level = 3; public string coins = "lots"; }
}

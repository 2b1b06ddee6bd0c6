// Full names are part of the save file format: this record stays in LoopQuest.Game.
namespace LoopQuest.Game;

/// <summary>The background chosen for one theme; copied by value. Field names and order are the save file's.</summary>
[Serializable]
public struct BackgroundSetting
{
    /// <summary>The theme this choice is for.</summary>
    public string ThemeId;
    /// <summary>The background value id.</summary>
    public string BackgroundId;

    public BackgroundSetting(string themeId, string backgroundId)
    {
        ThemeId = themeId;
        BackgroundId = backgroundId;
    }
}

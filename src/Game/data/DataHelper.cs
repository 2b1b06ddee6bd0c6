using LoopQuest.Engine;

namespace LoopQuest.Game.Data;

/// <summary>The game's preference keys. Reading an absent key gives its default and writes nothing.</summary>
public static class DataHelper
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string SfxVolumeKey = "SfxVolume";
    public const string PopupUnlockNewThemeItemStackTimesKey = "PopupUnlockNewThemeItemStackTimes";
    public const string ThemeIdKey = "THEME_ID_KEY";
    public const string HasShowTutorialHardModeControlKey = "HAS_SHOW_TUTORIAL_HARD_MODE_CONTROL";

    /// <summary>One listener per key; only <see cref="SfxVolume"/> triggers.</summary>
    public static readonly TriggerEvents events = new();

    /// <summary>Music volume 0..1 (default 1); nothing in the game writes it.</summary>
    public static float MusicVolume => Prefs.GetFloat(MusicVolumeKey, 1f);

    /// <summary>Sound-effect volume 0..1 (default 1); setting it triggers "SfxVolume" with the new value.</summary>
    public static float SfxVolume
    {
        get => Prefs.GetFloat(SfxVolumeKey, 1f);
        set
        {
            Prefs.SetFloat(SfxVolumeKey, value);
            events.TriggerEvent(value, SfxVolumeKey);
        }
    }

    /// <summary>Levels completed since the new-theme-item offer was last shown; -1 right after it (default 0).</summary>
    public static int PopupUnlockNewThemeItemStackTimes
    {
        get => Prefs.GetInt(PopupUnlockNewThemeItemStackTimesKey, 0);
        set => Prefs.SetInt(PopupUnlockNewThemeItemStackTimesKey, value);
    }

    /// <summary>The theme in use (default empty).</summary>
    public static string CurrentThemeId
    {
        get => Prefs.GetString(ThemeIdKey, "");
        set => Prefs.SetString(ThemeIdKey, value);
    }

    /// <summary>Whether the hard-mode control tutorial was completed: stored as 1, any other number reads as false.</summary>
    public static bool HasShowTutorialHardModeControl
    {
        get => Prefs.GetInt(HasShowTutorialHardModeControlKey, 0) == 1;
        set => Prefs.SetInt(HasShowTutorialHardModeControlKey, value ? 1 : 0);
    }

    /// <summary>Makes <paramref name="callback"/> the one listener of key <paramref name="s"/>.</summary>
    public static void RegisterDataChangedCallback(string s, Action<object> callback) => events.RegisterEvent(s, callback);
}

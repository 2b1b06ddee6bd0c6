using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>Something that re-dresses itself when the theme changes (the theme may be none).</summary>
public interface IThemeApplier
{
    void OnThemeChanged(ThemeConfig? themeConfig);
}

/// <summary>
/// The scene's theme. Holds the themes available and the one in force, and tells every registered applier
/// when it changes.
/// </summary>
public sealed class ThemeManager : SingletonComponent<ThemeManager>
{
    public List<ThemeConfig> themes = new();
    public ThemeConfig? currentTheme;
    readonly List<IThemeApplier> themeAppliers = new();

    public ThemeConfig? CurrentTheme => currentTheme;

    public void AddThemeApplier(IThemeApplier applier)
    {
        if (!themeAppliers.Contains(applier)) themeAppliers.Add(applier);
    }

    public void RemoveThemeApplier(IThemeApplier applier) => themeAppliers.Remove(applier);

    /// <summary>Switches to the theme with that id; false (and an error) when there is none.</summary>
    public bool ChangeTheme(string themeId)
    {
        foreach (var theme in themes)
        {
            if (theme.Id != themeId) continue;
            DataHelper.CurrentThemeId = themeId;
            currentTheme = theme;
            ApplyTheme(theme);
            return true;
        }
        Log.Error($"Theme with id {themeId} not found!");
        return false;
    }

    void ApplyTheme(ThemeConfig theme)
    {
        foreach (var applier in themeAppliers.ToArray()) applier.OnThemeChanged(theme);
    }
}

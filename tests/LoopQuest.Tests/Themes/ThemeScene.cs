using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Themes;

/// <summary>A scene holding a theme manager with both themes, plus whatever the test adds while it is built.</summary>
public static class ThemeScene
{
    /// <param name="storedId">The stored theme choice; none leaves the preference empty.</param>
    /// <param name="preset">The designer's preset theme, if any.</param>
    public static ThemeManager Start(HeadlessHost host, string? storedId, string? preset = null, Action? build = null)
    {
        if (storedId != null) DataHelper.CurrentThemeId = storedId;
        host.Loop.Scenes.Register("Themed", _ =>
        {
            var manager = new GameObject("ThemeManager").AddComponent<ThemeManager>();
            foreach (var id in ThemeLibrary.ThemeIds) manager.themes.Add(ThemeLibrary.Get(id));
            if (preset != null) manager.currentTheme = ThemeLibrary.Get(preset);
            build?.Invoke();
        });
        SceneManager.LoadSceneAsync("Themed");
        host.Step(2);
        return ThemeManager.Instance!;
    }
}

/// <summary>An applier that writes down every theme it is told about.</summary>
public sealed class RecordingApplier : Component, IThemeApplier
{
    public readonly List<string?> Seen = new();

    public void OnThemeChanged(ThemeConfig? themeConfig) => Seen.Add(themeConfig?.Id);
}

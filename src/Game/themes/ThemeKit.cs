using LoopQuest.Engine;
using LoopQuest.Game.Data;

namespace LoopQuest.Game.Themes;

/// <summary>The colours and camera of the player's theme that the screens are laid out with.</summary>
internal static class ThemeKit
{
    /// <summary>The theme the player chose, else the first one.</summary>
    public static ThemeConfig Theme()
    {
        var id = DataHelper.CurrentThemeId;
        foreach (var known in ThemeLibrary.ThemeIds)
            if (known == id) return ThemeLibrary.Get(id);
        return ThemeLibrary.Get(ThemeLibrary.ThemeIds[0]);
    }

    public static Color Background(ThemeConfig theme) => theme.GetColorById("Background");
    public static Color Ink(ThemeConfig theme) => theme.GetColorById("Text");

    /// <summary>A panel colour that stands out a little from the background.</summary>
    public static Color Panel(ThemeConfig theme)
    {
        var b = Background(theme);
        var dark = b.R + b.G + b.B < 1.5f;
        return dark ? Color.Lerp(b, Color.White, 0.1f) : Color.White;
    }

    /// <summary>A camera that only clears the screen in the theme's background colour.</summary>
    public static Camera Camera(ThemeConfig theme)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Background(theme);
        cam.CullingMask = 0;
        cam.EventMask = 0;
        return cam;
    }

}

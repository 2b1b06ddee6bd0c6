using LoopQuest.Engine;
using LoopQuest.Game.Controls;
using LoopQuest.Game.Screens;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Scenes;

/// <summary>The home scene: the mode select screen (with the hidden developer panel), the settings and the notify pop-up on the scene's UI stack, and the sounds.</summary>
public static class HomeScene
{
    public static void Register(SceneRegistry scenes) => scenes.Register(NavigationController.SelectModeScene, Build);

    static void Build(Scene scene)
    {
        var theme = ThemeKit.Theme();
        var ink = ThemeKit.Ink(theme);

        ThemeKit.Camera(theme);
        var themes = new GameObject("ThemeManager").AddComponent<ThemeManager>();
        foreach (var id in ThemeLibrary.ThemeIds) themes.themes.Add(ThemeLibrary.Get(id));
        themes.currentTheme = theme;
        var canvas = ScreenKit.Canvas("HomeCanvas", ScreenKit.SceneCanvasOrder);
        var manager = canvas.GameObject.AddComponent<UIManager>();
        canvas.GameObject.AddComponent<DesktopKeys>();

        var screen = UISelectMode.Create(canvas.Transform, theme);
        CheatPanel.Create(screen.Transform, theme);
        AudioManager.Create();

        manager.uiGroups.Add(screen);
        manager.firstScreen = screen;
        manager.uiGroups.Add(UISettings.Create(canvas.Transform, ThemeKit.Ink(theme), ThemeKit.Panel(theme), theme.GetColorById("SubText")));
        manager.uiGroups.Add(UILevelList.Create(canvas.Transform, theme));
        // Messages to the player (shop, themes, advertisements) pop up above the scene's screens.
        manager.uiGroups.Add(UINotifyPopup.Create(canvas.Transform, ThemeKit.Panel(theme), ink, ScreenKit.Accent));
        ThemeScreens.AddTo(manager, canvas.Transform);
        UIShop.AddTo(manager, canvas.Transform);
    }
}

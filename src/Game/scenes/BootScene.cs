using System.Numerics;
using System.Reflection;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Game.Scenes;

/// <summary>
/// The game's scenes and the boot scene, the first of the build: the objects that live for the whole process
/// (services root, remote configuration, player data, navigation and its cover) and the loading screen.
/// </summary>
public static class BootScene
{
    public const string Name = "Scenes/Boot";

    /// <summary>
    /// Registers the boot scene first, then home and every level. <paramref name="versionSource"/> is the assembly
    /// the build stamped with its version (the executable); none shows no version.
    /// </summary>
    public static void RegisterGame(SceneRegistry scenes, Assembly? versionSource)
    {
        scenes.Register(Name, s => Build(s, versionSource));
        HomeScene.Register(scenes);
        LevelCatalog.RegisterAll(scenes);
    }

    static void Build(Scene scene, Assembly? versionSource)
    {
        TamberServices.Create();
        if (!UICheckInternet.HasInstance) UICheckInternet.Create();
        var config = new GameObject("GameConfigController");
        config.SetActive(false);
        var controller = config.AddComponent<GameConfigController>();
        controller._dontDestroyOnLoad = true;
        LocalDefaults(controller);
        config.SetActive(true);
        new GameObject("GameData").AddComponent<GameData>()._dontDestroyOnLoad = true;
        new GameObject("GameVersionInfo").AddComponent<GameVersionInfo>().StampFrom(versionSource);

        var theme = ThemeKit.Theme();
        CreateNavigation();

        // What shows once the loading screen is hidden, while the cover closes over it.
        ThemeKit.Camera(theme);
        var ink = ThemeKit.Ink(theme);
        var canvas = ScreenKit.Canvas("LoadingCanvas", ScreenKit.BootCanvasOrder);
        var ui = ScreenKit.Fill(canvas.Transform, "LoadingUI");
        ui.GameObject.AddComponent<Image>().Color = ThemeKit.Background(theme);

        var title = ScreenKit.Place(ui.Transform, "txtTitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, 200));
        ScreenKit.Label(title.Transform, "text", "Loop Quest", 150, ink);

        var bar = MakeBar(ui.Transform, theme);
        var version = ScreenKit.Place(ui.Transform, "txtVersion", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(800, 80), new Vector2(0, 60));
        var versionText = ScreenKit.Label(version.Transform, "text", "", 40, ink.WithAlpha(0.6f));

        var loading = new GameObject("LoadingController").AddComponent<LoadingController>();
        loading.LoadingUI = ui.GameObject;
        loading.LoadingBar = bar;
        loading.VersionInfo = versionText;
    }

    /// <summary>
    /// The values the game runs on until remote ones arrive, and for good when none do: playable offline, and the
    /// same as the shipped remote document.
    /// </summary>
    static void LocalDefaults(GameConfigController c)
    {
        c.checkInternet = false;
        c.levelShowRating = 10;
        c.randomLevelFrom = GameConfigController.DefaultRandomLevelFrom;
        c.defaultThemeId = "White";
        c.levelsToRemove = "";
        c.enableCoinMultiplier = true;
        c.hardModeTime = GameConfigController.DefaultHardModeSeconds;
    }

    /// <summary>The navigation with its transition cover, both kept alive across scene changes.</summary>
    public static NavigationController CreateNavigation() =>
        NavigationController.Create(SnapLoading.Create(ScreenKit.Accent, ScreenKit.AccentDark), dontDestroyOnLoad: true);

    static Slider MakeBar(Transform parent, ThemeConfig theme)
    {
        var track = ScreenKit.Place(parent, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(640, 40), new Vector2(0, -220));
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Color = ThemeKit.Ink(theme).WithAlpha(0.12f);
        trackImg.CornerRadius = 20;
        var fill = ScreenKit.Fill(track.Transform, "Fill");
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Color = ScreenKit.Accent;
        fillImg.CornerRadius = 20;
        fillImg.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        // The bar shows progress; the player cannot move it.
        slider.Interactable = false;
        slider.Colors = ColorBlock.None;
        slider.FillRect = fill;
        return slider;
    }
}

using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>The screens every level scene carries (the UI stack and its groups), added after the board.</summary>
public static class LevelSceneUi
{
    /// <summary>Adds the level scene's screens; called by the level builder once the board exists.</summary>
    public static void Build(Scene scene, LevelFile level)
    {
        var (number, mode) = LevelOf(scene.Name);
        var theme = ScreenKit.Theme();
        var ink = ScreenKit.Ink(theme);

        var canvas = ScreenKit.Canvas("LevelCanvas", ScreenKit.SceneCanvasOrder);
        var manager = canvas.GameObject.AddComponent<UIManager>();

        // The group itself draws nothing, so touches between its controls reach the board.
        var root = ScreenKit.Fill(canvas.Transform, "UIIngame");
        var bar = root.GameObject.AddComponent<UIIngame>();
        bar.sceneLevel = number;
        bar.sceneMode = mode;

        var title = ScreenKit.Place(root.Transform, "txtLevel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(560, 140), new Vector2(0, -56));
        bar.txtLevel = ScreenKit.Label(title.Transform, "text", "", 76, ink);

        var home = ScreenKit.Place(root.Transform, "btnHome", new Vector2(0, 1), new Vector2(0, 1), new Vector2(220, 128), new Vector2(40, -62));
        bar.btnHome = ScreenKit.Button(home, "Home", 50, ScreenKit.Accent, Color.White, bar.OnClickHome);
        var reset = ScreenKit.Place(root.Transform, "btnReset", new Vector2(1, 1), new Vector2(1, 1), new Vector2(220, 128), new Vector2(-40, -62));
        bar.btnReset = ScreenKit.Button(reset, "Reset", 50, ScreenKit.Accent, Color.White, bar.OnClickReset);

        manager.uiGroups.Add(bar);
        // Messages to the player (shop, themes, advertisements) pop up above the scene's screens.
        manager.uiGroups.Add(UINotifyPopup.Create(canvas.Transform, ScreenKit.Panel(theme), ink, ScreenKit.Accent));
    }

    /// <summary>The level number and mode (1 hard, 0 normal) a level scene's name holds; 0 when it holds none.</summary>
    static (int Number, int Mode) LevelOf(string sceneName)
    {
        var mode = sceneName.StartsWith(GameData.HardLevelScenePrefix, StringComparison.Ordinal) ? 1 : 0;
        var prefix = mode == 1 ? GameData.HardLevelScenePrefix : GameData.NormalLevelScenePrefix;
        var digits = sceneName.StartsWith(prefix, StringComparison.Ordinal) ? sceneName[prefix.Length..] : "";
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (n, mode) : (0, mode);
    }
}

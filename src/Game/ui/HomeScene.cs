/*
 * Registers the home scene's builder under the name the navigation loads, and builds the scene
 * from code when asked. Build lays out one canvas: a UI manager on it, a full-size screen with
 * logo, title, level label and Play button, and a notification popup beside that screen. After a
 * load the navigation asks the scene's UI manager for its first screen, so both must be in the
 * manager's groups by the end of the build.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game;

/// <summary>The home scene: the title, the player's level and the Play button, on the scene's UI stack.</summary>
public static class HomeScene
{
    public static void Register(SceneRegistry scenes) => scenes.Register(NavigationController.SelectModeScene, Build);

    static void Build(Scene scene)
    {
        var theme = ScreenKit.Theme();
        var ink = ScreenKit.Ink(theme);

        ScreenKit.Camera(theme);
        var canvas = ScreenKit.Canvas("HomeCanvas", ScreenKit.SceneCanvasOrder);
        var manager = canvas.GameObject.AddComponent<UIManager>();

        var root = ScreenKit.Fill(canvas.Transform, "UISelectMode");
        var screen = root.GameObject.AddComponent<UISelectMode>();
        root.GameObject.AddComponent<Image>().Color = ScreenKit.Background(theme);

        // Three interlocking rings stand for the game above its name.
        var logo = ScreenKit.Place(root.Transform, "logo", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(720, 360), new Vector2(0, 470));
        // Each ring is 340 wide and the centres are 190 apart, so neighbours overlap by 150 and
        // the three together span exactly the logo's 720. The middle one is turned half round.
        Ring(logo.Transform, theme, "Blue", new Vector2(-190, 0), 0);
        Ring(logo.Transform, theme, "Orange", new Vector2(0, 0), 180);
        Ring(logo.Transform, theme, "Green", new Vector2(190, 0), 0);

        var title = ScreenKit.Place(root.Transform, "txtTitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, 170));
        ScreenKit.Label(title.Transform, "text", "Loop Quest", 150, ink);

        var level = ScreenKit.Place(root.Transform, "txtLevel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 120), new Vector2(0, -40));
        // The label starts empty and is handed to the screen through its field, as is the button
        // below.
        screen.txtLevel = ScreenKit.Label(level.Transform, "text", "", 72, ink.WithAlpha(0.75f));

        var play = ScreenKit.Place(root.Transform, "btnPlay", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, 190), new Vector2(0, -300));
        screen.btnPlay = ScreenKit.Button(play, "Play", 96, ScreenKit.Accent, Color.White, screen.OnClickPlay);

        manager.uiGroups.Add(screen);
        // Messages to the player (shop, themes, advertisements) pop up above the scene's screens.
        manager.uiGroups.Add(UINotifyPopup.Create(canvas.Transform, ScreenKit.Panel(theme), ink, ScreenKit.Accent));
    }

    static void Ring(Transform parent, ThemeConfig theme, string color, Vector2 at, float degrees)
    {
        var img = ScreenKit.Place(parent, "ring " + color, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(340, 340), at)
            .GameObject.AddComponent<Image>();
        img.Sprite = theme.GetRingShapeSprite("RingM", color);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Transform.LocalRotation = degrees;
        // An Image with no sprite can still paint its plain colour, as the background does, so a
        // theme without this ring shows nothing here instead of a block.
        if (img.Sprite == null) img.Enabled = false;
    }
}

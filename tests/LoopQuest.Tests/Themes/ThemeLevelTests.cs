/*
 * Plays a small level and changes the theme from White to Dark while it is open, checking that
 * pieces, backdrop and both cameras take the new look without logging an error. The white look is
 * checked first, so that a sprite which never changed cannot pass.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Board;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Themes;

public class ThemeLevelTests
{
    [Fact]
    public void Change_theme_in_a_level_redresses_every_piece_the_backdrop_and_the_cameras()
    {
        using var box = new SaveSandbox();
        // Holds one piece of each kind the test looks up by name. The knob has no colour of its
        // own and is expected in the Blue of its ring.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0,
                        "relatives": [ { "name": "Knob", "angle": 90 } ] },
                      { "bar": "Bar", "color": "Green", "at": [3, 0], "angle": 90 },
                      { "hinge": "Pin", "color": "Gray", "at": [0, 3] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        SpriteRenderer Visual(string name) => r.Piece(name).GetComponent<SpriteRenderer>()!;
        var backdrop = SceneManager.Find("Background")!.GetComponent<SpriteRenderer>()!;
        var white = ThemeLibrary.Get("White");
        Assert.Same(white.GetRingShapeSprite("RingM", "Blue"), Visual("Ring").Sprite);
        Assert.Same(white.GetBackgroundSpriteById("White_1"), backdrop.Sprite);

        // The backdrop covers the whole view, centred on the camera, below every piece.
        var cam = Camera.Main!;
        var (min, max) = cam.ViewBounds;
        // Half the drawn size of the backdrop. The X scale serves for both axes, so this relies on
        // a uniform scale.
        var half = backdrop.Sprite!.Size * backdrop.Transform.LocalScale.X / 2;
        var at = backdrop.Transform.Position;
        Assert.True(at.X - half.X <= min.X + 1e-3f && at.X + half.X >= max.X - 1e-3f && at.Y - half.Y <= min.Y + 1e-3f && at.Y + half.Y >= max.Y - 1e-3f);
        Assert.True(backdrop.SortingOrder < Visual("Ring").SortingOrder);
        var capture = r.Manager.levelCaptureCamera!;
        // The bit for the backdrop's layer must be off in the mask, so level captures leave the
        // backdrop out.
        Assert.Equal(0, capture.CullingMask & (1 << ThemeBackground.Layer));

        // The background choice is stored before the change, because changing the theme looks it
        // up.
        UserData.Instance.SetBackgroundId("Dark", "Dark_2");
        using var log = Log.Capture();
        Assert.True(ThemeManager.Instance!.ChangeTheme("Dark"));
        var dark = ThemeLibrary.Get("Dark");
        Assert.Same(dark.GetRingShapeSprite("RingM", "Blue"), Visual("Ring").Sprite);
        Assert.Same(dark.GetRingShapeSprite("Relative", "Blue"), Visual("Knob").Sprite);
        Assert.Same(dark.GetRingShapeSprite("SinglePull", "Green"), Visual("Bar").Sprite);
        Assert.Same(dark.GetRingShapeSprite("Hinges", "Gray"), Visual("Pin").Sprite);
        Assert.Same(dark.GetBackgroundSpriteById("Dark_2"), backdrop.Sprite);
        Assert.Equal(dark.GetColorById("Background"), cam.BackgroundColor);
        Assert.Equal(dark.GetColorById("Background"), capture.BackgroundColor);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}

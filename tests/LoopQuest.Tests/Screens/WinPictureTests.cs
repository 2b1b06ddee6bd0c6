/*
 * Follows the level picture from the capture of the board to the card on the win screen. The first
 * test replays a two-ring board and compares the picture and its camera with the measured extent
 * of the board. The others use a WinKit with blank pictures of chosen sizes, as only shape and
 * texture lifetime matter there. After each ShowWin or ShowUIGroup one frame is stepped before the
 * screen is examined.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Board;

namespace LoopQuest.Tests.Screens;

/// <summary>The win screen shows the board at the board's own shape, as large as its card's room allows.</summary>
public class WinPictureTests
{
    [Theory]
    [InlineData("[-1.4, 0]", "[1.4, 0]")]  // wide
    [InlineData("[0, -1.4]", "[0, 1.4]")]  // tall
    [InlineData("[-3, 0]", "[3, 0]")]      // wider than a picture may be: room above and below
    public void The_level_picture_frames_the_board_at_its_own_shape(string a, string b)
    {
        using var r = LevelReplay.FromJson($$"""
        { "pieces": [ { "ring": "A", "shape": "RingM", "color": "Blue", "at": {{a}}, "angle": 0 },
                      { "ring": "B", "shape": "RingM", "color": "Red", "at": {{b}}, "angle": 180 } ],
          "solution": [ { "drag": "A", "from": 90, "to": 180 } ] }
        """);
        // The solution is not played here: the picture exists as soon as the level is set up.
        var shot = r.Manager.levelScreenShot!;
        Assert.True(BoardExtent.TryMeasure(r.Manager.board!, out var board));
        var expected = Math.Clamp(board.Size.X / board.Size.Y, BoardExtent.MinAspect, BoardExtent.MaxAspect);
        // Sizes are whole pixels, so the ratio is compared to two decimals only.
        Assert.Equal(expected, (float)shot.Width / shot.Height, 2);
        // The longer side is fixed and the other follows from the shape: a ratio of 1.5 would give
        // 960 x 640.
        Assert.Equal(960, Math.Max(shot.Width, shot.Height));
        // The picture's target is not held for the rest of the level.
        Assert.Null(r.Manager.levelCaptureCamera!.TargetTexture);

        // Every piece is inside the picture, with a little room round it.
        var capture = r.Manager.levelCaptureCamera!;
        var (min, max) = capture.ViewBounds;
        Assert.True(min.X < board.Min.X && min.Y < board.Min.Y && max.X > board.Max.X && max.Y > board.Max.Y);
        // The smaller ratio belongs to the tighter axis, which gets 10 to 20 % of extra room. The
        // other axis may have far more when the shape was clamped.
        Assert.InRange(MathF.Min((max - min).X / board.Size.X, (max - min).Y / board.Size.Y), 1.1f, 1.2f);
    }

    [Theory]
    [InlineData(300, 100)]
    [InlineData(100, 300)]
    [InlineData(100, 100)]
    public void The_card_takes_the_picture_s_shape_and_fills_its_room(int w, int h)
    {
        using var kit = new WinKit();
        var win = kit.ShowWin(1, shot: new Picture(w, h));
        kit.Host.Step();
        var card = RectTransform.Of(win.imgLevelScreenShot!.Transform.Parent!.GameObject).SizeDelta;
        // The border lies on both sides of each axis, so the picture's shape is that of the card
        // less twice the border.
        var inner = card - new Vector2(2 * UIWinScreen.PictureBorder);
        Assert.Equal((float)w / h, inner.X / inner.Y, 2);
        var room = UIWinScreen.PictureCardMax;
        // Touching the room on one axis means the card can't grow further without changing shape.
        // Half a unit allows for rounding.
        Assert.True(MathF.Abs(card.X - room.X) < 0.5f || MathF.Abs(card.Y - room.Y) < 0.5f, $"card {card} leaves room unused in {room}");
        Assert.True(card.X <= room.X + 0.5f && card.Y <= room.Y + 0.5f);
    }

    [Fact]
    public void Each_win_lets_go_of_the_texture_of_the_picture_before()
    {
        using var kit = new WinKit();
        var win = kit.ShowWin(1, shot: new Picture(30, 20));
        kit.Host.Step();
        // Must be taken before the second win, which puts another sprite in its place.
        var first = win.imgLevelScreenShot!.Sprite!.Texture;
        UIManager.Instance!.ShowUIGroup<UIWin>(new UIWin.Data { completedLevel = 2, levelScreenShot = new Picture(20, 30) });
        kit.Host.Step();
        var second = win.imgLevelScreenShot!.Sprite!.Texture;
        // The width of 20 shows that the loaded texture really belongs to the second picture, 20 x
        // 30.
        Assert.Equal((false, true, 20), (first.IsLoaded, second.IsLoaded, second.Width));

        // Destroying the image has to release the last texture too, as no later win will replace
        // it. The step lets the destruction take effect.
        Component.Destroy(win.imgLevelScreenShot);
        kit.Host.Step();
        Assert.False(second.IsLoaded);
    }
}

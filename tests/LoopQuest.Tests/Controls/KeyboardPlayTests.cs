using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Board;

namespace LoopQuest.Tests.Controls;

/// <summary>The board played from the keys and a gamepad: selection, turning with a drag's stops, pulling.</summary>
public class KeyboardPlayTests
{
    // The ring is held by the pin on its band at 180°; a second pin waits in its gap, so turning it anticlockwise
    // stops when the band's end meets that pin. The bar leaves when pulled.
    const string Board = """
    { "camera": { "size": 5 },
      "pieces": [
        { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
        { "hinge": "Hold", "at": [-1.35, 0] },
        { "hinge": "Stop", "at": [1.35, 0] },
        { "bar": "Bar", "color": "Green", "at": [0, -3.5], "angle": 0 } ],
      "solution": [ { "pull": "Bar" } ] }
    """;

    static void Press(LevelReplay r, Key key, int frames = 1)
    {
        r.Host.Input.KeyDown(key);
        r.Host.Step(frames);
        r.Host.Input.KeyUp(key);
        r.Host.Step();
    }

    /// <summary>The board with its bar up, as a level opens.</summary>
    static LevelReplay Open()
    {
        var r = LevelReplay.FromJson(Board);
        UIManager.Instance!.ShowUIGroup<UIIngame>();
        r.Host.Step(2);
        return r;
    }

    static KeyboardPlay Keys() => SceneManager.FindObjectOfType<DesktopKeys>()!.GameObject.GetComponent<KeyboardPlay>()!;

    [Fact]
    public void Tab_walks_the_touchable_pieces_and_arrows_turn_the_selected_ring_stopping_where_a_drag_stops_as_one_move()
    {
        using var r = Open();
        Press(r, Key.Tab);
        var keys = Keys();
        Assert.Equal("Ring", keys.Selected?.Name);
        Press(r, Key.Tab);
        Assert.Equal("Bar", keys.Selected?.Name);
        r.Host.Input.KeyDown(Key.LeftShift);
        r.Host.Step();
        Press(r, Key.Tab);
        r.Host.Input.KeyUp(Key.LeftShift);
        r.Host.Step();
        Assert.Equal("Ring", keys.Selected?.Name);

        // Held well past where the band meets the pin in the gap: it stops there, as a drag does.
        Press(r, Key.Left, frames: 90);
        r.Host.RunSeconds(1.5);
        var angle = LevelReplay.Angle(r.Piece("Ring"));
        Assert.InRange(angle, 12, 26);
        Assert.False(r.Piece("Ring").GetComponent<RingObject>()!.IsSolved);
        Assert.Equal(1, MoveHistory.Current!.Moves);

        // Back the other way, then Esc lets go of the selection.
        Press(r, Key.Right, frames: 20);
        r.Host.RunSeconds(1.5);
        var back = (angle - LevelReplay.Angle(r.Piece("Ring")) + 360) % 360;
        Assert.InRange(back, 5, 60);
        Assert.Equal(2, MoveHistory.Current.Moves);
        Press(r, Key.Escape);
        Assert.Null(keys.Selected);
    }

    [Fact]
    public void The_gamepad_selects_with_its_stick_and_pulls_the_bar_with_A()
    {
        using var r = Open();
        // Two flicks: the stick must come back to the middle between them.
        foreach (var _ in new[] { 1, 2 })
        {
            r.Host.Input.Sticks(new System.Numerics.Vector2(1, 0), default);
            r.Host.Step();
            r.Host.Input.Sticks(default, default);
            r.Host.Step();
        }
        Assert.Equal("Bar", Keys().Selected?.Name);
        var bar = r.Piece("Bar").GetComponent<PullObject>()!;
        r.Host.Input.PadButtonDown(PadButton.A);
        r.Host.Step();
        r.Host.Input.PadButtonUp(PadButton.A);
        r.Host.RunSeconds(3);
        Assert.True(bar.IsSolved);
        Assert.Equal(1, MoveHistory.Current!.Moves);
    }
}

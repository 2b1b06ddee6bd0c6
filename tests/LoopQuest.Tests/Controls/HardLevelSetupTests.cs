/*
 * Builds a one-ring level in a headless host and checks what a hard level adds to the board and
 * camera, and which zoom limits the camera's handler gets. Both tests parse the JSON, register a
 * scene that calls LevelBuilder.Build, load it and step the host before they look at any object.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Xunit;

namespace LoopQuest.Tests.Controls;

public class HardLevelSetupTests
{
    const string Json = """
        { "camera": { "size": 6 },
          "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """;

    /// <summary>
    /// Both rows use the same JSON, so the source path alone decides whether the level is hard.
    /// </summary>
    [Theory]
    [InlineData("levels/hard/3.json", true)]
    [InlineData("levels/normal/3.json", false)]
    public void Only_hard_levels_get_the_board_control(string source, bool hard)
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var (level, problems) = LevelParser.Parse(Json, source);
        Assert.True(level != null, string.Join("\n", problems));
        host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, level!));
        SceneManager.LoadSceneAsync("Level");
        // The scene is loaded asynchronously, so the host has to run frames before the board can
        // be found.
        host.Step(2);

        var board = SceneManager.Find("Board")!;
        Assert.Equal(hard, board.GetComponent<GameplayBoard>() != null);
        var cam = Camera.Main!;
        var handler = cam.GameObject.GetComponent<HardmodeInputHandler>();
        Assert.Equal(hard, handler != null);
        // Presses reach the pieces, and the zone under them that hands a near miss to a ring.
        Assert.Equal(1 << LevelBuilder.PiecesLayer | 1 << LevelBuilder.GrabLayer, cam.EventMask);
        // A normal level has no handler, so the checks below apply to the hard row only.
        if (!hard) return;
        Assert.Equal(cam, handler!.cameraControl);
        // The JSON sets no zoom limits, so these are the defaults: 3 for the minimum, and a
        // maximum that here equals the camera size of 6.
        Assert.Equal(3f, handler.zoomOutMin);
        Assert.Equal(6f, handler.zoomOutMax); // the designer's framing stays reachable
    }

    [Fact]
    public void A_hard_level_gives_the_board_camera_its_own_zoom_limits()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        // The limits are inserted beside "size", inside the camera entry. The maximum of 13 lies
        // well above that size, so it can't be mistaken for the default.
        var (level, problems) = LevelParser.Parse(Json.Replace("\"size\": 6", "\"size\": 6, \"zoomOutMin\": 2.5, \"zoomOutMax\": 13"), "levels/hard/3.json");
        Assert.True(level != null, string.Join("\n", problems));
        host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, level!));
        SceneManager.LoadSceneAsync("Level");
        host.Step(2);
        var handler = Camera.Main!.GameObject.GetComponent<HardmodeInputHandler>()!;
        Assert.Equal((2.5f, 13f), (handler.zoomOutMin, handler.zoomOutMax));
        // A negative amount zooms out. This one is far larger than the range, so the size must
        // stop exactly at the level's own maximum.
        handler.Zoom(-100);
        Assert.Equal(13f, Camera.Main!.OrthographicSize);
    }
}

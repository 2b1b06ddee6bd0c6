namespace LoopQuest.Engine;

/// <summary>Size of the screen in pixels (the window, or the headless host's virtual screen).</summary>
public static class Screen
{
    public static int Width => GameLoop.Require().ScreenWidth;
    public static int Height => GameLoop.Require().ScreenHeight;
}

namespace LoopQuest.Engine;

/// <summary>Size of the screen in pixels (the window, or the headless host's virtual screen), and whether the player is looking at it.</summary>
public static class Screen
{
    public static int Width => GameLoop.Require().ScreenWidth;
    public static int Height => GameLoop.Require().ScreenHeight;
    /// <summary>True while the window has input focus (always headless, unless a test says otherwise).</summary>
    public static bool HasFocus => GameLoop.Require().HasFocus;
    /// <summary>True while the window is minimised.</summary>
    public static bool IsMinimized => GameLoop.Require().IsMinimized;
    /// <summary>True while the window has focus and is not minimised: the player can see and play.</summary>
    public static bool IsAttended => HasFocus && !IsMinimized;
}

using LoopQuest.Engine;

namespace LoopQuest.Tests.Hosting;

/// <summary>Which of Raylib's lines while the window opens end the start, and which of those end the run.</summary>
public class WindowStartTests
{
    [Theory]
    [InlineData("DISPLAY: Device initialized successfully", true, false)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true, true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :0", true, true)]
    // Wayland cannot place a window: the window itself works.
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false, false)]
    [InlineData("TEXTURE: [ID 1] Texture loaded successfully (1x1 | R8G8B8A8 | 1 mipmaps)", false, false)]
    public void A_platform_error_before_the_window_exists_ends_the_run_and_others_do_not(string line, bool ends, bool fatal)
    {
        Assert.Equal((ends, fatal), (RaylibLog.OpeningEnds(line, out var f), f));
    }
}

using System.Numerics;
using LoopQuest.Engine.UI;

namespace LoopQuest.Engine;

/// <summary>
/// Runs the loop with no window, GPU or audio device, a fixed frame duration and scripted input.
/// Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int screenWidth = 540, int screenHeight = 960, double frameSeconds = 1.0 / 60.0)
    {
        Input = new ScriptedInput();
        Loop = new GameLoop(Input) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        FrameSeconds = frameSeconds;
        // Same two-finger emulation as the window: the wheel and right-button drags script pinches and pans.
        GestureEmulation.Install(Loop);
    }

    public GameLoop Loop { get; }
    public ScriptedInput Input { get; }
    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Presses at a screen pixel on one frame and releases there on the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.PointerDown(screen);
        Step();
        Input.PointerUp(screen);
        Step();
    }

    /// <summary>Taps the middle of a screen control as it is laid out now.</summary>
    public void Tap(Component control)
    {
        Canvas.ForceUpdateCanvases();
        Tap(RectTransform.Of(control.GameObject).GetWorldRect().Center);
    }

    /// <summary>Steps for the given game-clock seconds (rounded up to whole frames).</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Presses, drags through <paramref name="path"/> one point per frame, and releases (screen pixels).</summary>
    public void Drag(params Vector2[] path)
    {
        if (path.Length == 0) return;
        Input.PointerDown(path[0]);
        Step();
        for (var i = 1; i < path.Length; i++)
        {
            Input.PointerMove(path[i]);
            Step();
        }
        Input.PointerUp();
        Step();
    }

    /// <summary>The screen pixel of a world point seen by <paramref name="camera"/> (the main camera when none).</summary>
    public static Vector2 WorldToScreen(Vector2 world, Camera? camera = null)
    {
        var cam = camera ?? Camera.Main ?? throw new InvalidOperationException("No camera is enabled to map a world point to the screen.");
        return cam.WorldToScreen(world);
    }

    /// <summary>Presses the pointer over a world point on the next frame.</summary>
    public void PointerDownWorld(Vector2 world, Camera? camera = null) => Input.PointerDown(WorldToScreen(world, camera));

    /// <summary>Moves the pointer over a world point on the next frame.</summary>
    public void PointerMoveWorld(Vector2 world, Camera? camera = null) => Input.PointerMove(WorldToScreen(world, camera));

    /// <summary>Releases the pointer over a world point on the next frame.</summary>
    public void PointerUpWorld(Vector2 world, Camera? camera = null) => Input.PointerUp(WorldToScreen(world, camera));

    /// <summary>Like <see cref="Drag"/>, through world points.</summary>
    public void DragWorld(params Vector2[] path)
    {
        var screen = new Vector2[path.Length];
        for (var i = 0; i < path.Length; i++) screen[i] = WorldToScreen(path[i]);
        Drag(screen);
    }

    public void Dispose() => Loop.Dispose();
}

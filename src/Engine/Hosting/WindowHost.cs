using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LoopQuest.Engine;

/// <summary>
/// Runs the loop in a resizable desktop window (the host's first size unless the player last left it another
/// size, which the preference store remembers). F11 or Alt+Enter toggles fullscreen; closing the window runs
/// the application-quit step and quits cleanly. Frames are paced to <see cref="GameLoop.TargetFrameRate"/>
/// by short sleeps with an input poll after each, so quick taps between frames are still seen.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Preference keys of the remembered window size in pixels.</summary>
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    /// <summary>Preference keys of the remembered window position (top-left, in screen coordinates).</summary>
    public const string XKey = "WindowX", YKey = "WindowY";
    /// <summary>First window size, from <see cref="HostOptions"/>.</summary>
    public static int DefaultWidth => HostOptions.Current.DefaultWindowWidth;
    public static int DefaultHeight => HostOptions.Current.DefaultWindowHeight;
    const int MinSide = 200;

    readonly RaylibInput input;
    readonly RaylibGraphicsBackend graphics;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrameStart = -1;
    bool fullscreen;
    int windowedWidth, windowedHeight;
    bool disposed;

    WindowHost(GameLoop loop, RaylibInput input, RaylibGraphicsBackend graphics)
    {
        Loop = loop;
        this.input = input;
        this.graphics = graphics;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        loop.Scenes.SceneLoaded += _ => sinceLoad = 0;
    }

    /// <summary>
    /// Frames after a scene loads before the heap is collected whole and its free memory handed back: a load
    /// leaves the pixels its textures were made from behind, and an idle scene allocates too little for the
    /// collector ever to come back for them. Late enough for the scene's first pictures to have been taken.
    /// The collection then waits for a frame with nothing to draw, so it never stalls an animation, unless
    /// <see cref="CollectLatestFrames"/> pass without one.
    /// </summary>
    public const int CollectFramesAfterLoad = 30, CollectLatestFrames = 300;
    int sinceLoad = -1;

    /// <summary>How long the last collection after a load took, milliseconds (0 before the first).</summary>
    public double LastCollectMilliseconds { get; private set; }

    void CollectAfterLoad(bool frameDrawn)
    {
        if (sinceLoad < 0 || ++sinceLoad < CollectFramesAfterLoad) return;
        if (frameDrawn && sinceLoad < CollectLatestFrames) return;
        sinceLoad = -1;
        var started = clock.Elapsed.TotalMilliseconds;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastCollectMilliseconds = clock.Elapsed.TotalMilliseconds - started;
    }

    public GameLoop Loop { get; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window is paced to: none follows the loop's target, 0 runs unpaced.</summary>
    public int? FrameRate { get; set; }

    /// <summary>When set, every frame's cost is measured into it (pacing included).</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Leave out frames that would draw exactly what the window shows (on by default).</summary>
    public bool SkipUnchangedFrames
    {
        get => graphics.SkipUnchangedFrames;
        set => graphics.SkipUnchangedFrames = value;
    }

    /// <summary>Draw only the part of a frame that changed, into a canvas kept between frames (on by default).</summary>
    public bool PartialRedraw
    {
        get => graphics.PartialRedraw;
        set => graphics.PartialRedraw = value;
    }

    /// <summary>Keep what does not move drawn in a texture and draw each frame over a copy of it (on by default).</summary>
    public bool StillLayer
    {
        get => graphics.StillLayer;
        set => graphics.StillLayer = value;
    }

    /// <summary>Draw partial frames straight into the window where its back buffer survives a swap (on by default).</summary>
    public bool UseKeptBackBuffer
    {
        get => graphics.UseKeptBackBuffer;
        set => graphics.UseKeptBackBuffer = value;
    }

    /// <summary>Whether partial frames are being drawn straight into the window (known from the first frame on).</summary>
    public bool DrawsIntoBackBuffer => graphics.DrawsIntoBackBuffer;

    /// <summary>Check every partial frame against the whole frame drawn beside it (slow; tests use it).</summary>
    public bool CheckPartialRedraw
    {
        get => graphics.CheckPartialRedraw;
        set => graphics.CheckPartialRedraw = value;
    }

    /// <summary>Frames drawn only where they changed; partial frames checked and those that differed.</summary>
    public long PartialFrames => graphics.PartialFrames;
    /// <summary>Pixels drawn by the frames that reached the window, summed (a whole frame counts the window).</summary>
    public long PixelsDrawn => graphics.PixelsDrawn;
    /// <summary>Frames drawn over a copy of the still layer, and the times the layer was drawn again.</summary>
    public long LayerFrames => graphics.LayerFrames;
    public long LayerBuilds => graphics.LayerBuilds;
    /// <summary>Pixels the live calls of frames over the layer can touch, summed.</summary>
    public long LivePixels => graphics.LivePixels;
    public long CheckedFrames => graphics.CheckedFrames;
    public long MismatchedFrames => graphics.MismatchedFrames;

    /// <summary>
    /// Opens the window and starts a loop drawing into it; none, with an error, when no window can be opened
    /// (no display). <paramref name="width"/>/<paramref name="height"/> override the remembered size.
    /// </summary>
    public static WindowHost? Open(string? title = null, int? width = null, int? height = null)
    {
        using var probe = DisplayProbe.Open(out var reason);
        if (probe == null)
        {
            Log.Error($"WindowHost: cannot open a window: {reason}; --headless runs without one");
            return null;
        }
        var input = new RaylibInput();
        var loop = new GameLoop(input);
        var w = width ?? Prefs.GetInt(WidthKey, DefaultWidth);
        var h = height ?? Prefs.GetInt(HeightKey, DefaultHeight);
        if (w < MinSide || h < MinSide || w > 16384 || h > 16384) (w, h) = (DefaultWidth, DefaultHeight);

        try
        {
            RaylibLog.Install();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
            // Raylib's own line that the window exists is an information line.
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            RaylibLog.Opening = true;
            Raylib.InitWindow(w, h, title ?? HostOptions.Current.WindowTitle);
            RaylibLog.Opening = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"WindowHost: the Raylib library could not be loaded ({e.Message}); --headless runs without it");
            loop.Dispose();
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("WindowHost: cannot open a window (is a display available? --headless runs without one)");
            loop.Dispose();
            return null;
        }
        // A window is a player's session: sound plays (no device still means silent, never an error).
        AudioSystem.Mode = AudioMode.Device;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back / pause)
        Raylib.SetWindowMinSize(MinSide, MinSide);
        SetIcon();
        FitToMonitor();
        RestorePosition();

        var graphics = new RaylibGraphicsBackend();
        loop.Graphics = graphics;
        RenderSystem.For(loop).Backend = graphics;
        GestureEmulation.Install(loop);
        var host = new WindowHost(loop, input, graphics);
        host.SyncScreenSize();
        return host;
    }

    /// <summary>Puts the window where the player left it, if that place is still on some monitor.</summary>
    static void RestorePosition()
    {
        if (!Prefs.HasKey(XKey) || !Prefs.HasKey(YKey)) return;
        int x = Prefs.GetInt(XKey), y = Prefs.GetInt(YKey);
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // Enough of the title bar must land on the monitor to grab it again.
            if (x >= at.X - 100 && x < at.X + mw - 100 && y >= at.Y && y < at.Y + mh - 50)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    static void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        // Leave room for panels and the title bar; keep the shape.
        var s = Math.Min(mw * 0.95 / w, mh * 0.9 / h);
        Raylib.SetWindowSize(Math.Max(MinSide, (int)(w * s)), Math.Max(MinSide, (int)(h * s)));
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or <paramref name="maxFrames"/> frames have run.
    /// With <paramref name="screenshotPath"/>, the last frame is saved there as a PNG before it is shown.
    /// False when the screenshot could not be written (logged).
    /// </summary>
    public bool Run(long? maxFrames = null, string? screenshotPath = null)
    {
        var shotOk = true;
        while (true)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            Stats?.BeginFrame();
            var drawnBefore = Loop.FramesDrawn;
            var closing = Raylib.WindowShouldClose();
            var lastFrame = closing || (maxFrames is { } mf && FrameCount + 1 >= mf);
            graphics.CaptureRequested = screenshotPath != null && lastFrame;
            graphics.CaptureWhenQuitting = screenshotPath != null;
            Step();
            if (lastFrame || Loop.QuitRequested)
            {
                Stats?.EndFrame(Loop.FramesDrawn != drawnBefore);
                break;
            }
            HandleWindowKeys();
            Pace(frameStart);
            Stats?.EndFrame(Loop.FramesDrawn != drawnBefore);
        }
        if (screenshotPath != null)
        {
            var shot = graphics.CapturedFrame;
            if (shot == null)
            {
                Log.Error($"WindowHost: no frame was captured for '{screenshotPath}'");
                shotOk = false;
            }
            else shotOk = shot.SavePng(screenshotPath);
        }
        return shotOk;
    }

    /// <summary>Runs one frame now, its length the real time since the last one, without waiting for the frame rate.</summary>
    public void Step()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = lastFrameStart < 0 ? 1.0 / Math.Max(1, Loop.TargetFrameRate) : now - lastFrameStart;
        lastFrameStart = now;
        SyncScreenSize();
        var drawn = Loop.FramesDrawn;
        Loop.RunFrame(dt);
        input.Pump();
        CollectAfterLoad(Loop.FramesDrawn != drawn);
        FrameCount++;
    }

    /// <summary>A frame that only clears the window: the floor any frame on this drawing stack costs.</summary>
    internal void ClearOnlyFrame(Color color)
    {
        Raylib.BeginDrawing();
        graphics.Clear(color);
        Raylib.EndDrawing();
        input.Pump();
    }

    /// <summary>A frame that only copies a window-sized texture into the window: the floor of a frame drawn over the still layer.</summary>
    internal void CopyOnlyFrame()
    {
        Raylib.BeginDrawing();
        graphics.CopyLayerOnly();
        Raylib.EndDrawing();
        input.Pump();
    }

    static unsafe void SetIcon()
    {
        if (HostOptions.Current.WindowIcon is not { } paint) return;
        try
        {
            var pic = paint();
            fixed (byte* pixels = pic.Pixels)
            {
                // The window keeps its own copy of the pixels.
                Raylib.SetWindowIcon(new Image { Data = pixels, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        catch (Exception e)
        {
            Log.Warning($"WindowHost: the window icon could not be set ({e.Message}); the platform's own is shown.");
        }
    }

    void Pace(double frameStart)
    {
        var rate = FrameRate ?? Loop.TargetFrameRate;
        if (rate <= 0) return;
        var budget = 1.0 / rate;
        while (true)
        {
            var left = budget - (clock.Elapsed.TotalSeconds - frameStart);
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            input.Pump();
        }
    }

    void HandleWindowKeys()
    {
        var f = Loop.Input;
        var alt = f.KeyHeld[(int)Key.LeftAlt] || f.KeyHeld[(int)Key.RightAlt];
        if (f.KeyDown[(int)Key.F11] || (alt && f.KeyDown[(int)Key.Enter])) ToggleFullscreen();
    }

    /// <summary>Switches between the window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        SyncScreenSize();
    }

    public bool IsFullscreen => fullscreen;

    void SyncScreenSize()
    {
        Loop.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        Loop.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        Loop.HasFocus = Raylib.IsWindowFocused();
        Loop.IsMinimized = Raylib.IsWindowMinimized();
    }

    /// <summary>Remembers the window size, runs the quit steps, then closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var (w, h) = fullscreen ? (windowedWidth, windowedHeight) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w >= MinSide && h >= MinSide)
        {
            Prefs.SetInt(WidthKey, w);
            Prefs.SetInt(HeightKey, h);
        }
        if (!fullscreen && !Raylib.IsWindowMinimized())
        {
            var at = Raylib.GetWindowPosition();
            if (float.IsFinite(at.X) && float.IsFinite(at.Y))
            {
                Prefs.SetInt(XKey, (int)at.X);
                Prefs.SetInt(YKey, (int)at.Y);
            }
        }
        Loop.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Sends Raylib's warnings and errors to our log; its chatter stays out.</summary>
internal static unsafe class RaylibLog
{
    static bool installed;

    /// <summary>
    /// While the window is being opened. Raylib goes on past a window the platform failed to create and crashes the
    /// process on it before returning, so the first fatal platform error of the start ends the run here instead.
    /// </summary>
    internal static volatile bool Opening;

    /// <summary>Exit code of a start whose window could not be created.</summary>
    public const int WindowFailedExit = 1;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (Opening && OpeningEnds(line, out var fatal))
            {
                Opening = false;
                if (fatal)
                {
                    Log.Error($"WindowHost: could not open the window ({line}); --headless runs without one");
                    Environment.Exit(WindowFailedExit);
                }
            }
            if (level < (int)TraceLogLevel.Warning) return;
            var message = "Raylib: " + line;
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else Log.Warning(message);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    /// <summary>
    /// Whether a line of Raylib's start decides it: the window exists, or the platform failed before it did
    /// (<paramref name="fatal"/>). GLFW's "feature unavailable / unimplemented" errors (65548, 65549) leave the
    /// window working.
    /// </summary>
    internal static bool OpeningEnds(string line, out bool fatal)
    {
        fatal = false;
        if (line.StartsWith("DISPLAY: Device initialized successfully", StringComparison.Ordinal)) return true;
        if (!line.StartsWith("GLFW: Error: ", StringComparison.Ordinal)) return false;
        var code = line.AsSpan("GLFW: Error: ".Length);
        var end = code.IndexOf(' ');
        if (end >= 0) code = code[..end];
        if (code is "65548" or "65549") return false;
        fatal = true;
        return true;
    }
}

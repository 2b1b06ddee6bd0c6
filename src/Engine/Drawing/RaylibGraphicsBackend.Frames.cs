using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LoopQuest.Engine;

// Which frames reach the screen, and how much of them is drawn again.
//
// On a software renderer filling the window is most of a frame's cost, so a frame is drawn in three steps:
// 1. A dry run of the frame's drawing (the loop's draw systems with every call only noted): each call's hash and
//    the box of pixels it can touch.
// 2. A frame whose calls all equal those on screen is left out (the window is still drawn again at least every
//    RefreshSeconds, and after a resize or a change of focus).
// 3. Otherwise the frame is drawn with a scissor round the calls that differ from last frame's (their old and
//    new boxes). A pixel outside that box is touched by the same calls in the same order in both frames, so it
//    keeps its colour. Where the window's back buffer still holds the last frame after a swap (software
//    renderers copy it out rather than flip; a probe at start finds out), the frame is drawn straight into it.
//    Elsewhere it is drawn into a window-sized canvas that keeps the last frame, copied to the window with one
//    framebuffer blit, which on a software renderer costs about as much as the bare frame. Frames that draw
//    into render textures, or follow a texture change the hashes cannot see, are drawn whole.
internal sealed unsafe partial class RaylibGraphicsBackend
{
    enum CanvasMode { Direct, Full, Partial }

    const int MaxTrackedCalls = 8192;
    // Past this share of the window a partial redraw saves little, and the whole frame is drawn.
    const float MaxDirtyShare = 0.6f;
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    bool probing, probed, forceShow;
    ulong probeHash, shownHash, callHash;
    bool contentChanged = true;
    double lastPresented = double.NegativeInfinity, lastWhole = double.NegativeInfinity;
    bool lastFocused;

    // The calls of the dry run and of the frame on screen: hash and box, by index among the window's calls.
    ulong[] callHashes = new ulong[MaxTrackedCalls], shownHashes = new ulong[MaxTrackedCalls];
    RectF[] callBoxes = new RectF[MaxTrackedCalls], shownBoxes = new RectF[MaxTrackedCalls];
    int screenCalls, shownCalls;
    bool overflow, shownOverflow, textureDrawn;
    RectF callBox;

    CanvasMode mode;
    RectF dirty;
    RenderTexture2D canvas, reference;
    // The canvas (or, when the back buffer is kept, the back buffer) holds the frame last shown.
    bool canvasValid;
    bool? backBufferKept;

    /// <summary>Leave out frames that would draw what the screen already shows (on unless the host turns it off).</summary>
    public bool SkipUnchangedFrames { get; set; } = true;
    /// <summary>Longest time an unchanged screen goes without being drawn again (so damage from other windows heals).</summary>
    public double RefreshSeconds { get; set; } = 0.5;
    /// <summary>Draw only the part of a frame that changed, into a canvas kept between frames (on unless turned off).</summary>
    public bool PartialRedraw { get; set; } = true;
    /// <summary>
    /// Longest time partial frames go straight into the back buffer without a whole one, so a buffer that stops
    /// being kept (a compositor changing how it swaps) heals.
    /// </summary>
    public double WholeFrameSeconds { get; set; } = 2.0;
    /// <summary>Draw partial frames straight into the window when its back buffer survives a swap (on unless turned off).</summary>
    public bool UseKeptBackBuffer
    {
        get => useKeptBackBuffer;
        set
        {
            // The other place does not hold the last frame: the next one is drawn whole.
            if (value != useKeptBackBuffer) canvasValid = false;
            useKeptBackBuffer = value;
        }
    }
    bool useKeptBackBuffer = true;
    /// <summary>Whether partial frames go straight into the window's back buffer rather than through the canvas.</summary>
    public bool DrawsIntoBackBuffer => UseKeptBackBuffer && backBufferKept == true;
    /// <summary>Check every partial frame against a whole one drawn beside it (slow; for tests).</summary>
    public bool CheckPartialRedraw { get; set; }
    /// <summary>Frames drawn only where they changed.</summary>
    public long PartialFrames { get; private set; }
    /// <summary>Partial frames checked, and those that differed from the whole frame.</summary>
    public long CheckedFrames { get; private set; }
    public long MismatchedFrames { get; private set; }

    static RectF FullScreen => new(-4, -4, Raylib.GetScreenWidth() + 8, Raylib.GetScreenHeight() + 8);

    public bool BeginProbe()
    {
        // Found out before anything is on screen, so the probe's two dark frames are never seen over the game.
        if (PartialRedraw && UseKeptBackBuffer) backBufferKept ??= ProbeBackBuffer();
        var focused = Raylib.IsWindowFocused();
        // Shown even if unchanged: a picture is being taken, the refresh is due, focus moved, or skipping is off.
        forceShow = !SkipUnchangedFrames || CaptureRequested
            || (CaptureWhenQuitting && GameLoop.Current is { QuitRequested: true })
            || focused != lastFocused || Raylib.GetTime() - lastPresented >= RefreshSeconds;
        lastFocused = focused;
        mode = CanvasMode.Direct;
        // No dry run when a texture changed under the hashes or the window changed size: draw it all afresh.
        if (contentChanged || Raylib.IsWindowResized() || !(SkipUnchangedFrames || PartialRedraw))
        {
            canvasValid = false;
            shownCalls = 0;
            return false;
        }
        probing = true;
        probed = true;
        StartHash();
        return true;
    }

    public bool EndProbe()
    {
        probing = false;
        target = null;
        var changed = forceShow || probeHash != shownHash;
        if (changed) Plan();
        return changed;
    }

    public void SkipFrame()
    {
        probed = false;
        Raylib.PollInputEvents();
    }

    void Plan()
    {
        mode = CanvasMode.Direct;
        if (!PartialRedraw || textureDrawn || overflow
            || Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight()
            || (!DrawsIntoBackBuffer && !EnsureCanvas()))
            return;
        mode = CanvasMode.Full;
        if (!canvasValid || shownOverflow) return;
        if (DrawsIntoBackBuffer && Raylib.GetTime() - lastWhole >= WholeFrameSeconds) return;
        var any = false;
        var box = default(RectF);
        var n = Math.Max(screenCalls, shownCalls);
        for (var i = 0; i < n; i++)
        {
            var now = i < screenCalls;
            var before = i < shownCalls;
            if (now && before && callHashes[i] == shownHashes[i]) continue;
            if (now) Union(ref box, ref any, callBoxes[i]);
            if (before) Union(ref box, ref any, shownBoxes[i]);
        }
        var screen = new RectF(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        box = any ? box.Intersect(screen) : default;
        if (box.Width * box.Height > MaxDirtyShare * screen.Width * screen.Height) return;
        mode = CanvasMode.Partial;
        // Whole pixels, so the scissor never cuts a pixel a changed call touched.
        var x0 = MathF.Floor(box.X);
        var y0 = MathF.Floor(box.Y);
        dirty = new RectF(x0, y0, MathF.Ceiling(box.Right) - x0, MathF.Ceiling(box.Bottom) - y0);
    }

    static void Union(ref RectF box, ref bool any, RectF add)
    {
        if (add.Width <= 0 || add.Height <= 0) return;
        if (!any)
        {
            box = add;
            any = true;
            return;
        }
        box = RectF.FromMinMax(Vector2.Min(box.Min, add.Min), Vector2.Max(box.Max, add.Max));
    }

    /// <summary>
    /// Two nearly black frames one step of blue apart are shown (at the first frame, before the game draws any);
    /// if the back buffer then holds the second, a swap
    /// keeps it, and a frame may be drawn over the last one in part. Anything else (a flip between buffers, an
    /// undefined buffer, a failed read) leaves the canvas in charge.
    /// </summary>
    static bool ProbeBackBuffer()
    {
        for (var i = 1; i <= 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, i, 255));
            Raylib.EndDrawing();
        }
        Raylib.BeginDrawing();
        var px = Rlgl.ReadScreenPixels(1, 1);
        var kept = px != null && px[0] == 0 && px[1] == 0 && px[2] == 2;
        if (px != null) Raylib.MemFree(px);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        Log.Info($"Graphics: the back buffer {(kept ? "survives" : "does not survive")} a swap; partial frames are drawn {(kept ? "straight into the window" : "through a canvas")}");
        return kept;
    }

    bool EnsureCanvas()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (canvas.Id != 0 && canvas.Texture.Width == w && canvas.Texture.Height == h) return true;
        if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
        canvasValid = false;
        canvas = w > 0 && h > 0 ? LoadColourTarget(w, h) : default;
        return canvas.Id != 0;
    }

    /// <summary>A render texture with colour only: 2D drawing never tests depth, so a depth buffer would only hold memory.</summary>
    static RenderTexture2D LoadColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Starts drawing the frame into the canvas when the plan says so (right after the window's frame begins).</summary>
    void BeginCanvas()
    {
        if (mode == CanvasMode.Direct) return;
        if (!DrawsIntoBackBuffer)
        {
            Raylib.BeginTextureMode(canvas);
            ApplyBlend();
        }
        if (mode == CanvasMode.Partial) ApplyClip(dirty);
    }

    /// <summary>Ends the canvas and copies it to the window; remembers the frame's calls for the next comparison.</summary>
    void FinishCanvas()
    {
        if (mode != CanvasMode.Direct)
        {
            Rlgl.DrawRenderBatchActive();
            if (mode == CanvasMode.Partial) Raylib.EndScissorMode();
            var intoBackBuffer = DrawsIntoBackBuffer;
            if (!intoBackBuffer)
            {
                Raylib.EndTextureMode();
                ApplyBlend();
            }
            canvasValid = true;
            if (mode == CanvasMode.Full) lastWhole = Raylib.GetTime();
            if (mode == CanvasMode.Partial)
            {
                PartialFrames++;
                if (CheckPartialRedraw) pendingCheck = true;
            }
            if (!intoBackBuffer) Blit(canvas, 0);
        }
        else canvasValid = false;
        if (probed)
        {
            (callHashes, shownHashes) = (shownHashes, callHashes);
            (callBoxes, shownBoxes) = (shownBoxes, callBoxes);
            shownCalls = screenCalls;
            shownOverflow = overflow;
        }
        else
        {
            shownCalls = 0;
            canvasValid = false;
        }
        probed = false;
        mode = CanvasMode.Direct;
    }

    static void Blit(RenderTexture2D from, uint to)
    {
        int w = from.Texture.Width, h = from.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>A clip as the scissor may apply it: inside the changed box during a partial frame.</summary>
    RectF Scissored(RectF r)
    {
        if (mode != CanvasMode.Partial) return r;
        var cut = r.Intersect(dirty);
        return cut.Width > 0 && cut.Height > 0 ? cut : new RectF(dirty.X, dirty.Y, 0, 0);
    }

    // The check: the frame is drawn a second time, whole, into a reference texture, and the two are compared.
    bool pendingCheck;

    /// <summary>True when the last frame was drawn in part and is to be checked against a whole drawing of it.</summary>
    public bool BeginReferencePass()
    {
        if (!pendingCheck) return false;
        pendingCheck = false;
        var screen = DrawsIntoBackBuffer;
        int w = screen ? Raylib.GetRenderWidth() : canvas.Texture.Width, h = screen ? Raylib.GetRenderHeight() : canvas.Texture.Height;
        if (reference.Id == 0 || reference.Texture.Width != w || reference.Texture.Height != h)
        {
            if (reference.Id != 0) Raylib.UnloadRenderTexture(reference);
            reference = LoadColourTarget(w, h);
        }
        probing = false;
        mode = CanvasMode.Direct;
        Raylib.BeginTextureMode(reference);
        ApplyBlend();
        return true;
    }

    public void EndReferencePass()
    {
        ResetState();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        ApplyBlend();
        // Drawn into the back buffer, the partial frame is still there after the swap (that is what the probe found).
        var a = DrawsIntoBackBuffer ? Raylib.LoadImageFromScreen() : Raylib.LoadImageFromTexture(canvas.Texture);
        var b = Raylib.LoadImageFromTexture(reference.Texture);
        // The window reads top-down; a render texture holds its rows the other way up.
        if (DrawsIntoBackBuffer) Raylib.ImageFlipVertical(&a);
        Raylib.ImageFormat(&a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(&b, PixelFormat.UncompressedR8G8B8A8);
        var pa = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4);
        var pb = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4);
        var differing = 0;
        for (var i = 0; i < pa.Length; i += 4)
            // Colour only, one step of rounding allowed: blending into a texture may round differently.
            if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2) differing++;
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        CheckedFrames++;
        if (differing > 0)
        {
            MismatchedFrames++;
            Log.Warning($"Graphics: a frame drawn in part ({dirty.X},{dirty.Y} {dirty.Width}x{dirty.Height}) differs from the whole frame in {differing} pixels");
        }
        // The canvas stays as the partial frame left it; its calls are the ones just compared.
    }

    void StartHash()
    {
        if (probing)
        {
            screenCalls = 0;
            overflow = false;
            textureDrawn = false;
        }
        callHash = 0;
        probeHash = 14695981039346656037UL;
        Mix(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Mix(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Called by every drawing call after it is hashed and boxed: true when the call must not reach the GPU (a dry
    /// run). Notes the call among the window's calls.
    /// </summary>
    bool Drop()
    {
        if (target != null)
        {
            callHash = 0;
            return probing;
        }
        // Only the dry run is noted: its boxes are the ones the next frame is compared with.
        if (probing)
        {
            if (screenCalls < MaxTrackedCalls)
            {
                callHashes[screenCalls] = callHash;
                callBoxes[screenCalls] = callBox;
            }
            else overflow = true;
            screenCalls++;
        }
        callHash = 0;
        return probing;
    }

    void Mix(ulong v)
    {
        probeHash ^= v;
        probeHash *= 1099511628211UL;
        probeHash ^= probeHash >> 29;
        callHash ^= v + 0x9E3779B97F4A7C15UL + (callHash << 6) + (callHash >> 2);
    }

    void Mix(int a, int b) => Mix((ulong)(uint)a << 32 | (uint)b);
    void Mix(float a, float b) => Mix((ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b));
    void Mix(Vector2 v) => Mix(v.X, v.Y);
    void Mix(RectF r) { Mix(r.X, r.Y); Mix(r.Width, r.Height); }
    void Mix(Color c) { Mix(c.R, c.G); Mix(c.B, c.A); }
    void Mix(object o) => Mix((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));

    static RectF BoxOf(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float margin)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X - margin, min.Y - margin, max.X - min.X + 2 * margin, max.Y - min.Y + 2 * margin);
    }

    static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    RectF TextBox(RlFont f, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, float rotation)
    {
        var extent = MeasureText(f, text, size, spacing);
        // Glyphs can reach past their advance (italics, accents): a generous margin.
        var margin = size * 0.5f + 2;
        if (rotation == 0) return new RectF(position.X - margin, position.Y - margin, extent.X + 2 * margin, extent.Y + 2 * margin);
        var turn = Matrix3x2.CreateRotation(-rotation * MathF.PI / 180f, position);
        return BoxOf(Vector2.Transform(position, turn), Vector2.Transform(position + new Vector2(extent.X, 0), turn),
            Vector2.Transform(position + extent, turn), Vector2.Transform(position + new Vector2(0, extent.Y), turn), margin);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LoopQuest.Engine;

// The Raylib side of the redraw policy (RedrawPolicy decides; this draws): the back buffer probe, the canvas a
// partial frame is drawn into where the back buffer does not survive a swap, the still layer's texture and its
// copy, and the check of a partial frame against a whole one. Frames that draw into render textures, or follow
// a texture change the hashes cannot see, are drawn whole.
internal sealed unsafe partial class RaylibGraphicsBackend
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    readonly RedrawPolicy policy = new();
    bool probed, forceShow;
    bool contentChanged = true;
    double lastPresented = double.NegativeInfinity, lastWhole = double.NegativeInfinity;
    bool lastFocused;

    RenderTexture2D canvas, reference, layer;
    // The canvas (or, when the back buffer is kept, the back buffer) holds the frame last shown.
    bool canvasValid;
    bool? backBufferKept;

    // A layer is drawn whole, whatever the frame's plan.
    RedrawPolicy.Canvas mode => policy.Current == RedrawPolicy.Pass.Layer ? RedrawPolicy.Canvas.Direct : policy.Mode;
    RectF dirty => policy.Dirty;

    /// <summary>Leave out frames that would draw what the screen already shows (on unless the host turns it off).</summary>
    public bool SkipUnchangedFrames { get => policy.SkipUnchangedFrames; set => policy.SkipUnchangedFrames = value; }
    /// <summary>Longest time an unchanged screen goes without being drawn again (so damage from other windows heals).</summary>
    public double RefreshSeconds { get => policy.RefreshSeconds; set => policy.RefreshSeconds = value; }
    /// <summary>Draw only the part of a frame that changed, into a canvas kept between frames (on unless turned off).</summary>
    public bool PartialRedraw { get => policy.PartialRedraw; set => policy.PartialRedraw = value; }
    /// <summary>Keep what does not move drawn in a texture and draw over a copy of it (on unless turned off).</summary>
    public bool StillLayer { get => policy.StillLayer; set => policy.StillLayer = value; }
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
    /// <summary>Frames drawn over a copy of the still layer, and the times the layer was drawn again.</summary>
    public long LayerFrames { get; private set; }
    public long LayerBuilds { get; private set; }
    /// <summary>Pixels the live calls of those frames can touch, summed (what a frame over the layer draws besides the copy).</summary>
    public long LivePixels { get; private set; }
    /// <summary>Pixels drawn by the frames that reached the window (a whole frame counts the window).</summary>
    public long PixelsDrawn { get; private set; }
    /// <summary>Partial frames checked, and those that differed from the whole frame.</summary>
    public long CheckedFrames { get; private set; }
    public long MismatchedFrames { get; private set; }

    static RectF FullScreen => new(-4, -4, Raylib.GetScreenWidth() + 8, Raylib.GetScreenHeight() + 8);

    bool probing => policy.Current == RedrawPolicy.Pass.Probe;

    void StartHash(RedrawPolicy.Pass pass) =>
        policy.Start(pass, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public bool BeginProbe()
    {
        // Found out before anything is on screen, so the probe's two dark frames are never seen over the game.
        if ((PartialRedraw || CheckPartialRedraw) && UseKeptBackBuffer) backBufferKept ??= ProbeBackBuffer();
        var focused = Raylib.IsWindowFocused();
        // Shown even if unchanged: a picture is being taken, the refresh is due, focus moved, or skipping is off.
        forceShow = !SkipUnchangedFrames || CaptureRequested
            || (CaptureWhenQuitting && GameLoop.Current is { QuitRequested: true })
            || focused != lastFocused || Raylib.GetTime() - lastPresented >= RefreshSeconds;
        lastFocused = focused;
        // No dry run when a texture changed under the hashes or the window changed size: draw it all afresh.
        if (contentChanged || Raylib.IsWindowResized() || !policy.WantsDryRun)
        {
            canvasValid = false;
            policy.Forget();
            return false;
        }
        probed = true;
        StartHash(RedrawPolicy.Pass.Probe);
        return true;
    }

    public bool EndProbe()
    {
        target = null;
        var sameSize = Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
        var canPartial = sameSize && (DrawsIntoBackBuffer || EnsureCanvas());
        var wholeDue = DrawsIntoBackBuffer && Raylib.GetTime() - lastWhole >= WholeFrameSeconds;
        var draw = policy.Plan(forceShow, canPartial, canvasValid, wholeDue, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The layer is copied texel for texel: only where the window's pixels are its own.
        if (draw && policy.Layer != RedrawPolicy.LayerUse.None && (!sameSize || !EnsureLayer())) policy.SkipLayer();
        return draw;
    }

    public void SkipFrame()
    {
        probed = false;
        policy.EndPass();
        Raylib.PollInputEvents();
    }

    public bool BeginLayerPass()
    {
        if (policy.Layer != RedrawPolicy.LayerUse.Rebuild) return false;
        Raylib.BeginTextureMode(layer);
        ApplyBlend();
        policy.BeginLayer();
        return true;
    }

    public void EndLayerPass()
    {
        ResetState();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        ApplyBlend();
        policy.EndLayer();
        LayerBuilds++;
    }

    bool EnsureLayer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (layer.Id != 0 && layer.Texture.Width == w && layer.Texture.Height == h) return true;
        if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
        policy.LoseLayer();
        layer = w > 0 && h > 0 ? LoadColourTarget(w, h) : default;
        return layer.Id != 0;
    }

    internal void CopyLayerOnly()
    {
        if (EnsureLayer()) CopyLayer();
    }

    /// <summary>
    /// The still layer as the frame's first drawing, texel for texel: a framebuffer copy (on a software renderer a
    /// fifth cheaper than drawing it as a texture), only over the changed box in a partial frame.
    /// </summary>
    void CopyLayer()
    {
        int w = layer.Texture.Width, h = layer.Texture.Height;
        var into = mode != RedrawPolicy.Canvas.Direct && !DrawsIntoBackBuffer ? canvas.Id : 0u;
        var box = mode == RedrawPolicy.Canvas.Partial ? dirty : new RectF(0, 0, w, h);
        // Framebuffer rows run bottom-up.
        int x0 = (int)box.X, x1 = (int)box.Right, y0 = h - (int)box.Bottom, y1 = h - (int)box.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into);
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, into);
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
        if (DrawsIntoBackBuffer) return true;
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
        if (mode != RedrawPolicy.Canvas.Direct)
        {
            if (!DrawsIntoBackBuffer)
            {
                Raylib.BeginTextureMode(canvas);
                ApplyBlend();
            }
            if (mode == RedrawPolicy.Canvas.Partial) ApplyClip(dirty);
        }
        if (policy.Layer == RedrawPolicy.LayerUse.Use) CopyLayer();
    }

    /// <summary>Ends the canvas and copies it to the window; remembers the frame's calls for the next comparison.</summary>
    void FinishCanvas()
    {
        var screenPixels = (long)Raylib.GetScreenWidth() * Raylib.GetScreenHeight();
        if (policy.Layer == RedrawPolicy.LayerUse.Use)
        {
            LayerFrames++;
            LivePixels += (long)policy.LivePixels;
        }
        var check = CheckPartialRedraw && (mode == RedrawPolicy.Canvas.Partial || policy.Layer == RedrawPolicy.LayerUse.Use);
        if (mode != RedrawPolicy.Canvas.Direct)
        {
            Rlgl.DrawRenderBatchActive();
            if (mode == RedrawPolicy.Canvas.Partial) Raylib.EndScissorMode();
            var intoBackBuffer = DrawsIntoBackBuffer;
            if (!intoBackBuffer)
            {
                Raylib.EndTextureMode();
                ApplyBlend();
            }
            canvasValid = true;
            if (mode == RedrawPolicy.Canvas.Full) lastWhole = Raylib.GetTime();
            PixelsDrawn += mode == RedrawPolicy.Canvas.Partial ? (long)(dirty.Width * dirty.Height) : screenPixels;
            if (mode == RedrawPolicy.Canvas.Partial) PartialFrames++;
            if (check) pendingCheck = true;
            if (!intoBackBuffer) Blit(canvas, 0);
        }
        else
        {
            canvasValid = false;
            PixelsDrawn += screenPixels;
            // A whole frame over the layer can be read back only where the back buffer survives the swap.
            if (check && backBufferKept == true) pendingCheck = true;
        }
        checkFromScreen = mode == RedrawPolicy.Canvas.Direct || DrawsIntoBackBuffer;
        if (!probed) canvasValid = false;
        policy.Shown(probed);
        probed = false;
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
        if (mode != RedrawPolicy.Canvas.Partial) return r;
        var cut = r.Intersect(dirty);
        return cut.Width > 0 && cut.Height > 0 ? cut : new RectF(dirty.X, dirty.Y, 0, 0);
    }

    // The check: the frame is drawn a second time, whole, into a reference texture, and the two are compared.
    bool pendingCheck, checkFromScreen;

    /// <summary>True when the last frame was drawn in part or over the layer and is to be checked against a whole drawing of it.</summary>
    public bool BeginReferencePass()
    {
        if (!pendingCheck) return false;
        pendingCheck = false;
        var screen = checkFromScreen;
        int w = screen ? Raylib.GetRenderWidth() : canvas.Texture.Width, h = screen ? Raylib.GetRenderHeight() : canvas.Texture.Height;
        if (reference.Id == 0 || reference.Texture.Width != w || reference.Texture.Height != h)
        {
            if (reference.Id != 0) Raylib.UnloadRenderTexture(reference);
            reference = LoadColourTarget(w, h);
        }
        policy.EndPass();
        Raylib.BeginTextureMode(reference);
        ApplyBlend();
        plainQuads = true;
        return true;
    }

    public void EndReferencePass()
    {
        plainQuads = false;
        ResetState();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        ApplyBlend();
        // Drawn into the back buffer, the frame is still there after the swap (that is what the probe found).
        var a = checkFromScreen ? Raylib.LoadImageFromScreen() : Raylib.LoadImageFromTexture(canvas.Texture);
        var b = Raylib.LoadImageFromTexture(reference.Texture);
        // The window reads top-down; a render texture holds its rows the other way up.
        if (checkFromScreen) Raylib.ImageFlipVertical(&a);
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

    /// <summary>Notes a call with the box of pixels it can touch: true when it must not reach the GPU (see <see cref="RedrawPolicy.Drop"/>).</summary>
    bool Drop(RectF box, bool isState = false)
    {
        policy.CallBox = box;
        return policy.Drop(target == null, isState);
    }

    void Mix(ulong v) => policy.Mix(v);
    void Mix(int a, int b) => policy.Mix(a, b);
    void Mix(float a, float b) => policy.Mix(a, b);
    void Mix(Vector2 v) => policy.Mix(v);
    void Mix(RectF r) => policy.Mix(r);
    void Mix(Color c) => policy.Mix(c);
    void Mix(object o) => policy.Mix(o);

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

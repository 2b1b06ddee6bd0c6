using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LoopQuest.Engine;

/// <summary>
/// The window's drawing backend over Raylib. Needs an open window (the window host makes one first).
/// Sprites with a grey-scale amount or inside a mask go through one shared sprite shader; everything
/// else uses Raylib's default shader, so ordinary frames never switch shaders.
/// </summary>
internal sealed unsafe partial class RaylibGraphicsBackend : IGraphicsBackend, IFrameGraphics, IDisposable
{
    sealed class RlTexture : Texture
    {
        public RlTexture(string name, Texture2D native) : base(name, native.Width, native.Height) => Native = native;
        public Texture2D Native;
        public bool? AppliedSmooth;
        /// <summary>Farthest a visible texel lies from the picture's centre, in texels.</summary>
        public float ContentRadius = float.PositiveInfinity;
        /// <summary>Which cells of a <see cref="CellGrid"/> × <see cref="CellGrid"/> grid over the picture hold a visible texel; none when drawing it whole is as cheap.</summary>
        public bool[]? Cells;
        /// <summary>The band round the centre that holds everything visible, when drawing only it is cheaper than the cells.</summary>
        public PictureBand? Band;

        public void Outline(Picture picture)
        {
            ContentRadius = RaylibGraphicsBackend.ContentRadius(picture);
            Cells = ContentCells(picture);
            Band = PictureBand.Find(picture);
            var cellArea = Cells == null ? (float)Width * Height : Cells.Count(c => c) * ((float)Width / CellGrid) * ((float)Height / CellGrid);
            if (Band is { } band && band.Area < cellArea * 0.8f) Cells = null;
            else Band = null;
        }
    }

    // A picture whose transparent part is drawn cell by cell leaves those cells' pixels unshaded: a ring's band
    // is a small part of its square, and on a software renderer every shaded pixel costs.
    const int CellGrid = 16, MinCellTexels = 8;

    sealed class RlFont(string name, int size, bool isDefault, Raylib_cs.Font native) : Font(name, size, isDefault)
    {
        public readonly Raylib_cs.Font Native = native;
    }

    /// <summary>
    /// An off-screen target together with its colour texture. ColorTexture wraps the same GPU
    /// texture as the framebuffer, so it can be drawn like a sprite, and it goes when the target is
    /// released. Its ContentRadius stays infinite because its pixels are not known here, so QuadBox
    /// uses the quad's full box.
    /// </summary>
    sealed class RlRenderTexture : RenderTexture
    {
        public RlRenderTexture(RenderTexture2D native) : base(native.Texture.Width, native.Texture.Height)
        {
            Native = native;
            ColorTexture = new RlTexture("render texture", native.Texture);
            // A target the GPU refused is framebuffer 0, the screen: nothing may draw into it or read it back as this.
            IsLoaded = ColorTexture.IsLoaded = native.Id != 0;
        }

        public readonly RenderTexture2D Native;
        public override Texture ColorTexture { get; }
    }

    /// <summary>
    /// The attribute names, mvp, texture0 and colDiffuse are the names Raylib looks for when it
    /// loads a shader and fills in by itself. Renaming one would leave it unset. The names with a
    /// leading underscore are set by SetShader and ApplyMaskUniforms.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // _MaskRow0/1 map a fragment's window coordinates to the mask quad's 0..1 coordinates.
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _GrayscaleAmount;
        uniform int _MaskMode;
        uniform sampler2D _MaskTex;
        uniform vec3 _MaskRow0;
        uniform vec3 _MaskRow1;
        uniform vec4 _MaskRect;
        uniform float _MaskCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(l), clamp(_GrayscaleAmount, 0.0, 1.0));
            if (_MaskMode != 0)
            {
                vec3 f = vec3(gl_FragCoord.xy, 1.0);
                vec2 q = vec2(dot(_MaskRow0, f), dot(_MaskRow1, f));
                float a = 0.0;
                if (q.x >= 0.0 && q.x <= 1.0 && q.y >= 0.0 && q.y <= 1.0)
                    a = texture(_MaskTex, _MaskRect.xy + q * _MaskRect.zw).a;
                if ((a > _MaskCutoff) != (_MaskMode == 1)) discard;
            }
            finalColor = c;
        }
        """;

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// Open clips, innermost on top. Each entry is already cut to the one below it, so the top
    /// alone is the region in force.
    /// </summary>
    readonly Stack<RectF> clips = new();
    readonly RlFont defaultFont;
    readonly int[] codepoints = MakeCodepoints();
    /// <summary>
    /// Scratch buffer for text handed to Raylib. The next EncodeUtf8 overwrites it, so its contents
    /// hold only until then.
    /// </summary>
    byte[] utf8 = new byte[256];
    Shader shader;
    int locGray, locMaskMode, locMaskTex, locMaskRow0, locMaskRow1, locMaskRect, locMaskCutoff;
    bool shaderOn;
    /// <summary>
    /// The grey amount last sent to the shader; -1 marks it as unknown, so the next SetShader must
    /// send it.
    /// </summary>
    float shaderGray;
    bool maskOn;
    MaskShape mask;
    /// <summary>
    /// Where drawing goes: null is the window. A dry run sets it too, without binding anything.
    /// </summary>
    RlRenderTexture? target;
    bool disposed;

    public RaylibGraphicsBackend()
    {
        defaultFont = new RlFont("default", 10, true, Raylib.GetFontDefault());
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error("Graphics: the sprite shader did not compile; grey-scale and masks are off");
        locGray = Raylib.GetShaderLocation(shader, MaterialPropertyBlock.GrayscaleAmount);
        locMaskMode = Raylib.GetShaderLocation(shader, "_MaskMode");
        locMaskTex = Raylib.GetShaderLocation(shader, "_MaskTex");
        locMaskRow0 = Raylib.GetShaderLocation(shader, "_MaskRow0");
        locMaskRow1 = Raylib.GetShaderLocation(shader, "_MaskRow1");
        locMaskRect = Raylib.GetShaderLocation(shader, "_MaskRect");
        locMaskCutoff = Raylib.GetShaderLocation(shader, "_MaskCutoff");
        // Mirrored quads wind the other way round, as do the quads DrawLine builds, and culling
        // would drop them.
        Rlgl.DisableBackfaceCulling();
        ApplyBlend();
    }

    /// <summary>
    /// Raylib hands back its default shader when compiling fails, so that id counts as failure just
    /// as 0 does. The same test keeps Dispose from unloading the default shader.
    /// </summary>
    bool ShaderUsable => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    public bool IsHeadless => false;
    public int TargetWidth => target?.Width ?? Raylib.GetScreenWidth();
    public int TargetHeight => target?.Height ?? Raylib.GetScreenHeight();

    /// <summary>When set, the next <see cref="EndFrame"/> reads the finished frame into <see cref="CapturedFrame"/> before presenting it.</summary>
    public bool CaptureRequested { get; set; }
    /// <summary>When set, a frame in which the game asked to quit is captured too (it is the last one shown).</summary>
    public bool CaptureWhenQuitting { get; set; }
    /// <summary>
    /// Null until a frame has been captured; afterwards it keeps the latest capture until another
    /// replaces it.
    /// </summary>
    public Picture? CapturedFrame { get; private set; }

    // Frame

    public void BeginFrame()
    {
        StartHash(RedrawPolicy.Pass.Frame);
        Raylib.BeginDrawing();
        ApplyBlend();
        BeginCanvas();
    }

    public void EndFrame()
    {
        ResetState();
        FinishCanvas();
        contentChanged = false;
        lastPresented = Raylib.GetTime();
        if (CaptureRequested || (CaptureWhenQuitting && GameLoop.Current is { QuitRequested: true }))
        {
            CapturedFrame = CaptureScreen();
            CaptureRequested = false;
        }
        Raylib.EndDrawing();
    }

    static void ApplyBlend()
    {
        // Colour blends with alpha, alpha accumulates as coverage, so pictures read back stay opaque where the board is.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // The factors are set first because switching to this mode is what applies them. Example
        // for alpha: a half-transparent sprite (0.5) over an opaque board (1) gives 0.5 + 1 × 0.5
        // = 1, where the colour factors would give 0.5 × 0.5 + 0.5 = 0.75 and leave a see-through
        // patch in a picture read back.
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Closes whatever the drawing code left open, so that it does not leak into the next frame.
    /// EndReferencePass relies on it too.
    /// </summary>
    void ResetState()
    {
        if (maskOn) EndMask();
        while (clips.Count > 0) PopClip();
        SetShader(0);
        if (target != null) EndRenderTexture();
    }

    // Textures

    public Texture? LoadTexture(string path)
    {
        var data = BoundedFile.TryReadAllBytes(path, out _, BoundedFile.MaxAssetBytes);
        if (data == null) return null;
        var picture = PngCodec.Decode(data, out _);
        return picture == null ? null : CreateTexture(picture, path);
    }

    public Texture CreateTexture(Picture picture, string name)
    {
        contentChanged = true;
        uint id;
        fixed (byte* p = picture.Pixels)
            id = Rlgl.LoadTexture(p, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var native = new Texture2D { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = new RlTexture(name, native);
        t.Outline(picture);
        if (id == 0) Log.Error($"Graphics: the GPU refused texture '{name}' ({picture.Width}x{picture.Height})");
        return t;
    }

    public void UpdateTexture(Texture texture, Picture picture)
    {
        contentChanged = true;
        if (texture is not RlTexture t || !t.IsLoaded) return;
        if (picture.Width != t.Width || picture.Height != t.Height)
        {
            Log.Error($"Graphics: cannot update texture '{t.Name}' ({t.Width}x{t.Height}) with a {picture.Width}x{picture.Height} picture");
            return;
        }
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = picture.Pixels)
            Rlgl.UpdateTexture(t.Native.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        t.Outline(picture);
    }

    /// <summary>
    /// How far from the centre the picture has anything to show. A turning ring's box is then the circle's, not
    /// the box of its turned square, which is twice the area to draw again every frame.
    /// </summary>
    static float ContentRadius(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        float cx = w * 0.5f, cy = h * 0.5f, most = 0;
        var px = picture.Pixels;
        for (var y = 0; y < h; y++)
        {
            // Measures to the far edge of the texel rather than its middle. In a fully opaque 2x2
            // picture the centre is (1,1), each texel reaches 1 across and 1 down, and the radius
            // is √2, about 1.41. A fully transparent picture gives 0.
            var dy = MathF.Max(MathF.Abs(y - cy), MathF.Abs(y + 1 - cy));
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                var dx = MathF.Max(MathF.Abs(x - cx), MathF.Abs(x + 1 - cx));
                most = MathF.Max(most, dx * dx + dy * dy);
            }
        }
        return MathF.Sqrt(most);
    }

    /// <summary>
    /// The cells that hold a visible texel, counting a texel's neighbours too (a filtered sample reaches one texel
    /// across a cell's edge, and across the picture's edge to the other side); none for a small picture or one
    /// with too few empty cells to matter.
    /// </summary>
    static bool[]? ContentCells(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        if (w < CellGrid * MinCellTexels || h < CellGrid * MinCellTexels) return null;
        var cells = new bool[CellGrid * CellGrid];
        var px = picture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                // Every cell a sample this texel colours can fall in (within a texel of its square, cells need not
                // be whole texels wide); textures repeat, so a texel on an edge reaches the opposite one.
                int cx0 = (int)MathF.Floor((x - 1f) * CellGrid / w), cx1 = (int)MathF.Floor((x + 2f) * CellGrid / w);
                int cy0 = (int)MathF.Floor((y - 1f) * CellGrid / h), cy1 = (int)MathF.Floor((y + 2f) * CellGrid / h);
                for (var cy = cy0; cy <= cy1; cy++)
                    for (var cx = cx0; cx <= cx1; cx++)
                        cells[(cy + CellGrid) % CellGrid * CellGrid + (cx + CellGrid) % CellGrid] = true;
            }
        }
        var empty = 0;
        foreach (var c in cells) if (!c) empty++;
        return empty * 4 >= cells.Length ? cells : null;
    }

    public void UnloadTexture(Texture texture)
    {
        contentChanged = true;
        if (texture is not RlTexture t || !t.IsLoaded) return;
        // The batch may still hold quads that use this texture, so they are drawn before it is
        // deleted. Clearing IsLoaded below then makes later draws and a second unload do nothing.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(t.Native);
        t.IsLoaded = false;
    }

    // Fonts

    public Font DefaultFont => defaultFont;

    /// <summary>
    /// Returns null when the file gives no usable font. The returned font keeps the logical size,
    /// while its atlas may be larger.
    /// </summary>
    public Font? LoadFont(string path, int pixelSize)
    {
        var size = Math.Clamp(pixelSize, 4, 512);
        // On a high-density screen the glyphs are rasterised at the screen's own pixel size, so text drawn at
        // its logical size stays sharp instead of being stretched.
        var dpi = Raylib.GetWindowScaleDPI().X;
        // Example: size 20 at a scale of 1.5 makes a 30 pixel atlas. The scale is held to 1..4 and
        // counts as 1 when it is not a finite number. Size 512 at scale 2 or more stops at 1024.
        var atlasSize = Math.Clamp((int)MathF.Round(size * (float.IsFinite(dpi) ? Math.Clamp(dpi, 1f, 4f) : 1f)), 4, 1024);
        Raylib_cs.Font f;
        fixed (int* cp = codepoints)
        {
            // Raylib takes a C string, so the terminating zero is added by hand.
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* name = bytes)
                f = Raylib.LoadFontEx((sbyte*)name, atlasSize, cp, codepoints.Length);
        }
        // Raylib answers its own font when a file fails to load.
        if (f.Texture.Id == 0 || f.Texture.Id == defaultFont.Native.Texture.Id || f.GlyphCount == 0) return null;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // Raylib keeps every glyph's bitmap beside the atlas; text is drawn from the atlas alone.
        for (var i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            // Cleared so that unloading the font later does not free the same bitmap again.
            f.Glyphs[i].Image = default;
        }
        return new RlFont(path, size, false, f);
    }

    public void UnloadFont(Font font)
    {
        // The default font belongs to Raylib and is shared, so it is left alone.
        if (font is RlFont f && !f.IsDefault) Raylib.UnloadFont(f.Native);
    }

    /// <summary>
    /// The characters rasterised into a loaded font's atlas: printable ASCII, the upper part of
    /// Latin-1 and a few symbols. A character outside this list has no glyph of its own, so add it
    /// here before using it in text.
    /// </summary>
    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "–—‘’“”•…€×÷←→↑↓✓✕★♥") list.Add(c);
        return list.ToArray();
    }

    static float BaseSpacing(RlFont f, float size) => f.IsDefault ? MathF.Max(1f, size / 10f) : 0f;

    /// <summary>
    /// Fills the shared buffer with zero-terminated UTF-8 and returns the length without the zero.
    /// The buffer grows to the worst case before encoding: 100 characters may need 303 bytes plus
    /// the zero, so 256 bytes become 512.
    /// </summary>
    int EncodeUtf8(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing = 0)
    {
        // Empty text measures (0, 0). A font from another backend cannot be measured here and
        // gives no width but one line of height.
        if (font is not RlFont f || text.IsEmpty) return new Vector2(0, text.IsEmpty ? 0 : size);
        EncodeUtf8(text);
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(f.Native, (sbyte*)p, size, BaseSpacing(f, size) + spacing);
    }

    // Drawing

    static RColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor { R = r, G = g, B = b, A = a };
    }

    public void Clear(Color color)
    {
        Mix(1); Mix(color);
        if (Drop(FullScreen)) return;
        SetShader(0);
        Raylib.ClearBackground(C(color));
    }

    /// <summary>
    /// Switches between Raylib's default shader and the sprite shader. The latter is needed for a
    /// visible amount of grey or an open mask. Batched vertices are drawn with the shader and
    /// uniforms in force at the flush, hence a flush before each change here. With an unusable
    /// shader it stays on the default.
    /// </summary>
    void SetShader(float gray)
    {
        var want = ShaderUsable && (gray > 0.001f || maskOn);
        if (!want)
        {
            if (!shaderOn) return;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            shaderOn = false;
            return;
        }
        if (!shaderOn)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(shader);
            shaderOn = true;
            shaderGray = -1;
            // A mask may have been opened while the shader was off, so its uniforms are sent as
            // the shader comes on.
            if (maskOn) ApplyMaskUniforms();
        }
        if (gray != shaderGray)
        {
            Rlgl.DrawRenderBatchActive();
            var g = gray;
            Raylib.SetShaderValue(shader, locGray, &g, ShaderUniformDataType.Float);
            shaderGray = gray;
        }
    }

    void BindMaskTexture()
    {
        // Raylib forgets extra texture units after every batch flush, so the mask is bound again before each draw.
        if (maskOn && shaderOn && mask.Texture is RlTexture mt) Raylib.SetShaderValueTexture(shader, locMaskTex, mt.Native);
    }

    public void DrawQuad(Texture texture, RectF source, in Quad q, Color tint, float grayscale = 0)
    {
        if (texture is not RlTexture t || !t.IsLoaded) return;
        Mix(t); Mix(t.Native.Id); Mix(source); Mix(q.A); Mix(q.B); Mix(q.C); Mix(q.D); Mix(tint); Mix(grayscale, t.Smooth ? 1 : 0);
        if (Drop(QuadBox(t, source, q))) return;
        SetShader(grayscale);
        // A quad that puts each texel on one whole pixel looks the same either way, and on a software renderer
        // the nearest texel costs a fraction of four blended ones (a window-sized background most of all).
        var smooth = t.Smooth && !PixelExact(source, q);
        if (t.AppliedSmooth != smooth)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(t.Native, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            t.AppliedSmooth = smooth;
        }
        Rlgl.CheckRenderBatchLimit(4);
        BindMaskTexture();
        float iw = 1f / t.Width, ih = 1f / t.Height;
        float u0 = source.X * iw, v0 = source.Y * ih, u1 = source.Right * iw, v1 = source.Bottom * ih;
        var (r, g, b, a) = tint.ToBytes();
        Rlgl.SetTexture(t.Native.Id);
        var whole = u0 == 0 && v0 == 0 && u1 == 1 && v1 == 1 && !plainQuads;
        if (whole && t.Band is { } band && IsParallelogram(q)) DrawBand(band, t.Width, t.Height, q, r, g, b, a);
        else if (whole && t.Cells is { } cells) DrawCells(cells, q, r, g, b, a);
        else
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.A.X, q.A.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.D.X, q.D.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.C.X, q.C.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.B.X, q.B.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A whole picture as one quad per cell that holds anything. The grid's corners are worked out once, so
    /// neighbouring cells share their edges exactly and no pixel is left out or drawn twice.
    /// </summary>
    void DrawCells(bool[] cells, in Quad q, byte r, byte g, byte b, byte a)
    {
        const int N = CellGrid;
        var grid = cellCorners;
        Vector2 across = (q.B - q.A) / N, down = (q.D - q.A) / N;
        for (var j = 0; j <= N; j++)
            for (var i = 0; i <= N; i++)
                grid[j * (N + 1) + i] = q.A + across * i + down * j;
        for (var j = 0; j < N; j++)
        {
            for (var i = 0; i < N; i++)
            {
                if (!cells[j * N + i]) continue;
                Rlgl.CheckRenderBatchLimit(4);
                BindMaskTexture();
                float s0 = (float)i / N, s1 = (float)(i + 1) / N, t0 = (float)j / N, t1 = (float)(j + 1) / N;
                Vector2 p00 = grid[j * (N + 1) + i], p10 = grid[j * (N + 1) + i + 1], p01 = grid[(j + 1) * (N + 1) + i], p11 = grid[(j + 1) * (N + 1) + i + 1];
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(s0, t0); Rlgl.Vertex2f(p00.X, p00.Y);
                Rlgl.TexCoord2f(s0, t1); Rlgl.Vertex2f(p01.X, p01.Y);
                Rlgl.TexCoord2f(s1, t1); Rlgl.Vertex2f(p11.X, p11.Y);
                Rlgl.TexCoord2f(s1, t0); Rlgl.Vertex2f(p10.X, p10.Y);
                Rlgl.End();
            }
        }
    }

    readonly Vector2[] cellCorners = new Vector2[(CellGrid + 1) * (CellGrid + 1)];

    // Set while the check draws its reference frame: every picture as its plain quad, so the cut geometry of
    // cells and bands is held against the picture drawn whole.
    bool plainQuads;

    static bool IsParallelogram(in Quad q) => Vector2.DistanceSquared(q.A + q.C, q.B + q.D) < 1e-4f;

    /// <summary>
    /// A whole picture as one quad per slice of its band that holds anything; each slice edge is worked out once,
    /// so neighbouring slices share it exactly. Texel points map to the window the way the plain quad maps them.
    /// </summary>
    void DrawBand(in PictureBand band, int w, int h, in Quad q, byte r, byte g, byte b, byte a)
    {
        Vector2 across = (q.B - q.A) / w, down = (q.D - q.A) / h;
        var edges = bandEdges;
        for (var k = 0; k <= PictureBand.Sectors; k++)
        {
            band.Edge(k, w, h, out var i, out var o);
            edges[2 * k] = i;
            edges[2 * k + 1] = o;
        }
        float iw = 1f / w, ih = 1f / h;
        for (var k = 0; k < PictureBand.Sectors; k++)
        {
            if ((band.Mask & (1UL << k)) == 0) continue;
            Rlgl.CheckRenderBatchLimit(4);
            BindMaskTexture();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Normal3f(0, 0, 1);
            Corner(edges[2 * k], q.A, across, down, iw, ih);
            Corner(edges[2 * k + 1], q.A, across, down, iw, ih);
            Corner(edges[2 * k + 3], q.A, across, down, iw, ih);
            Corner(edges[2 * k + 2], q.A, across, down, iw, ih);
            Rlgl.End();
        }
    }

    static void Corner(Vector2 texel, Vector2 origin, Vector2 across, Vector2 down, float iw, float ih)
    {
        var p = origin + across * texel.X + down * texel.Y;
        Rlgl.TexCoord2f(texel.X * iw, texel.Y * ih);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    readonly Vector2[] bandEdges = new Vector2[2 * (PictureBand.Sectors + 1)];

    /// <summary>The pixels a quad can change: its box, or for a whole picture the box of the circle its content lies in.</summary>
    static RectF QuadBox(RlTexture t, RectF source, in Quad q)
    {
        var box = BoxOf(q.A, q.B, q.C, q.D, 1);
        // The circle holds only for a whole picture whose content is known. Part of a sheet has
        // another centre, and an infinite radius means unknown content.
        if (!float.IsFinite(t.ContentRadius) || source.X != 0 || source.Y != 0 || source.Width != t.Width || source.Height != t.Height) return box;
        // The larger of the two scales, so a stretched picture still lies inside the circle.
        // Example: a 100x100 ring of content radius 50, drawn at its own size and turned 45°, has
        // a box about 143 wide; the circle gives r = 51 + 1 = 52 and cuts that to 104.
        var scale = MathF.Max(Vector2.Distance(q.A, q.B) / t.Width, Vector2.Distance(q.A, q.D) / t.Height);
        // A texel of slack for the filter's reach, a pixel for the edge.
        var r = (t.ContentRadius + 1) * scale + 1;
        var centre = (q.A + q.C) * 0.5f;
        return box.Intersect(new RectF(centre.X - r, centre.Y - r, 2 * r, 2 * r));
    }

    /// <summary>Axis-aligned, one texel to one pixel, on whole pixels.</summary>
    static bool PixelExact(RectF source, in Quad q)
    {
        const float Eps = 0.01f;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < Eps;
        // A 32x32 source drawn 32x32 at (10, 20) passes; at (10.5, 20) it fails and is filtered. A
        // mirrored quad fails too, because B.X - A.X is then negative.
        return MathF.Abs(q.A.Y - q.B.Y) < Eps && MathF.Abs(q.D.Y - q.C.Y) < Eps && MathF.Abs(q.A.X - q.D.X) < Eps && MathF.Abs(q.B.X - q.C.X) < Eps
            && MathF.Abs(q.B.X - q.A.X - source.Width) < Eps && MathF.Abs(q.D.Y - q.A.Y - source.Height) < Eps
            && Whole(q.A.X) && Whole(q.A.Y) && Whole(source.X) && Whole(source.Y);
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float grayscale = 0) =>
        DrawQuad(texture, source, Quad.FromRect(dest), tint, grayscale);

    static Rectangle R(RectF r) => new() { X = r.X, Y = r.Y, Width = r.Width, Height = r.Height };

    /// <summary>
    /// Sets up for untextured shapes and text: no grey, but an open mask keeps the sprite shader
    /// on, so shapes are masked as sprites are.
    /// </summary>
    void PrepareShape()
    {
        SetShader(0);
        BindMaskTexture();
    }

    public void FillRect(RectF rect, Color color)
    {
        Mix(2); Mix(rect); Mix(color);
        if (Drop(Grow(rect, 1))) return;
        PrepareShape();
        Raylib.DrawRectangleRec(R(rect), C(color));
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Mix(3); Mix(rect); Mix(color); Mix(thickness, 0);
        if (Drop(Grow(rect, thickness + 1))) return;
        PrepareShape();
        Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        Mix(4); Mix(rect); Mix(color); Mix(radius, 0);
        if (Drop(Grow(rect, 1))) return;
        PrepareShape();
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortSide <= 0)
        {
            Raylib.DrawRectangleRec(R(rect), C(color));
            return;
        }
        var roundness = MathF.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(R(rect), roundness, Math.Clamp((int)(radius / 2), 4, 16), C(color));
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        Mix(5); Mix(centre); Mix(color); Mix(radius, 0);
        if (Drop(new RectF(centre.X - radius - 1, centre.Y - radius - 1, 2 * radius + 2, 2 * radius + 2))) return;
        PrepareShape();
        Raylib.DrawCircleSector(centre, radius, 0, 360, Math.Clamp((int)(radius * 0.75f), 12, 96), C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Mix(6); Mix(a); Mix(b); Mix(c); Mix(color);
        if (Drop(BoxOf(a, b, c, c, 1))) return;
        PrepareShape();
        // Raylib wants counter-clockwise on screen; with culling off either works, but keep its order.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, C(color));
        else Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        Mix(7); Mix(a); Mix(b); Mix(widthA, widthB); Mix(colorA); Mix(colorB);
        if (Drop(Grow(BoxOf(a, b, a, b, 0), MathF.Max(widthA, widthB) * 0.5f + 1))) return;
        PrepareShape();
        var n = new Vector2(-d.Y, d.X) / len;
        var a0 = a + n * (widthA * 0.5f);
        var a1 = a - n * (widthA * 0.5f);
        var b0 = b + n * (widthB * 0.5f);
        var b1 = b - n * (widthB * 0.5f);
        var (ar, ag, ab, aa) = colorA.ToBytes();
        var (br, bg, bb, ba) = colorB.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        BindMaskTexture();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(ar, ag, ab, aa); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a0.X, a0.Y);
        Rlgl.Color4ub(ar, ag, ab, aa); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a1.X, a1.Y);
        Rlgl.Color4ub(br, bg, bb, ba); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(b1.X, b1.Y);
        Rlgl.Color4ub(br, bg, bb, ba); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(b0.X, b0.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0, float rotation = 0)
    {
        if (text.IsEmpty || font is not RlFont f) return;
        Mix(8); Mix(f); Mix((ulong)string.GetHashCode(text)); Mix(position); Mix(size, spacing); Mix(rotation, 0); Mix(color);
        if (Drop(probing ? TextBox(f, text, position, size, spacing, rotation) : default)) return;
        PrepareShape();
        EncodeUtf8(text);
        fixed (byte* p = utf8)
            Raylib.DrawTextPro(f.Native, (sbyte*)p, position, Vector2.Zero, -rotation, size, BaseSpacing(f, size) + spacing, C(color));
    }

    // State

    public void PushClip(RectF rect)
    {
        Mix(9); Mix(rect);
        if (Drop(Grow(rect, 1), isState: true)) return;
        var r = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(r);
        ApplyClip(Scissored(r));
    }

    public void PopClip()
    {
        Mix(10);
        if (Drop(default, isState: true)) return;
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) ApplyClip(Scissored(clips.Peek()));
        else if (mode == RedrawPolicy.Canvas.Partial) ApplyClip(dirty);
        else Raylib.EndScissorMode();
    }

    static void ApplyClip(RectF r)
    {
        // Rounds outwards to whole pixels: 10.4 to 20.2 becomes 10 to 21, a width of 11. Clips
        // that do not overlap can give a negative size, which is held at 0 so nothing is drawn.
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void BeginMask(in MaskShape shape)
    {
        if (!ShaderUsable || shape.Texture is not RlTexture) return;
        Mix(11); Mix(shape.Texture); Mix(shape.Source); Mix(shape.Corners.A); Mix(shape.Corners.B); Mix(shape.Corners.C); Mix(shape.Corners.D);
        Mix(shape.VisibleInside ? 1 : 0, 0); Mix(shape.AlphaCutoff, 0);
        if (Drop(BoxOf(shape.Corners.A, shape.Corners.B, shape.Corners.C, shape.Corners.D, 1), isState: true)) return;
        Rlgl.DrawRenderBatchActive();
        mask = shape;
        maskOn = true;
        if (shaderOn) ApplyMaskUniforms();
        else SetShader(0);
    }

    public void EndMask()
    {
        Mix(12);
        if (Drop(default, isState: true)) return;
        if (!maskOn) return;
        Rlgl.DrawRenderBatchActive();
        var off = 0;
        Raylib.SetShaderValue(shader, locMaskMode, &off, ShaderUniformDataType.Int);
        maskOn = false;
        mask = default;
        SetShader(shaderGray > 0.001f ? shaderGray : 0);
    }

    void ApplyMaskUniforms()
    {
        var q = mask.Corners;
        // Corner A is the mask's (0,0), B its (1,0), D its (0,1): q = inverse of that affine map.
        var m = new Matrix3x2(q.B.X - q.A.X, q.B.Y - q.A.Y, q.D.X - q.A.X, q.D.Y - q.A.Y, q.A.X, q.A.Y);
        if (!Matrix3x2.Invert(m, out var inv)) inv = new Matrix3x2(0, 0, 0, 0, -1, -1);
        // Window coordinates are bottom-up in framebuffer pixels; targets are top-down in target pixels.
        float fbW, fbH, tw, th;
        if (target != null) { fbW = tw = target.Width; fbH = th = target.Height; }
        else
        {
            fbW = Raylib.GetRenderWidth();
            fbH = Raylib.GetRenderHeight();
            tw = Math.Max(1, Raylib.GetScreenWidth());
            th = Math.Max(1, Raylib.GetScreenHeight());
        }
        float sx = tw / Math.Max(1f, fbW), sy = th / Math.Max(1f, fbH);
        // Scales to target pixels and turns y over. With a 1600x1200 framebuffer for an 800x600
        // window both scales are 0.5, and a fragment at y = 1199.5 lands at 600 - 599.75 = 0.25,
        // the top row.
        var frag = new Matrix3x2(sx, 0, 0, -sy, 0, fbH * sy);
        var t = frag * inv;
        // Vectors multiply from the left in Matrix3x2, so a coordinate of the result comes from a
        // column; the shader gets each as a row for its dot product.
        var row0 = new Vector3(t.M11, t.M21, t.M31);
        var row1 = new Vector3(t.M12, t.M22, t.M32);
        var tex = (RlTexture)mask.Texture;
        // The source rectangle as fractions of the texture: (32, 0, 32, 32) in a 64x64 texture
        // becomes (0.5, 0, 0.5, 0.5).
        var rect = new Vector4(mask.Source.X / tex.Width, mask.Source.Y / tex.Height, mask.Source.Width / tex.Width, mask.Source.Height / tex.Height);
        // 1 keeps fragments whose mask alpha is above the cutoff, 2 keeps the others. This local
        // hides the field of the same name, which is about the canvas.
        var mode = mask.VisibleInside ? 1 : 2;
        var cutoff = mask.AlphaCutoff;
        Raylib.SetShaderValue(shader, locMaskMode, &mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locMaskRow0, &row0, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locMaskRow1, &row1, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locMaskRect, &rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locMaskCutoff, &cutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(shader, locMaskTex, tex.Native);
    }

    // Render textures

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        contentChanged = true;
        var rt = LoadColourTarget(Math.Max(1, width), Math.Max(1, height));
        if (rt.Id == 0) Log.Error($"Graphics: could not make a {width}x{height} render texture");
        return new RlRenderTexture(rt);
    }

    public void BeginRenderTexture(RenderTexture t)
    {
        if (t is not RlRenderTexture rt || !rt.IsLoaded) return;
        Mix(13); Mix(rt);
        policy.TextureDrawn = true;
        if (probing)
        {
            target = rt;
            return;
        }
        if (target != null) EndRenderTexture();
        // Drawn outside a frame (a picture taken mid-frame) it changes what the next frame shows.
        contentChanged = true;
        Raylib.BeginTextureMode(rt.Native);
        target = rt;
        ApplyBlend();
    }

    public void EndRenderTexture()
    {
        if (target == null) return;
        Mix(14);
        if (probing)
        {
            target = null;
            return;
        }
        // Window and targets share one mask and one clip stack, so anything still open ends here,
        // even if it was begun before the target.
        if (maskOn) EndMask();
        while (clips.Count > 0) PopClip();
        Raylib.EndTextureMode();
        target = null;
    }

    /// <summary>
    /// Copies a target back from the GPU, top row first. The picture stays fully transparent when
    /// the target is not usable or the read gives nothing.
    /// </summary>
    public Picture ReadPixels(RenderTexture t)
    {
        var picture = new Picture(t.Width, t.Height);
        if (t is not RlRenderTexture rt || !rt.IsLoaded) return picture;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(rt.Native.Texture);
        if (image.Data == null) return picture;
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        var stride = t.Width * 4;
        // Render textures come back bottom row first.
        for (var y = 0; y < t.Height && y < image.Height; y++)
            src.Slice((image.Height - 1 - y) * stride, stride).CopyTo(picture.Pixels.AsSpan(y * stride, stride));
        Raylib.UnloadImage(image);
        return picture;
    }

    public void ReleaseRenderTexture(RenderTexture t)
    {
        contentChanged = true;
        if (t is not RlRenderTexture rt || !rt.IsLoaded) return;
        // A target being drawn into is ended first, so that drawing does not go on into a deleted
        // framebuffer.
        if (ReferenceEquals(target, rt)) EndRenderTexture();
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(rt.Native);
        rt.IsLoaded = false;
        rt.ColorTexture.IsLoaded = false;
    }

    /// <summary>
    /// Reads the window's current back buffer, so call it before the swap. The size is in
    /// framebuffer pixels, which on a high-density screen is more than the logical window size.
    /// Rows arrive top-down, so no flip is needed as in ReadPixels.
    /// </summary>
    public Picture CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var px = Rlgl.ReadScreenPixels(w, h);
        var picture = new Picture(w, h);
        if (px == null) return picture;
        new ReadOnlySpan<byte>(px, w * h * 4).CopyTo(picture.Pixels);
        // The pixels are in native memory, which the garbage collector does not free; they are
        // released once copied.
        Raylib.MemFree(px);
        return picture;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ShaderUsable) Raylib.UnloadShader(shader);
        if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
        if (reference.Id != 0) Raylib.UnloadRenderTexture(reference);
        if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
    }
}


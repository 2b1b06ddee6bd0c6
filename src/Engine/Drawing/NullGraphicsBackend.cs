/*
 * Stands in for a real drawing backend: it answers questions about size and load results, and
 * reduces each draw call to a record instead of pixels. Draw methods turn their arguments into
 * corner points and pass them to one private method, which adds the current clip, mask state and
 * target, then appends the result if a list is set. Clip, mask and render target calls therefore
 * affect only the draws made after them, until their matching end call. Clearing also works
 * without a list, because the last clear colour of the screen and of each render texture is what
 * the picture-reading methods fill their result with.
 */
using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>What a recorded draw call was.</summary>
public enum DrawKind { Clear, Quad, Texture, FillRect, RectOutline, RoundedRect, Circle, Triangle, Line, Text }

/// <summary>
/// One draw call seen by a recording <see cref="NullGraphicsBackend"/>; for tests of draw order and arguments.
/// <see cref="Corners"/> holds the drawn quad (rectangles and circles: their bounds; text: its measured box;
/// triangles: A, B, C; lines: the ends in A and B and the two widths in C).
/// </summary>
public readonly record struct DrawRecord(
    DrawKind Kind, Texture? Texture, Quad Corners, Color Color, float Grayscale, string? Text, bool Masked, RectF? Clip,
    RenderTexture? Target);

/// <summary>
/// The headless backend: textures and fonts have sizes, render textures read back pictures of the right size,
/// nothing is drawn. Set <see cref="Record"/> to a list to keep every draw call.
/// </summary>
public sealed class NullGraphicsBackend : IGraphicsBackend
{
    sealed class NullTexture(string name, int width, int height) : Texture(name, width, height);
    sealed class NullFont(string name, int size, bool isDefault) : Font(name, size, isDefault);

    sealed class NullRenderTexture : RenderTexture
    {
        public NullRenderTexture(int w, int h) : base(w, h) => ColorTexture = new NullTexture("render texture", w, h);
        public override Texture ColorTexture { get; }
        /// <summary>
        /// Until the first clear, the target reads back in this starting colour.
        /// </summary>
        public Color LastClear = Color.Clear;
    }

    readonly Func<(int Width, int Height)> screenSize;
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the effective
    /// limit.
    /// </summary>
    readonly Stack<RectF> clips = new();
    NullRenderTexture? target;
    /// <summary>
    /// Counts open masks; the shapes themselves are not kept, so a record can only tell that some
    /// mask was active.
    /// </summary>
    int maskDepth;
    Color screenClear = Color.Black;

    /// <param name="screenSize">Reads the virtual screen's size in pixels (the loop's).</param>
    public NullGraphicsBackend(Func<(int Width, int Height)> screenSize)
    {
        this.screenSize = screenSize;
        DefaultFont = new NullFont("default", 10, true);
    }

    /// <summary>When set, every draw call is appended here.</summary>
    public List<DrawRecord>? Record { get; set; }

    public bool IsHeadless => true;
    /// <summary>
    /// The size function is called on each read, so a change of screen size shows at once; an
    /// active render texture takes precedence.
    /// </summary>
    public int TargetWidth => target?.Width ?? screenSize().Width;
    public int TargetHeight => target?.Height ?? screenSize().Height;

    public Texture? LoadTexture(string path)
    {
        // Decoded in full so a broken file fails here exactly as it would in the window.
        var data = BoundedFile.TryReadAllBytes(path, out _, BoundedFile.MaxAssetBytes);
        // Both failures, an unreadable file and a failed decode, give null without logging, as the
        // interface leaves that to the caller.
        if (data == null) return null;
        var picture = PngCodec.Decode(data, out _);
        return picture == null ? null : new NullTexture(path, picture.Width, picture.Height);
    }

    public Texture CreateTexture(Picture picture, string name) => new NullTexture(name, picture.Width, picture.Height);
    public void UpdateTexture(Texture texture, Picture picture) { }
    public void UnloadTexture(Texture texture) => texture.IsLoaded = false;

    public Font DefaultFont { get; }

    public Font? LoadFont(string path, int pixelSize) => File.Exists(path) ? new NullFont(path, pixelSize, false) : null;
    public void UnloadFont(Font font) { }

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing = 0)
    {
        // Lines start at one, so empty text is still one line high. For "ab\nabc" at size 10 and
        // spacing 2, the longest run is 3, giving a width of 3 × 5 + 2 × 2 = 19 and a height of
        // 20.
        int lines = 1, longest = 0, run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            run++;
            if (run > longest) longest = run;
        }
        // Spacing falls only between characters; without the zero case, text with no characters
        // would get a width of minus one spacing.
        var width = longest == 0 ? 0 : longest * size * 0.5f + (longest - 1) * spacing;
        return new Vector2(width, lines * size);
    }

    public void Clear(Color color)
    {
        // The colour goes to whichever target is active now, so clearing a render texture leaves
        // the screen's colour alone.
        if (target != null) target.LastClear = color;
        else screenClear = color;
        Add(DrawKind.Clear, null, default, color, 0, null);
    }

    public void DrawQuad(Texture texture, RectF source, in Quad corners, Color tint, float grayscale = 0) =>
        Add(DrawKind.Quad, texture, corners, tint, grayscale, null);

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float grayscale = 0) =>
        Add(DrawKind.Texture, texture, Quad.FromRect(dest), tint, grayscale, null);

    public void FillRect(RectF rect, Color color) => Add(DrawKind.FillRect, null, Quad.FromRect(rect), color, 0, null);
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Add(DrawKind.RectOutline, null, Quad.FromRect(rect), color, 0, null);
    public void FillRoundedRect(RectF rect, float radius, Color color) => Add(DrawKind.RoundedRect, null, Quad.FromRect(rect), color, 0, null);

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Add(DrawKind.Circle, null, Quad.FromRect(new RectF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2)), color, 0, null);

    /// <summary>
    /// A triangle has three corners, so C is repeated to fill the quad's fourth.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(DrawKind.Triangle, null, new Quad(a, b, c, c), color, 0, null);

    /// <summary>
    /// The record has a single colour field, which takes the one at the start of the line.
    /// </summary>
    public void DrawLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB) =>
        Add(DrawKind.Line, null, new Quad(a, b, new Vector2(widthA, widthB), default), colorA, 0, null);

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0, float rotation = 0)
    {
        // Leaves early to avoid measuring and copying text nobody will read; the copy is needed
        // because a span cannot be stored in the record.
        if (Record == null) return;
        var m = MeasureText(font, text, size, spacing);
        Add(DrawKind.Text, null, Quad.FromRect(new RectF(position.X, position.Y, m.X, m.Y)), color, 0, text.ToString());
    }

    /// <summary>
    /// Intersecting with the top means a nested clip can only narrow the area, and popping restores
    /// the outer limit unchanged.
    /// </summary>
    public void PushClip(RectF rect) => clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
    /// <summary>
    /// An unmatched pop is ignored, since popping an empty stack would throw.
    /// </summary>
    public void PopClip() { if (clips.Count > 0) clips.Pop(); }
    public void BeginMask(in MaskShape mask) => maskDepth++;
    public void EndMask() { if (maskDepth > 0) maskDepth--; }

    /// <summary>
    /// Sizes below 1 become 1, because reading the target back builds a picture, whose constructor
    /// rejects zero or negative sizes.
    /// </summary>
    public RenderTexture CreateRenderTexture(int width, int height) => new NullRenderTexture(Math.Max(1, width), Math.Max(1, height));
    /// <summary>
    /// Only targets made by this backend work here; another kind fails the cast.
    /// </summary>
    public void BeginRenderTexture(RenderTexture target) => this.target = (NullRenderTexture)target;
    public void EndRenderTexture() => target = null;

    public Picture ReadPixels(RenderTexture target)
    {
        var p = new Picture(target.Width, target.Height);
        p.Fill(((NullRenderTexture)target).LastClear);
        return p;
    }

    public void ReleaseRenderTexture(RenderTexture target) => target.IsLoaded = false;

    public Picture CaptureScreen()
    {
        var (w, h) = screenSize();
        var p = new Picture(Math.Max(1, w), Math.Max(1, h));
        p.Fill(screenClear);
        return p;
    }

    /// <summary>
    /// Reads mask, clip and target at the moment of the call, so later state changes do not alter
    /// earlier records.
    /// </summary>
    void Add(DrawKind kind, Texture? texture, Quad corners, Color color, float gray, string? text)
    {
        Record?.Add(new DrawRecord(kind, texture, corners, color, gray, text, maskDepth > 0,
            clips.Count > 0 ? clips.Peek() : null, target));
    }
}

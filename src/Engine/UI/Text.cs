using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break between words to fit the rect's width (a word wider than the rect breaks between letters).</summary>
    Wrap,
    /// <summary>Lines run past the rect's edges.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect's height are not drawn.</summary>
    Truncate,
    /// <summary>Lines run past the rect's top and bottom.</summary>
    Overflow,
}

/// <summary>
/// A string drawn in the element's rect. Sizes are canvas units (reference pixels), so text scales with the
/// canvas. The font is a TrueType file (<see cref="FontPath"/>), else the system sans font, else the built-in one.
/// </summary>
public sealed class Text : Graphic
{
    struct Line
    {
        public int Start, Length;
        public float Width;
    }

    // Font atlases are made at a few sizes only, so animated scales do not rasterise a font every frame.
    static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128];

    string value = "";
    string? fontPath;
    float fontSize = 40f;
    TextAnchor alignment;
    HorizontalWrapMode horizontal;
    VerticalWrapMode vertical;
    float lineSpacing = 1f;
    float characterSpacing;
    bool bestFit;
    float minSize = 10f, maxSize = 40f;

    readonly List<Line> lines = new();
    bool layoutStale = true;
    string? laidValue;
    Vector2 laidSize;
    Font? laidFont;
    float appliedSize;

    Font? font;
    IGraphicsBackend? fontBackend;
    int fontBucket;
    string? fontFor;
    string? reportedBadFont;

    /// <summary>The string shown; '\n' starts a new line.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(this.value, value) || this.value == value) return;
            this.value = value;
            layoutStale = true;
        }
    }

    /// <summary>A TrueType/OpenType file (relative paths under the content folder); none uses the system sans font.</summary>
    public string? FontPath { get => fontPath; set { fontPath = value; font = null; layoutStale = true; } }

    /// <summary>Glyph height, canvas units.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, Math.Max(0, value)); }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => horizontal; set { horizontal = value; layoutStale = true; } }
    public VerticalWrapMode VerticalOverflow { get => vertical; set { vertical = value; layoutStale = true; } }
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    /// <summary>Extra space between characters, canvas units.</summary>
    public float CharacterSpacing { get => characterSpacing; set => Set(ref characterSpacing, value); }
    /// <summary>Shrinks (or grows) the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to the largest that fits the rect.</summary>
    public bool BestFit { get => bestFit; set { bestFit = value; layoutStale = true; } }
    public float MinSize { get => minSize; set => Set(ref minSize, Math.Max(1, value)); }
    public float MaxSize { get => maxSize; set => Set(ref maxSize, Math.Max(1, value)); }

    /// <summary>The size the text is laid out at (the best-fit result, else <see cref="FontSize"/>), canvas units.</summary>
    public float AppliedFontSize { get { EnsureTextLayout(); return appliedSize; } }

    /// <summary>Number of lines after wrapping (before truncation).</summary>
    public int LineCount { get { EnsureTextLayout(); return lines.Count; } }

    /// <summary>The font drawn with now (resolved for the current screen scale).</summary>
    public Font Font { get { EnsureTextLayout(); return laidFont!; } }

    /// <summary>Width and height the text takes when laid out in its rect, canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureTextLayout();
            float w = 0;
            for (var i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
            return new Vector2(w, BlockHeight(lines.Count, appliedSize));
        }
    }

    /// <summary>Sets the string (the same as <see cref="Value"/>).</summary>
    public void SetText(string text) => Value = text;

    // The input field shows its caret through its text.
    internal int CaretIndex = -1;
    internal bool CaretVisible;
    internal Color CaretColor = new(0.2f, 0.2f, 0.2f);

    void Set(ref float field, float v)
    {
        if (field == v) return;
        field = v;
        layoutStale = true;
    }

    Font ResolveFont(IGraphicsBackend backend, float pixelSize)
    {
        var bucket = Buckets[^1];
        for (var i = 0; i < Buckets.Length; i++)
            if (Buckets[i] >= pixelSize) { bucket = Buckets[i]; break; }
        if (font != null && bucket == fontBucket && ReferenceEquals(backend, fontBackend) && ReferenceEquals(fontFor, fontPath))
            return font;

        fontBucket = bucket;
        fontBackend = backend;
        fontFor = fontPath;
        Font f;
        if (fontPath != null)
        {
            f = Fonts.Load(fontPath, bucket, this);
            if (f.IsDefault)
            {
                if (reportedBadFont != fontPath)
                {
                    reportedBadFont = fontPath;
                    Log.Error($"Text '{Name}': font '{fontPath}' cannot be read; using the fallback font", this);
                }
                f = SansOrBuiltIn(backend, bucket);
            }
        }
        else f = SansOrBuiltIn(backend, bucket);
        return font = f;
    }

    Font SansOrBuiltIn(IGraphicsBackend backend, int bucket)
    {
        // Nothing is rasterised headless and every font measures alike there: the system is not asked (that
        // starts a process), unless a host already named the font.
        if (backend.IsHeadless && !SystemFonts.IsKnown) return Fonts.Default;
        var sans = SystemFonts.SansPath;
        if (sans == null)
        {
            SystemFonts.WarnFallback();
            return Fonts.Default;
        }
        return Fonts.Load(sans, bucket, this);
    }

    void EnsureTextLayout()
    {
        var size = RectTransform.Size;
        var backend = RenderSystem.For(GameObject.Loop).Backend;
        var f = ResolveFont(backend, fontSize * Math.Max(ScreenScaleY(), 0.01f));
        if (!layoutStale && ReferenceEquals(laidValue, value) && laidSize == size && ReferenceEquals(laidFont, f)) return;
        laidValue = value;
        laidSize = size;
        laidFont = f;
        layoutStale = false;

        if (!bestFit)
        {
            appliedSize = fontSize;
            Wrap(backend, f, fontSize, size.X, out _);
            return;
        }
        // Largest whole size that fits, by bisection (fitting only gets easier as the size shrinks).
        int lo = (int)MathF.Ceiling(minSize), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize)), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Wrap(backend, f, mid, size.X, out var broke);
            if (!broke && BlockHeight(lines.Count, mid) <= size.Y + 0.01f && WidestLine() <= size.X + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        appliedSize = best;
        Wrap(backend, f, best, size.X, out _);
    }

    float WidestLine()
    {
        float w = 0;
        for (var i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
        return w;
    }

    float BlockHeight(int count, float size) => count == 0 ? 0 : (count - 1) * size * lineSpacing + size;

    float Measure(IGraphicsBackend b, Font f, ReadOnlySpan<char> s, float size) =>
        s.Length == 0 ? 0 : b.MeasureText(f, s, size, characterSpacing).X;

    void Wrap(IGraphicsBackend b, Font f, float size, float maxWidth, out bool brokeWord)
    {
        lines.Clear();
        brokeWord = false;
        var s = value.AsSpan();
        var wrap = horizontal == HorizontalWrapMode.Wrap && maxWidth > 0;
        var start = 0;
        while (true)
        {
            var nl = s[start..].IndexOf('\n');
            var end = nl < 0 ? s.Length : start + nl;
            if (wrap) WrapParagraph(b, f, size, maxWidth, s, start, end, ref brokeWord);
            else AddLine(b, f, size, s, start, end);
            if (nl < 0) break;
            start = end + 1;
        }
    }

    void WrapParagraph(IGraphicsBackend b, Font f, float size, float maxWidth, ReadOnlySpan<char> s, int start, int end, ref bool brokeWord)
    {
        var lineStart = start;
        var first = true;
        while (first || lineStart < end)
        {
            first = false;
            if (Measure(b, f, s[lineStart..end].TrimEnd(' '), size) <= maxWidth)
            {
                AddLine(b, f, size, s, lineStart, end);
                return;
            }
            // Longest run of whole words that fits.
            var fitEnd = -1;
            for (var j = lineStart + 1; j <= end; j++)
            {
                if (j < end && s[j] != ' ') continue;
                if (s[j - 1] == ' ') continue;
                if (Measure(b, f, s[lineStart..j], size) <= maxWidth) fitEnd = j;
                else break;
            }
            if (fitEnd < 0)
            {
                // One word wider than the rect: break it between letters (at least one per line).
                brokeWord = true;
                fitEnd = lineStart + 1;
                while (fitEnd < end && s[fitEnd] != ' ' && Measure(b, f, s[lineStart..(fitEnd + 1)], size) <= maxWidth) fitEnd++;
            }
            AddLine(b, f, size, s, lineStart, fitEnd);
            lineStart = fitEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    void AddLine(IGraphicsBackend b, Font f, float size, ReadOnlySpan<char> s, int start, int end)
    {
        var len = s[start..end].TrimEnd(' ').Length;
        lines.Add(new Line { Start = start, Length = len, Width = Measure(b, f, s.Slice(start, len), size) });
    }

    protected override void OnDraw(UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        var showCaret = CaretIndex >= 0 && CaretVisible;
        if ((color.A <= 0.001f || value.Length == 0) && !showCaret) return;
        EnsureTextLayout();
        var b = ctx.Backend;
        var f = laidFont!;
        var size = appliedSize;
        var rt = RectTransform;
        var rectSize = rt.Size;
        var min = rt.LocalMin;
        var max = min + rectSize;
        var lineHeight = size * lineSpacing;

        var count = lines.Count;
        if (vertical == VerticalWrapMode.Truncate)
        {
            var fit = rectSize.Y + 0.01f < size ? 0 : 1 + (int)MathF.Floor((rectSize.Y + 0.01f - size) / MathF.Max(lineHeight, 0.0001f));
            count = Math.Min(count, fit);
        }
        var blockH = BlockHeight(Math.Max(count, 1), size);
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => max.Y,
            1 => (min.Y + max.Y) * 0.5f + blockH * 0.5f,
            _ => min.Y + blockH,
        };

        var m = Transform.LocalToWorld;
        var scale = ScreenScaleY();
        var rotation = ScreenRotation();
        var px = size * scale;
        var spacing = characterSpacing * scale;
        var tint = Greyed(color, ctx.Grayscale);
        var s = value.AsSpan();

        if (color.A > 0.001f && px >= 0.5f)
        {
            for (var i = 0; i < count; i++)
            {
                var line = lines[i];
                if (line.Length == 0) continue;
                var x = LineX(col, min.X, max.X, line.Width);
                var pos = UISpace.ToScreen(Vector2.Transform(new Vector2(x, top - i * lineHeight), m));
                b.DrawText(f, s.Slice(line.Start, line.Length), pos, px, tint, spacing, rotation);
            }
        }

        if (showCaret) DrawCaret(b, f, s, size, lineHeight, col, min, max, top, m, scale);
    }

    static float LineX(int col, float minX, float maxX, float width) => col switch
    {
        0 => minX,
        1 => (minX + maxX - width) * 0.5f,
        _ => maxX - width,
    };

    void DrawCaret(IGraphicsBackend b, Font f, ReadOnlySpan<char> s, float size, float lineHeight, int col, Vector2 min, Vector2 max, float top, Matrix3x2 m, float scale)
    {
        var index = Math.Min(CaretIndex, s.Length);
        var lineNo = 0;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Start <= index) lineNo = i;
        float x;
        if (lines.Count == 0) x = LineX(col, min.X, max.X, 0);
        else
        {
            var line = lines[lineNo];
            var upTo = Math.Clamp(index - line.Start, 0, line.Length);
            x = LineX(col, min.X, max.X, line.Width) + Measure(b, f, s.Slice(line.Start, upTo), size);
        }
        var y = top - lineNo * lineHeight;
        var a = UISpace.ToScreen(Vector2.Transform(new Vector2(x, y), m));
        var c = UISpace.ToScreen(Vector2.Transform(new Vector2(x, y - size), m));
        var w = MathF.Max(1f, 3f * scale);
        b.DrawLine(a, c, w, w, CaretColor, CaretColor);
    }
}

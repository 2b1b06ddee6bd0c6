namespace LoopQuest.Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits per channel, straight alpha, rows top-down, no mip levels.
/// What a camera's render texture reads back into, what the share sheet sends, what sprites can be made from.
/// </summary>
public sealed class Picture
{
    /// <summary>A fully transparent picture.</summary>
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size must be positive, got {width}x{height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps existing RGBA bytes (not copied); their length must be width × height × 4.</summary>
    public Picture(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size must be positive, got {width}x{height}.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var p = Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = r;
            p[i + 1] = g;
            p[i + 2] = b;
            p[i + 3] = a;
        }
    }

    /// <summary>Fills a rectangle of whole pixels (clipped to the picture).</summary>
    public void FillRect(int x, int y, int width, int height, Color color)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + width);
        var y1 = Math.Min(Height, y + height);
        for (var yy = y0; yy < y1; yy++)
            for (var xx = x0; xx < x1; xx++) SetPixel(xx, yy, color);
    }

    /// <summary>True when every pixel holds the same RGBA value.</summary>
    public bool IsSingleColor()
    {
        var p = Pixels;
        for (var i = 4; i < p.Length; i += 4)
            if (p[i] != p[0] || p[i + 1] != p[1] || p[i + 2] != p[2] || p[i + 3] != p[3]) return false;
        return true;
    }

    public Picture Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodePng() => PngCodec.Encode(this);

    /// <summary>
    /// Writes a PNG file crash-safely (the folder is created). Only a regular file or a new name is written: a
    /// device, a pipe, a link or a folder at <paramref name="path"/> is refused. False, with an error naming the
    /// file, when it is not written.
    /// </summary>
    public bool SavePng(string path)
    {
        if (!WritableFile.CanReplace(path, out var refused))
        {
            Log.Error($"Picture: will not write PNG '{path}': {refused}.");
            return false;
        }
        byte[] png;
        try { png = EncodePng(); }
        catch (Exception e)
        {
            Log.Error($"Picture: cannot encode PNG '{path}': {e.Message}");
            return false;
        }
        if (AtomicFile.WriteAllBytes(path, png)) return true;
        Log.Error($"Picture: cannot write PNG '{path}'.");
        return false;
    }

    /// <summary>Reads a PNG file; none, with an error naming the file, when it is missing or not a readable PNG.</summary>
    public static Picture? LoadPng(string path)
    {
        var data = BoundedFile.TryReadAllBytes(path, out var readError, BoundedFile.MaxAssetBytes);
        if (data == null)
        {
            Log.Error($"Picture: cannot read '{path}': {readError}");
            return null;
        }
        var picture = PngCodec.Decode(data, out var error);
        if (picture == null) Log.Error($"Picture: '{path}' is not a readable PNG: {error}");
        return picture;
    }

    /// <summary>Decodes PNG bytes; none, with an error naming <paramref name="name"/>, when they are not a readable PNG.</summary>
    public static Picture? DecodePng(ReadOnlySpan<byte> data, string name)
    {
        var picture = PngCodec.Decode(data, out var error);
        if (picture == null) Log.Error($"Picture: '{name}' is not a readable PNG: {error}");
        return picture;
    }
}

namespace LoopQuest.Engine;

/// <summary>
/// A picture held by the drawing backend (on the GPU in the window, sizes only headless).
/// Made by <see cref="IGraphicsBackend"/>; content files are loaded through <see cref="Textures"/>.
/// </summary>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The content path or the name given when it was made in code.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; protected set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; protected set; }
    /// <summary>True for the checker that stands in for a texture that could not be loaded.</summary>
    public bool IsPlaceholder { get; internal set; }
    /// <summary>False once unloaded; drawing an unloaded texture does nothing.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Whether the texture is sampled smoothly (true) or with nearest pixels.</summary>
    public bool Smooth { get; set; } = true;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A font at one pixel size, held by the drawing backend.</summary>
public abstract class Font
{
    protected Font(string name, int pixelSize, bool isDefault)
    {
        Name = name;
        PixelSize = pixelSize;
        IsDefault = isDefault;
    }

    /// <summary>The file path, or "default" for the built-in font.</summary>
    public string Name { get; }
    /// <summary>Glyph height in pixels the font was rasterised at; drawing at other sizes scales it.</summary>
    public int PixelSize { get; }
    /// <summary>True for the backend's built-in font.</summary>
    public bool IsDefault { get; }

    public override string ToString() => $"{Name} @{PixelSize}px";
}

/// <summary>An off-screen target a camera or the UI can draw into and read back as a <see cref="Picture"/>.</summary>
public abstract class RenderTexture
{
    protected RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>False once released.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The target's pixels as a texture, so what was drawn into it can itself be drawn.</summary>
    public abstract Texture ColorTexture { get; }

    /// <summary>Reads the target's pixels (RGBA 8 bits, rows top-down); a clear picture of the right size headless.</summary>
    public Picture ReadPixels() => Graphics.Backend.ReadPixels(this);
}

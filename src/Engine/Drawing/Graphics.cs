namespace LoopQuest.Engine;

/// <summary>The drawing backend of the running loop, and the content folder textures are loaded from.</summary>
public static class Graphics
{
    /// <summary>The running loop's backend (a <see cref="NullGraphicsBackend"/> unless a window host set one).</summary>
    public static IGraphicsBackend Backend => RenderSystem.Require().Backend;

    /// <summary>An absolute path as given; a relative one under the content folder (<see cref="ContentPaths.Root"/>).</summary>
    public static string ResolveContentPath(string path) => ContentPaths.Resolve(path);

    /// <summary>Asks for a picture of the frame being drawn, read before it is shown (read it after the frame).</summary>
    public static void RequestFrameCapture()
    {
        if (Backend is RaylibGraphicsBackend window) window.CaptureRequested = true;
    }

    /// <summary>The frame captured on request (window), or a picture of the screen's size (headless).</summary>
    public static Picture? TakeFrameCapture() =>
        Backend is RaylibGraphicsBackend window ? window.CapturedFrame : Backend.CaptureScreen();
}

/// <summary>Textures of the running loop, cached by path, with a visible placeholder for files that cannot be read.</summary>
public static class Textures
{
    /// <summary>
    /// The texture of a PNG file (relative paths under the content folder), loaded once per loop.
    /// A missing or unreadable file logs one error naming the file (and <paramref name="context"/>) and
    /// answers a magenta-and-black checker, so the gap shows on screen.
    /// </summary>
    public static Texture Load(string path, object? context = null) => RenderSystem.Require().LoadTexture(path, context);

    /// <summary>Makes a texture from a picture; it is not cached.</summary>
    public static Texture FromPicture(Picture picture, string name) => Graphics.Backend.CreateTexture(picture, name);

    /// <summary>The checker drawn in place of textures that could not be loaded.</summary>
    public static Texture Placeholder => RenderSystem.Require().Placeholder;
}

/// <summary>Fonts of the running loop, cached by path and pixel size.</summary>
public static class Fonts
{
    /// <summary>The backend's built-in font.</summary>
    public static Font Default => Graphics.Backend.DefaultFont;

    /// <summary>
    /// A font file rasterised at <paramref name="pixelSize"/>, loaded once per loop. An unreadable file logs one
    /// error naming the file (and <paramref name="context"/>) and answers the built-in font.
    /// </summary>
    public static Font Load(string path, int pixelSize, object? context = null) => RenderSystem.Require().LoadFont(path, pixelSize, context);
}

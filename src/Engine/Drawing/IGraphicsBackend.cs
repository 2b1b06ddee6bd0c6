using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Everything the engine draws goes through this interface: the window host plugs in Raylib, the headless
/// host a <see cref="NullGraphicsBackend"/> that keeps sizes and draws nothing.
/// <para>Coordinates are pixels of the current target (the screen, or the render texture between
/// <see cref="BeginRenderTexture"/> and <see cref="EndRenderTexture"/>): origin top-left, y down.
/// Colours are straight (not premultiplied) alpha. Angles are degrees counter-clockwise as seen on screen.</para>
/// <para>Grayscale amount: 0 draws the colours as they are, 1 fully grey (luminance), values between blend;
/// this is the sprites' "_GrayscaleAmount" and the screen images' effect factor.</para>
/// Failures (unreadable files) are logged by the caller-facing helpers and answered with none; draw calls never throw.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>True when nothing reaches a screen (the headless host).</summary>
    bool IsHeadless { get; }

    /// <summary>Width in pixels of the current target.</summary>
    int TargetWidth { get; }
    /// <summary>Height in pixels of the current target.</summary>
    int TargetHeight { get; }

    // Textures

    /// <summary>Loads a PNG file; none when it is missing or unreadable (the caller logs).</summary>
    Texture? LoadTexture(string path);
    /// <summary>Makes a texture from a picture (copied; later changes to the picture need <see cref="UpdateTexture"/>).</summary>
    Texture CreateTexture(Picture picture, string name);
    /// <summary>Replaces the pixels of a texture with a picture of the same size.</summary>
    void UpdateTexture(Texture texture, Picture picture);
    void UnloadTexture(Texture texture);

    // Fonts

    /// <summary>The built-in font; always available.</summary>
    Font DefaultFont { get; }
    /// <summary>Loads a TrueType/OpenType file rasterised at <paramref name="pixelSize"/>; none when unreadable.</summary>
    Font? LoadFont(string path, int pixelSize);
    void UnloadFont(Font font);
    /// <summary>Size in pixels of <paramref name="text"/> drawn at <paramref name="size"/> pixels; lines split at '\n'.
    /// Headless: each character is 0.5 × size wide plus spacing, each line size high.</summary>
    Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing = 0);

    // Drawing

    /// <summary>Fills the whole current target.</summary>
    void Clear(Color color);
    /// <summary>Draws the <paramref name="source"/> region (texture pixels, top-left origin) of a texture onto four corners.</summary>
    void DrawQuad(Texture texture, RectF source, in Quad corners, Color tint, float grayscale = 0);
    /// <summary>Draws the <paramref name="source"/> region of a texture into an axis-aligned rectangle.</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float grayscale = 0);
    void FillRect(RectF rect, Color color);
    void DrawRectOutline(RectF rect, float thickness, Color color);
    /// <summary>A filled rectangle with corners rounded by <paramref name="radius"/> pixels.</summary>
    void FillRoundedRect(RectF rect, float radius, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A straight line from <paramref name="a"/> to <paramref name="b"/>, its width and colour blending from the first to the second value.</summary>
    void DrawLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB);
    /// <summary>
    /// Draws text with its top-left at <paramref name="position"/>, <paramref name="size"/> pixels high, turned by
    /// <paramref name="rotation"/> about <paramref name="position"/>. <paramref name="spacing"/> adds pixels between characters.
    /// </summary>
    void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0, float rotation = 0);

    // State

    /// <summary>Limits drawing to a rectangle (intersected with the current limit) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
    /// <summary>Until <see cref="EndMask"/>, draws show only where the mask shape's alpha is above its cutoff
    /// (or only outside, for <see cref="MaskShape.VisibleInside"/> false).</summary>
    void BeginMask(in MaskShape mask);
    void EndMask();

    // Render textures

    RenderTexture CreateRenderTexture(int width, int height);
    /// <summary>Sends draws to <paramref name="target"/> until <see cref="EndRenderTexture"/> (not nested).</summary>
    void BeginRenderTexture(RenderTexture target);
    void EndRenderTexture();
    /// <summary>The target's pixels; headless, a picture of its size in the colour it was last cleared with.</summary>
    Picture ReadPixels(RenderTexture target);
    void ReleaseRenderTexture(RenderTexture target);

    /// <summary>What has been drawn on the screen so far this frame (call at the end of the drawing phase,
    /// before the frame is presented); headless, a picture of the screen's size in the last clear colour.</summary>
    Picture CaptureScreen();
}

/// <summary>A sprite shape that limits drawing: its texture region placed on four corners in target pixels.</summary>
public readonly record struct MaskShape(Texture Texture, RectF Source, Quad Corners, float AlphaCutoff = 0.2f, bool VisibleInside = true);

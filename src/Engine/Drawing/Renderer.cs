using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>How a renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Where one camera draws this frame: the world-to-pixel mapping of its target.</summary>
public readonly struct CameraView
{
    public CameraView(Camera camera, int targetWidth, int targetHeight)
    {
        Camera = camera;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        var upp = 2f * camera.OrthographicSize / Math.Max(1, targetHeight);
        PixelsPerUnit = 1f / upp;
        var p = camera.Transform.Position;
        WorldToTarget = Matrix3x2.CreateTranslation(-p.X, -p.Y)
                        * Matrix3x2.CreateRotation(-camera.Transform.Rotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit)
                        * Matrix3x2.CreateTranslation(targetWidth * 0.5f, targetHeight * 0.5f);
    }

    public Camera Camera { get; }
    /// <summary>Maps world points to target pixels (origin top-left, y down).</summary>
    public Matrix3x2 WorldToTarget { get; }
    /// <summary>Target pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }

    /// <summary>True when a rectangle in target pixels overlaps the target.</summary>
    public bool IsVisible(RectF bounds) =>
        bounds.Right >= 0 && bounds.Bottom >= 0 && bounds.X <= TargetWidth && bounds.Y <= TargetHeight;
}

/// <summary>
/// Something drawn in the world by cameras whose culling mask holds its object's layer, sorted by
/// <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then hierarchy order (later draws on top).
/// </summary>
public abstract class Renderer : Component, IRenderSortable
{
    readonly MaterialPropertyBlock block = new();

    /// <summary>Sorting layer index; higher layers draw above lower ones.</summary>
    public int SortingLayer { get; set; }
    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether sprite masks limit this renderer.</summary>
    public SpriteMaskInteraction MaskInteraction { get; set; }
    /// <summary>The mask that limits this renderer; when none, the nearest <see cref="SpriteMask"/> in its family
    /// (its object, its children, then each ancestor and that ancestor's children).</summary>
    public SpriteMask? Mask { get; set; }

    /// <summary>The grey-scale amount this renderer is drawn with, 0..1 (from the property block's "_GrayscaleAmount").</summary>
    public float GrayscaleAmount { get; private set; }

    /// <summary>Replaces this renderer's shader values with a copy of <paramref name="properties"/> (none clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null) block.Clear();
        else properties.CopyTo(block);
        GrayscaleAmount = Math.Clamp(block.GetFloat(MaterialPropertyBlock.GrayscaleAmount), 0f, 1f);
    }

    /// <summary>Copies this renderer's shader values into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => block.CopyTo(destination);

    protected override void OnEnable() => RenderSystem.For(GameObject.Loop);

    /// <summary>Draws this renderer for one camera; culls itself when it falls outside the target.</summary>
    internal abstract void Draw(IGraphicsBackend graphics, in CameraView view);
}

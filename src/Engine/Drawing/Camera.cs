using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Orthographic 2D camera. The view is centred on the object's position; <see cref="OrthographicSize"/>
/// is half the view height in world units (world y up, screen y down).
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> all = new();

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth; the lowest clears the screen.</summary>
    public float Depth { get; set; }
    /// <summary>Layers (bit per physics layer) whose objects this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Layers whose colliders receive pointer events through this camera.</summary>
    public int EventMask { get; set; } = ~0;

    /// <summary>Every enabled camera, in ascending depth (ties in enable order).</summary>
    public static IReadOnlyList<Camera> AllCameras => all;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; none if there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in all) if (c.GameObject.Tag == "MainCamera") return c;
            return all.Count > 0 ? all[0] : null;
        }
    }

    /// <summary>Pixel size of what this camera renders to (the screen, or its render target).</summary>
    public int PixelWidth => TargetSize?.Width ?? Screen.Width;
    public int PixelHeight => TargetSize?.Height ?? Screen.Height;

    /// <summary>Set when the camera renders into a target of its own instead of the screen.</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    RenderTexture? targetTexture;

    /// <summary>
    /// The render texture this camera draws into (every frame while enabled, and on <see cref="Render"/>) instead
    /// of the screen; setting it also sets <see cref="TargetSize"/>.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            TargetSize = value == null ? null : (value.Width, value.Height);
        }
    }

    /// <summary>Renders the world once, now, into <see cref="TargetTexture"/> (logs a warning when there is none).</summary>
    public void Render() => RenderSystem.For(GameObject.Loop).RenderNow(this);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, PixelHeight);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var upp = UnitsPerPixel;
        var centre = Transform.Position;
        var local = new Vector2((screen.X - PixelWidth * 0.5f) * upp, (PixelHeight * 0.5f - screen.Y) * upp);
        return RotateDeg(local, Transform.Rotation) + new Vector2(centre.X, centre.Y);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var upp = UnitsPerPixel;
        var centre = Transform.Position;
        var local = RotateDeg(world - new Vector2(centre.X, centre.Y), -Transform.Rotation);
        return new Vector2(local.X / upp + PixelWidth * 0.5f, PixelHeight * 0.5f - local.Y / upp);
    }

    /// <summary>World-space rectangle the camera sees (axis-aligned, ignoring its rotation).</summary>
    public (Vector2 Min, Vector2 Max) ViewBounds
    {
        get
        {
            var half = new Vector2(OrthographicSize * PixelWidth / Math.Max(1, PixelHeight), OrthographicSize);
            var p = Transform.Position;
            var c = new Vector2(p.X, p.Y);
            return (c - half, c + half);
        }
    }

    static Vector2 RotateDeg(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    protected override void OnEnable()
    {
        var i = 0;
        while (i < all.Count && all[i].Depth <= Depth) i++;
        all.Insert(i, this);
    }

    protected override void OnDisable() => all.Remove(this);
}

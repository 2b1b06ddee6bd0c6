using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes;

/// <summary>The themed backdrop of a board: the player's chosen picture behind the pieces, and the cameras' clear colour.</summary>
public static class ThemeBackground
{
    /// <summary>Physics layer of the backdrop, so picture cameras can leave it out.</summary>
    public const int Layer = 1;
    /// <summary>Below every piece and sheet.</summary>
    public const int SortingOrder = -30_000;
    public const string ColorId = "Background";

    /// <summary>
    /// Adds the backdrop that covers <paramref name="view"/>'s view, and the "Background" colour applier to
    /// each camera. Every camera in <paramref name="pictureCameras"/> stops drawing the backdrop, so board
    /// pictures show the pieces on the plain colour.
    /// </summary>
    public static GameObject Add(Camera view, params Camera[] pictureCameras)
    {
        view.GameObject.AddComponent<ThemeCameraColorApplier>().colorId = ColorId;
        foreach (var c in pictureCameras)
        {
            c.GameObject.AddComponent<ThemeCameraColorApplier>().colorId = ColorId;
            c.CullingMask &= ~(1 << Layer);
        }
        var go = new GameObject("Background") { Layer = Layer };
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = SortingOrder;
        go.AddComponent<SpriteRendererThemeApplicable>().visual = sprite;
        go.AddComponent<ThemeBackgroundApplier>();
        go.AddComponent<CoverCameraView>().view = view;
        return go;
    }
}

/// <summary>Keeps a sprite centred on a camera and scaled to cover its whole view, whatever the zoom or window shape.</summary>
public sealed class CoverCameraView : Component
{
    public Camera? view;
    SpriteRenderer? visual;

    protected override void Awake()
    {
        visual = GameObject.GetComponent<SpriteRenderer>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (view == null || view.IsDestroyed || visual?.Sprite is not { } sprite) return;
        var height = 2f * view.OrthographicSize;
        var width = height * view.PixelWidth / Math.Max(1, view.PixelHeight);
        var size = sprite.Size;
        var scale = MathF.Max(width / size.X, height / size.Y);
        var at = view.Transform.Position;
        var t = Transform;
        var position = new Vector3(at.X, at.Y, 50f);
        if (t.Position != position) t.Position = position;
        var s = new Vector3(scale, scale, 1);
        if (t.LocalScale != s) t.LocalScale = s;
    }
}

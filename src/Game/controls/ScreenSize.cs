using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Controls;

/// <summary>The world area the main camera sees, for a camera centred on the world origin.</summary>
public static class ScreenSize
{
    /// <summary>Visible world width in world units; 0 without a main camera.</summary>
    public static float GetScreenToWorldWidth => 2f * TopRight().X;

    /// <summary>Visible world height in world units; 0 without a main camera.</summary>
    public static float GetScreenToWorldHeight => 2f * TopRight().Y;

    static Vector2 TopRight()
    {
        var cam = Camera.Main;
        return cam == null ? Vector2.Zero : cam.ScreenToWorld(new Vector2(cam.PixelWidth, 0));
    }
}

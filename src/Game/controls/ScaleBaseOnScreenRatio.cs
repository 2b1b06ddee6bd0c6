using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Controls;

/// <summary>Scales an object by the screen's aspect against the aspect it was laid out for.</summary>
public sealed class ScaleBaseOnScreenRatio : Component
{
    /// <summary>Reference aspect: x = width, y = height (e.g. 9, 16).</summary>
    public Vector2 baseScreenRatio = new(9, 16);

    protected override void Start()
    {
        var width = ScreenSize.GetScreenToWorldWidth;
        var height = ScreenSize.GetScreenToWorldHeight;
        var below = height * baseScreenRatio.X;
        var s = width * baseScreenRatio.Y / below;
        if (below == 0 || !float.IsFinite(s) || s <= 0)
        {
            Log.Error($"ScaleBaseOnScreenRatio on '{GameObject.Name}': no usable screen size or baseScreenRatio ({baseScreenRatio.X}, {baseScreenRatio.Y}); the scale is left as it is.", this);
            return;
        }
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Controls;

/// <summary>A single button's zoom: each press applies the next scale value to a transform, wrapping round.</summary>
public sealed class ScaleTransformUtil : Component
{
    public Transform? scaleTransform;
    public float[] scaleValues = [];
    /// <summary>Raised with the applied scale as text after each step.</summary>
    public readonly UIEvent<string> onScaleValueChanged;
    public int currentScaleIndex;

    public ScaleTransformUtil() => onScaleValueChanged = new UIEvent<string>(this, "onScaleValueChanged listener");

    /// <summary>Stores the transform, starts the cycle at its current scale when that is one of the values, and applies it.</summary>
    public void SetScaleTransform(Transform? t)
    {
        scaleTransform = t;
        if (t == null) return;
        var i = ScaleSteps.IndexOf(scaleValues, t.LocalScale.X, scaleValues.Length);
        if (i >= 0) currentScaleIndex = i;
        DoScale();
    }

    public void SetScaleValues(float[] values)
    {
        scaleValues = values ?? [];
        currentScaleIndex = 0;
    }

    /// <summary>Applies the current value on all three axes and moves to the next.</summary>
    public void DoScale()
    {
        if (scaleTransform?.GameObject.IsAlive() != true)
        {
            Log.Error("ScaleTransformUtil: scaleTransform is null", this);
            return;
        }
        if (scaleValues.Length == 0)
        {
            Log.Error("ScaleTransformUtil: scaleValues is null or empty", this);
            return;
        }
        // A values list replaced by a shorter one leaves the index past its end.
        if (currentScaleIndex < 0 || currentScaleIndex >= scaleValues.Length) currentScaleIndex = 0;
        var value = scaleValues[currentScaleIndex];
        scaleTransform!.LocalScale = new Vector3(value);
        currentScaleIndex = (currentScaleIndex + 1) % scaleValues.Length;
        onScaleValueChanged.Invoke(string.Format(CultureInfo.InvariantCulture, "{0}", value));
    }
}

/// <summary>Matching a transform's scale to a list of zoom steps.</summary>
static class ScaleSteps
{
    /// <summary>Within this of a value, a scale counts as that value.</summary>
    public const float Tolerance = 0.001f;

    /// <summary>First index below <paramref name="limit"/> whose value is within <see cref="Tolerance"/> of <paramref name="scale"/>, or −1.</summary>
    public static int IndexOf(float[] values, float scale, int limit)
    {
        var n = Math.Min(limit, values.Length);
        for (var i = 0; i < n; i++)
            if (MathF.Abs(scale - values[i]) <= Tolerance) return i;
        return -1;
    }
}

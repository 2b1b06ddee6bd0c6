namespace LoopQuest.Engine;

/// <summary>Colour helpers shared by the sprite shader and CPU-drawn shapes, so both grey alike.</summary>
public static class Shading
{
    /// <summary>Luminance weights the grey-scale shader uses (Rec. 601).</summary>
    public const float LumaR = 0.299f, LumaG = 0.587f, LumaB = 0.114f;

    /// <summary>The colour blended towards its luminance by <paramref name="amount"/> (0 = unchanged, 1 = grey); alpha kept.</summary>
    public static Color Grey(Color c, float amount)
    {
        if (amount <= 0) return c;
        var t = MathF.Min(amount, 1f);
        var l = c.R * LumaR + c.G * LumaG + c.B * LumaB;
        return new Color(c.R + (l - c.R) * t, c.G + (l - c.G) * t, c.B + (l - c.B) * t, c.A);
    }
}

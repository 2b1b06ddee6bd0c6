namespace LoopQuest.Game.Themes.Art;

/// <summary>An RGBA picture made in code, 8 bits per channel, straight (not premultiplied) alpha, rows top-down.</summary>
public sealed class ArtImage
{
    public ArtImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Composites a colour over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var outA = a + da * (1 - a);
        if (outA <= 0) return;
        float Mix(float src, byte dst) => (src * a + dst / 255f * da * (1 - a)) / outA;
        Pixels[i] = ToByte(Mix(r, Pixels[i]));
        Pixels[i + 1] = ToByte(Mix(g, Pixels[i + 1]));
        Pixels[i + 2] = ToByte(Mix(b, Pixels[i + 2]));
        Pixels[i + 3] = ToByte(outA);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>True when some pixel is not fully transparent.</summary>
    public bool HasInk()
    {
        for (var i = 3; i < Pixels.Length; i += 4)
            if (Pixels[i] != 0) return true;
        return false;
    }
}

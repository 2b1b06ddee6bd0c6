using StbImageSharp;
using StbImageWriteSharp;

namespace LoopQuest.Engine;

/// <summary>
/// PNG reading and writing in managed code (stb_image and stb_image_write), so pictures can be saved and
/// loaded with no window or GPU. Reads any PNG as 8-bit RGBA; writes RGBA 8-bit.
/// </summary>
internal static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];
    const int MaxSide = 16384;

    public static byte[] Encode(Picture picture)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The decoded picture, or none with the reason in <paramref name="error"/>.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file (bad signature)";
            return null;
        }
        try
        {
            // The header's size is checked before anything is allocated for the pixels.
            using (var header = new MemoryStream(data.ToArray(), false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null) { error = "unreadable PNG header"; return null; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                {
                    error = $"PNG size {info.Value.Width}x{info.Value.Height} is out of range (at most {MaxSide} a side)";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "the PNG data is damaged";
                return null;
            }
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
            return null;
        }
    }
}

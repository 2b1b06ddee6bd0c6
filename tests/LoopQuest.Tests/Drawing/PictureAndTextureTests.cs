/*
 * Tests pictures, the PNG codec, textures, sprites and camera output without a window. Sample
 * paints pictures with known pixels, which are saved, loaded or turned into sprites, and
 * DrawTestKit supplies the headless host and the recorded draw calls. To keep the decoder from
 * being checked against the game's own encoder alone, ForeignPng builds files byte by byte from
 * raw samples, and ExpandReference works out separately which RGBA values those samples mean.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Drawing;

public sealed class PictureAndTextureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("lq-draw-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Red follows x, green follows y, blue their product and alpha falls with both, so swapped
    /// axes or channels would show up in a comparison. The casts keep the low 8 bits, so larger
    /// pictures simply repeat values.
    /// </summary>
    static Picture Sample(int w, int h)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                p.SetPixel(x, y, Color.FromBytes((byte)(x * 37), (byte)(y * 91), (byte)(x * y), (byte)(255 - x - y)));
        return p;
    }

    [Fact]
    public void Png_written_by_us_reads_back_exactly()
    {
        var original = Sample(13, 7);
        // The folder "sub" does not exist yet, so SavePng has to create it.
        var path = Path.Combine(dir, "sub", "pic.png");
        Assert.True(original.SavePng(path));
        var back = Picture.LoadPng(path)!;
        Assert.Equal((13, 7), (back.Width, back.Height));
        Assert.Equal(original.Pixels, back.Pixels);
    }

    // PNGs in the forms other tools write: every colour type, low and high bit depths, every row filter.
    public static TheoryData<string, int, int, byte[], byte[]?, byte[]?> ForeignPngs => new()
    {
        // name, colour type, bit depth, raw samples of a 3x2 image (rows top-down), palette, tRNS
        { "grey 8", 0, 8, [0, 128, 255, 10, 20, 30], null, null },
        { "grey 1", 0, 1, [0b1010_0000, 0b0100_0000], null, null },
        { "rgb 16", 2, 16, Enumerable.Range(0, 36).Select(i => (byte)(i * 7)).ToArray(), null, null },
        { "grey+alpha 8", 4, 8, [10, 255, 20, 128, 30, 0, 40, 1, 50, 2, 60, 3], null, null },
        { "palette 2 with alpha", 3, 2, [0b0001_1000, 0b1001_0000], [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], [255, 128] },
    };

    [Theory]
    [MemberData(nameof(ForeignPngs))]
    public void Foreign_pngs_decode_to_the_same_rgba(string name, int colorType, int depth, byte[] samples, byte[]? palette, byte[]? trns)
    {
        var expected = ExpandReference(colorType, depth, samples, palette, trns, 3, 2);
        // One filter is used for all rows of a file. Filtering only changes how rows are stored,
        // so the same samples must give the same pixels under all five.
        foreach (var filter in new byte[] { 0, 1, 2, 3, 4 })
        {
            var png = ForeignPng.Write(3, 2, colorType, depth, samples, palette, trns, filter);
            var picture = Picture.DecodePng(png, name);
            Assert.NotNull(picture);
            Assert.Equal(expected, picture!.Pixels);
        }
    }

    [Fact]
    public void Broken_pngs_are_refused_with_the_file_named()
    {
        var good = Sample(4, 4).EncodePng();
        var flipped = (byte[])good.Clone();
        // The signature takes 8 bytes and the IHDR chunk 25, so the next chunk starts at 33 with a
        // 4-byte length and a 4-byte type. Byte 40 ends that type, which the checksum covers
        // together with the body.
        flipped[40] ^= 0xFF; // inside IDAT: the checksum no longer matches
        var cases = new Dictionary<string, byte[]>
        {
            ["text.png"] = "not a png"u8.ToArray(),
            ["truncated.png"] = good[..(good.Length / 2)],
            ["checksum.png"] = flipped,
        };
        using var log = Log.Capture();
        foreach (var (file, bytes) in cases)
        {
            var path = Path.Combine(dir, file);
            File.WriteAllBytes(path, bytes);
            Assert.Null(Picture.LoadPng(path));
            // The full path is looked for, so the entry of one broken file cannot pass for that of
            // another.
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path));
        }
        Assert.Null(Picture.LoadPng(Path.Combine(dir, "missing.png")));
        Assert.Contains(log.Entries, e => e.Message.Contains("missing.png"));
    }

    [Fact]
    public void Missing_texture_logs_once_naming_file_and_object_and_draws_a_placeholder()
    {
        using var kit = new DrawTestKit();
        kit.Camera();
        var r = new GameObject("Piece").AddComponent<SpriteRenderer>();
        using var log = Log.Capture();
        var tex = Textures.Load("art/nope.png", r);
        r.Sprite = new Sprite(tex);
        // The failed path is cached as well: the second call returns the same placeholder and must
        // not log again, which the single entry below confirms.
        Assert.Same(tex, Textures.Load("art/nope.png"));

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Textures: cannot load 'art/nope.png' (file not found", error.Message);
        Assert.Same(r, error.Context);
        Assert.True(tex.IsPlaceholder);
        Assert.Same(tex, kit.Frame().Single(d => d.Kind == DrawKind.Quad).Texture);
    }

    [Fact]
    public void Png_textures_load_with_their_size_and_are_cached_per_path()
    {
        using var kit = new DrawTestKit();
        var path = Path.Combine(dir, "t.png");
        Sample(6, 3).SavePng(path);
        var t = Textures.Load(path);
        Assert.Equal((6, 3, false), (t.Width, t.Height, t.IsPlaceholder));
        Assert.Same(t, Textures.Load(path));
        var s = Sprite.Load(path, pixelsPerUnit: 3);
        // Size is in world units: 6 by 3 pixels at 3 pixels per unit make 2 by 1.
        Assert.Equal(new Vector2(2, 1), s.Size);
    }

    [Fact]
    public void Camera_render_target_yields_a_picture_of_its_pixel_size_headless()
    {
        using var kit = new DrawTestKit();
        var cam = kit.Camera(background: Color.Green);
        kit.Sprite("board", Vector2.Zero);
        var rt = Graphics.Backend.CreateRenderTexture(64, 48);
        cam.TargetTexture = rt;
        // The target's size replaces the 200 by 100 screen of the host.
        Assert.Equal((64, 48), (cam.PixelWidth, cam.PixelHeight));

        // Drops earlier records, so that the quad found below can only come from the direct Render
        // call.
        kit.Records.Clear();
        cam.Render();
        Assert.Equal(rt, kit.Records.Single(d => d.Kind == DrawKind.Quad).Target);
        var picture = rt.ReadPixels();
        Assert.Equal((64, 48), (picture.Width, picture.Height));
        // The board is 1 unit wide, which is 4.8 pixels here (48 pixels for 10 units), and sits
        // around (32, 24). Pixel (10, 10) therefore shows the background.
        Assert.Equal(Color.Green, picture.GetPixel(10, 10));

        // A camera with a target keeps off the screen; with none, Render only warns.
        var frame = kit.Frame();
        Assert.DoesNotContain(frame, d => d.Kind == DrawKind.Quad && d.Target == null);
        cam.TargetTexture = null;
        using var log = Log.Capture();
        cam.Render();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Camera: Render() needs a TargetTexture"));
    }

    [Fact]
    public void Picture_becomes_a_sprite_of_its_size()
    {
        using var kit = new DrawTestKit();
        var s = Sprite.FromPicture(Sample(50, 20), "shot", pixelsPerUnit: 10);
        Assert.Equal((50, 20, "shot"), (s.Texture.Width, s.Texture.Height, s.Name));
        Assert.Equal(new Vector2(5, 2), s.Size);
    }

    [Fact]
    public void A_deferred_sprite_is_painted_once_and_only_when_its_texture_is_wanted()
    {
        using var kit = new DrawTestKit();
        var painted = 0;
        var s = Sprite.Deferred(50, 20, () => { painted++; return Sample(50, 20); }, "banner", pixelsPerUnit: 10);
        // The size comes from the numbers passed in, so layout can use it without running the
        // painter.
        Assert.Equal((new Vector2(5, 2), false, 0), (s.Size, s.HasTexture, painted));
        Assert.Equal((50, 20), (s.Texture.Width, s.Texture.Height));
        _ = s.Texture;
        Assert.Equal((true, 1), (s.HasTexture, painted));

        // The painter's result must have the promised size. The mismatch surfaces only when the
        // texture is first asked for, and the message names the sprite.
        var wrong = Sprite.Deferred(50, 20, () => Sample(20, 50), "wrong");
        Assert.Contains("'wrong'", Assert.Throws<InvalidOperationException>(() => wrong.Texture).Message);
    }

    [Fact]
    public void Grey_keeps_alpha_and_blends_towards_luminance()
    {
        var c = new Color(1, 0, 0, 0.5f);
        Assert.Equal(c, Shading.Grey(c, 0));
        var g = Shading.Grey(c, 1);
        // Pure red has a luminance of 0.299, its weight in the sum. Halfway there red is 1 +
        // (0.299 - 1) * 0.5 = 0.6495.
        foreach (var channel in new[] { g.R, g.G, g.B }) Assert.Equal(0.299f, channel, 5);
        Assert.Equal(0.5f, g.A);
        Assert.Equal(0.6495f, Shading.Grey(c, 0.5f).R, 4);
    }

    /// <summary>
    /// Turns raw PNG samples into the RGBA bytes a correct decoder must produce, working pixel by
    /// pixel for clarity rather than speed.
    /// </summary>
    static byte[] ExpandReference(int colorType, int depth, byte[] samples, byte[]? palette, byte[]? trns, int w, int h)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows start on a whole byte, so the bit count is rounded up: three 2-bit pixels are 6
        // bits and take 1 byte.
        var stride = (w * channels * depth + 7) / 8;
        var outp = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int S(int k)
                {
                    var bit = (x * channels + k) * depth;
                    // 16-bit samples are stored high byte first and only that byte is kept: the
                    // green of the first pixel is at byte 2, its blue at byte 4.
                    if (depth == 16) return samples[y * stride + bit / 8];
                    if (depth == 8) return samples[y * stride + bit / 8];
                    // Samples are packed from the top bit down. At depth 2, pixel 1 starts at bit
                    // 2, so the shift is 8 - 2 - 2 = 4 and the mask is 3.
                    var v = (samples[y * stride + bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
                    // Grey is stretched to the full range, so a 1-bit 1 becomes 255. A palette
                    // index must stay as it is, or it would point at the wrong colour.
                    return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
                }
                var o = (y * w + x) * 4;
                switch (colorType)
                {
                    case 0: outp[o] = outp[o + 1] = outp[o + 2] = (byte)S(0); outp[o + 3] = 255; break;
                    case 4: outp[o] = outp[o + 1] = outp[o + 2] = (byte)S(0); outp[o + 3] = (byte)S(1); break;
                    case 2: outp[o] = (byte)S(0); outp[o + 1] = (byte)S(1); outp[o + 2] = (byte)S(2); outp[o + 3] = 255; break;
                    case 3:
                        var i = S(0);
                        outp[o] = palette![i * 3]; outp[o + 1] = palette[i * 3 + 1]; outp[o + 2] = palette[i * 3 + 2];
                        // tRNS may be shorter than the palette; entries past its end are opaque.
                        outp[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                        break;
                }
            }
        return outp;
    }
}

/// <summary>Writes PNGs the way other tools do (any colour type, depth and row filter), independently of the game's codec.</summary>
internal static class ForeignPng
{
    public static byte[] Write(int w, int h, int colorType, int depth, byte[] samples, byte[]? palette, byte[]? trns, byte filter)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = (w * channels * depth + 7) / 8;
        // Filters compare a byte with the one a whole pixel earlier: 6 bytes back for 16-bit RGB,
        // and 1 byte when a pixel is smaller than a byte.
        var bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so this block has to finish
        // before raw is copied into IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < h; y++)
            {
                z.WriteByte(filter);
                for (var i = 0; i < stride; i++)
                {
                    int x = samples[y * stride + i];
                    // The neighbours left, above and above left come from the unfiltered samples,
                    // as the decoder will have restored them by then; outside the image they count
                    // as 0.
                    int a = i >= bpp ? samples[y * stride + i - bpp] : 0;
                    int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                    int c = i >= bpp && y > 0 ? samples[(y - 1) * stride + i - bpp] : 0;
                    var pred = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: 10 - 20 is stored as 246, and the decoder's
                    // 246 + 20 = 266 comes back to 10.
                    z.WriteByte((byte)(x - pred));
                }
            }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        // The order matters to a reader: PLTE must precede tRNS, and both must come before IDAT.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b wins. Another tie order would disagree with decoders.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum below covers the type and the body
        // but not the length.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = Crc(head.AsSpan(4).ToArray().Concat(body).ToArray());
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Standard CRC-32 worked bit by bit from the low end, with the start value and the result
    /// inverted as PNG requires.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}

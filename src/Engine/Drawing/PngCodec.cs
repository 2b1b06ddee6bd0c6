using System.Buffers.Binary;
using System.IO.Compression;

namespace LoopQuest.Engine;

/// <summary>
/// PNG reading and writing in managed code, so pictures can be saved and loaded with no window or GPU.
/// Reads every colour type at bit depths 1..16 without interlacing; writes RGBA 8-bit.
/// </summary>
internal static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = MakeCrcTable();
    const int MaxSide = 16384;

    public static byte[] Encode(Picture picture)
    {
        int w = picture.Width, h = picture.Height, stride = w * 4;
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Filter "up" (2) compresses screenshots far better than none and costs one subtraction a byte.
                var row = new byte[stride + 1];
                var px = picture.Pixels;
                for (var y = 0; y < h; y++)
                {
                    row[0] = (byte)(y == 0 ? 0 : 2);
                    var o = y * stride;
                    if (y == 0) Buffer.BlockCopy(px, 0, row, 1, stride);
                    else
                        for (var i = 0; i < stride; i++) row[i + 1] = (byte)(px[o + i] - px[o - stride + i]);
                    z.Write(row);
                }
            }
            WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The decoded picture, or none with the reason in <paramref name="error"/>.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> data, out string error)
    {
        try { return DecodeCore(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    static Picture? DecodeCore(ReadOnlySpan<byte> data, out string error)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "no PNG signature"; return null; }
        int w = 0, h = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, alphaTable = null;
        ushort[]? transparentKey = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12 + (long)len > data.Length) { error = "truncated chunk"; return null; }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            if (crc != Crc(data.Slice(pos + 4, 4 + len))) { error = $"bad checksum in chunk {System.Text.Encoding.ASCII.GetString(type)}"; return null; }
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) { error = "short IHDR"; return null; }
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colorType = body[9];
                interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colorType == 3) alphaTable = body.ToArray();
                else if (colorType == 0 && len >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                else if (colorType == 2 && len >= 6)
                    transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (colorType < 0) { error = "no IHDR chunk"; return null; }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { error = $"unsupported size {w}x{h}"; return null; }
        if (interlace != 0) { error = "interlaced PNGs are not supported"; return null; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"unknown colour type {colorType}"; return null; }
        var depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (!depthOk) { error = $"bit depth {depth} is not valid for colour type {colorType}"; return null; }
        if (colorType == 3 && palette == null) { error = "palette image without PLTE"; return null; }
        if (idat.Length == 0) { error = sawEnd ? "no image data" : "truncated file"; return null; }

        var bitsPerPixel = channels * depth;
        var stride = (w * bitsPerPixel + 7) / 8;
        var bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "image data ends early"; return null; }
                read += n;
            }
        }

        var pixels = new byte[w * h * 4];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var off = y * (stride + 1);
            var filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, bpp)) { error = $"unknown filter {filter} on row {y}"; return null; }
            ExpandRow(cur, y, w, depth, colorType, palette, alphaTable, transparentKey, pixels);
            (prev, cur) = (cur, prev);
        }
        error = "";
        return new Picture(w, h, pixels);
    }

    static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (var i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    static void ExpandRow(byte[] row, int y, int w, int depth, int colorType, byte[]? palette, byte[]? alphaTable,
        ushort[]? key, byte[] dst)
    {
        var o = y * w * 4;
        Span<int> c = stackalloc int[4];
        for (var x = 0; x < w; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                {
                    var v = Sample(row, x, depth);
                    var g = Scale(v, depth);
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = key != null && v == key[0] ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var idx = Sample(row, x, depth);
                    if (idx * 3 + 2 < palette!.Length)
                    {
                        dst[o] = palette[idx * 3];
                        dst[o + 1] = palette[idx * 3 + 1];
                        dst[o + 2] = palette[idx * 3 + 2];
                    }
                    dst[o + 3] = alphaTable != null && idx < alphaTable.Length ? alphaTable[idx] : (byte)255;
                    break;
                }
                default:
                {
                    var channels = colorType switch { 2 => 3, 4 => 2, _ => 4 };
                    for (var k = 0; k < channels; k++)
                        c[k] = depth == 16 ? (row[(x * channels + k) * 2] << 8) | row[(x * channels + k) * 2 + 1] : row[x * channels + k];
                    var shift = depth == 16 ? 8 : 0;
                    if (colorType == 4)
                    {
                        dst[o] = dst[o + 1] = dst[o + 2] = (byte)(c[0] >> shift);
                        dst[o + 3] = (byte)(c[1] >> shift);
                    }
                    else
                    {
                        dst[o] = (byte)(c[0] >> shift);
                        dst[o + 1] = (byte)(c[1] >> shift);
                        dst[o + 2] = (byte)(c[2] >> shift);
                        dst[o + 3] = colorType == 6 ? (byte)(c[3] >> shift)
                            : key != null && c[0] == key[0] && c[1] == key[1] && c[2] == key[2] ? (byte)0 : (byte)255;
                    }
                    break;
                }
            }
        }
    }

    static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return (row[x * 2] << 8) | row[x * 2 + 1];
        var perByte = 8 / depth;
        var b = row[x / perByte];
        var shift = 8 - depth * (x % perByte + 1);
        return (b >> shift) & ((1 << depth) - 1);
    }

    static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = UpdateCrc(0xFFFFFFFFu, head[4..]);
        crc = UpdateCrc(crc, body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> bytes) => UpdateCrc(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

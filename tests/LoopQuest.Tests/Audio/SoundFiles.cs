using System.Buffers.Binary;

namespace LoopQuest.Tests.Audio;

/// <summary>Small sound files made on the spot, so no binary fixtures are kept in the repository.</summary>
public static class SoundFiles
{
    /// <summary>A 16-bit PCM WAV of a quiet tone lasting <paramref name="seconds"/>.</summary>
    public static byte[] Wave(double seconds, int sampleRate = 8000, int channels = 1)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var data = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (var i = 0; i < frames * channels; i++) w.Write((short)(Math.Sin(i * 0.05) * 2000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The two Ogg pages that give a Vorbis stream its format and length: an identification header and a
    /// last page with the final granule position. Enough to read the length; not decodable.
    /// </summary>
    public static byte[] OggVorbisHeaders(long frames, int sampleRate, int channels = 2, string codec = "vorbis")
    {
        var id = new byte[30];
        if (codec == "vorbis")
        {
            id[0] = 1;
            "vorbis"u8.CopyTo(id.AsSpan(1));
            id[11] = (byte)channels;
            BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        }
        else "OpusHead"u8.CopyTo(id);
        return [.. Page(2, 0, 0, id), .. Page(4, frames, 1, [0])];
    }

    static byte[] Page(byte type, long granule, int sequence, byte[] payload)
    {
        var page = new byte[28 + payload.Length];
        "OggS"u8.CopyTo(page);
        page[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 1234);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = 1;
        page[27] = (byte)payload.Length;
        payload.CopyTo(page, 28);
        return page;
    }
}

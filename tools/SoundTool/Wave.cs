namespace LoopQuest.SoundTool;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wave
{
    /// <summary>The samples rounded to 16 bits (clamped, though the sounds are made well below full scale).</summary>
    public static short[] Quantize(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    public static byte[] Encode(ReadOnlySpan<short> pcm, int rate)
    {
        var data = pcm.Length * 2;
        using var ms = new MemoryStream(44 + data);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The samples of a file this class wrote (16-bit mono PCM with the 44-byte header), or none.</summary>
    public static short[]? Decode(byte[] bytes, out int rate)
    {
        rate = 0;
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W' || BitConverter.ToInt16(bytes, 22) != 1 || BitConverter.ToInt16(bytes, 34) != 16) return null;
        rate = BitConverter.ToInt32(bytes, 24);
        var n = Math.Min(BitConverter.ToInt32(bytes, 40), bytes.Length - 44) / 2;
        var pcm = new short[n];
        for (var i = 0; i < n; i++) pcm[i] = BitConverter.ToInt16(bytes, 44 + i * 2);
        return pcm;
    }
}

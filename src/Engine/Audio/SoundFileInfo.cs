/*
 * Works out a sound's length in frames, sample rate and channel count from raw file bytes. TryRead
 * picks a parser by the leading signature, and that parser fills both out values. On success the
 * problem text is empty; on failure the info stays default and the text says why. The WAV path
 * walks the chunk list once, while the Ogg path takes the format from the first page and the
 * length from a late one. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace LoopQuest.Engine;

/// <summary>
/// Reads the length and format of a WAV or Ogg Vorbis file from its headers, without decoding it and
/// without the audio library, so silent runs know how long each sound lasts.
/// </summary>
internal readonly record struct SoundFileInfo(SoundFileKind Kind, int Frames, int SampleRate, int Channels)
{
    /// <summary>The file's format and length; false with the reason when it is not a sound this game plays.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out SoundFileInfo info, out string problem)
    {
        info = default;
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return TryReadWave(bytes, out info, out problem);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return TryReadOgg(bytes, out info, out problem);
        problem = bytes.Length == 0 ? "the file is empty" : "it is neither a WAV nor an Ogg Vorbis file";
        return false;
    }

    static bool TryReadWave(ReadOnlySpan<byte> b, out SoundFileInfo info, out string problem)
    {
        info = default;
        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        // -1 marks a missing chunk, so it is told apart from a data chunk of zero bytes, which
        // fails later as holding no samples.
        long dataBytes = -1;
        // Starts past the 12-byte RIFF/WAVE header. A long is needed because a chunk size can
        // reach 4 GB, which would overflow an int.
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) { problem = "its format chunk is cut short"; return false; }
                var f = b.Slice((int)body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A file cut short still plays what it holds.
                dataBytes = Math.Min(size, b.Length - body);
            }
            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            // A size running past the end simply ends the loop.
            pos = body + size + (size & 1);
        }

        if (format < 0) { problem = "it has no format chunk"; return false; }
        if (dataBytes < 0) { problem = "it has no data chunk"; return false; }
        if (format is not (1 or 3 or 0xFFFE)) { problem = $"its encoding {format} is not PCM or float"; return false; }
        if (channels == 0 || rate == 0 || blockAlign == 0) { problem = "its format chunk has a zero channel count, rate or block size"; return false; }
        if (bits is not (8 or 16 or 24 or 32 or 64)) { problem = $"{bits}-bit samples are not supported"; return false; }
        // A block is one sample for every channel, so 400 bytes of 16-bit stereo (4-byte blocks)
        // give 100 frames. A partial last block is dropped.
        var frames = dataBytes / blockAlign;
        if (frames == 0) { problem = "it holds no samples"; return false; }

        info = new SoundFileInfo(SoundFileKind.Wave, (int)Math.Min(int.MaxValue, frames), rate, channels);
        problem = "";
        return true;
    }

    static bool TryReadOgg(ReadOnlySpan<byte> b, out SoundFileInfo info, out string problem)
    {
        info = default;
        const int PageHeader = 27;
        if (b.Length < PageHeader) { problem = "its first Ogg page is cut short"; return false; }
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(14, 4));
        // Byte 26 counts the entries of the segment table that follows the fixed header, one byte
        // each; with one entry the packet starts at 28.
        var payload = PageHeader + b[26];
        // Sixteen bytes reach the end of the rate field, so the fixed offsets read below stay in
        // range.
        if (payload + 16 > b.Length) { problem = "its first Ogg page is cut short"; return false; }
        var packet = b[payload..];
        if (packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8)) { problem = "it holds Opus, not Vorbis"; return false; }
        if (packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8)) { problem = "its Ogg stream is not Vorbis"; return false; }
        int channels = packet[11];
        var rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(packet.Slice(12, 4)));
        if (channels == 0 || rate == 0) { problem = "its Vorbis header has a zero channel count or rate"; return false; }

        // The granule position of the stream's last page is its length in frames.
        long frames = -1;
        // Scans backwards from the last spot where a whole page header fits, so the first page
        // accepted is the last usable one.
        for (var i = b.Length - PageHeader; i >= 0; i--)
        {
            if (b[i] != 'O' || !b.Slice(i, 4).SequenceEqual("OggS"u8) || b[i + 4] != 0) continue;
            // Skips pages of other streams multiplexed into the same file.
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(i + 14, 4)) != serial) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
            // Header pages carry 0, and -1 marks a page on which no packet ends; neither gives a
            // length, so the search moves to earlier pages.
            if (granule <= 0) continue;
            frames = granule;
            break;
        }
        if (frames <= 0) { problem = "it holds no audio pages"; return false; }

        info = new SoundFileInfo(SoundFileKind.Ogg, (int)Math.Min(int.MaxValue, frames), rate, channels);
        problem = "";
        return true;
    }
}

internal enum SoundFileKind { Wave, Ogg }

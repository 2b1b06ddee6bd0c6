using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace LoopQuest.Engine;

/// <summary>
/// Reads a file that came from outside (saves, preferences, levels, settings) without trusting it: only a
/// regular file is read (a FIFO would block forever, a device never ends), and never more than a bound.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The bound every reader of the game's files uses unless it says otherwise (4 MiB).</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;
    /// <summary>The bound of a picture or a sound of the game's content (64 MiB).</summary>
    public const int MaxAssetBytes = 64 * 1024 * 1024;
    /// <summary>The error of a read of a path where nothing is.</summary>
    public const string Missing = "missing";
    /// <summary>The error of a read of a folder.</summary>
    public const string IsDirectory = "is a directory";

    /// <summary>
    /// The whole file, or none with <paramref name="error"/> saying why ("missing", "is a directory", "not a
    /// regular file", "larger than N bytes" or the system's message). Never throws, never blocks on a pipe.
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, out string error, int maxBytes = DefaultMaxBytes)
    {
        error = "";
        try
        {
            if (Directory.Exists(path)) { error = IsDirectory; return null; }
            if (!File.Exists(path)) { error = Missing; return null; }
            using var stream = OpenWithoutBlocking(path);
            if (stream == null || !stream.CanSeek) { error = "not a regular file"; return null; }
            var buffer = new byte[Math.Min(Math.Max(stream.Length, 0), maxBytes) + 1];
            var total = 0;
            int read;
            // A device reports length 0 and never ends; a file can grow after the check. The bound holds either way.
            while ((read = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += read;
                if (total > maxBytes) { error = $"larger than {maxBytes} bytes"; return null; }
                if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a regular file (for a reader that must be handed a path, such as a font loader).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = OpenWithoutBlocking(path);
            if (stream == null || !stream.CanSeek) return false;
            // A device (/dev/zero) seeks too but has no end: a regular file gives nothing past its length.
            Span<byte> one = stackalloc byte[1];
            return RandomAccess.Read(stream.SafeFileHandle, one, stream.Length) == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The text of the file as UTF-8 (invalid bytes are an error, not replaced), or none with the reason.</summary>
    public static string? TryReadAllText(string path, out string error, int maxBytes = DefaultMaxBytes)
    {
        var bytes = TryReadAllBytes(path, out error, maxBytes);
        if (bytes == null) return null;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return new System.Text.UTF8Encoding(false, true).GetString(span);
        }
        catch (Exception e)
        {
            error = "not valid UTF-8 (" + e.GetType().Name + ")";
            return null;
        }
    }

    static FileStream? OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // Opening a FIFO for reading blocks until a writer comes; O_NONBLOCK returns at once and the stream
        // then reports it as not seekable.
        var nonBlock = OperatingSystem.IsLinux() ? 0x800 : 0x4;
        // The game starts child processes (the URL opener); they must not inherit the handle.
        var closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
        var fd = open(path, nonBlock | closeOnExec);
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, true);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}

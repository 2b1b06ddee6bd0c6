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
            // A device seeks too (/dev/zero, /dev/null): the system knows it for what it is.
            if (FileKinds.Of(stream.SafeFileHandle) is not (FileKind.Regular or FileKind.Unknown)) { error = "not a regular file"; return null; }
            // One buffer of the stated length, never grown: what a file holds past the length it stated (an
            // endless device the system could not name, a file growing under us) is refused, so the memory of a
            // read is fixed before it starts.
            var length = Math.Max(stream.Length, 0);
            if (length > maxBytes) { error = $"larger than {maxBytes} bytes"; return null; }
            var buffer = new byte[length];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            Span<byte> past = stackalloc byte[1];
            if (stream.Read(past) > 0)
            {
                error = length == maxBytes ? $"larger than {maxBytes} bytes" : "not a regular file (it holds more than its length)";
                return null;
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
            var kind = FileKinds.Of(stream.SafeFileHandle);
            if (kind != FileKind.Unknown) return kind == FileKind.Regular;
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

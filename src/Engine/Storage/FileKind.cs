using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace LoopQuest.Engine;

/// <summary>What sits at a path, as the file system says (not guessed from how it reads).</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Pipe, Device, Socket, Unknown }

/// <summary>
/// The kind of a path or an open file. On Unix it asks the system (through the runtime's own native layer,
/// whose file status record is the same on every platform); a pipe, a device or a socket is then told from a
/// regular file even where it seeks and reads like one (/dev/null).
/// </summary>
public static partial class FileKinds
{
    static bool nativeUnavailable;

    /// <summary>The kind of <paramref name="path"/>; a symbolic link is followed unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        try
        {
            if (!OperatingSystem.IsWindows() && !nativeUnavailable)
            {
                Span<byte> status = stackalloc byte[StatusBytes];
                var rc = followLinks ? Stat(path, status) : LStat(path, status);
                if (rc != 0) return Exists(path, followLinks) ? FileKind.Unknown : FileKind.Missing;
                return FromMode(status);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUnavailable = true;
        }
        catch (Exception)
        {
            return FileKind.Unknown;
        }
        return Managed(path, followLinks);
    }

    /// <summary>The kind of the file <paramref name="handle"/> has open; <see cref="FileKind.Unknown"/> when it cannot be told.</summary>
    public static FileKind Of(SafeFileHandle handle)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return handle.IsInvalid ? FileKind.Unknown : FileKind.Regular;
            if (!nativeUnavailable)
            {
                Span<byte> status = stackalloc byte[StatusBytes];
                return FStat(handle, status) == 0 ? FromMode(status) : FileKind.Unknown;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUnavailable = true;
        }
        catch (Exception)
        {
            return FileKind.Unknown;
        }
        return FileKind.Unknown;
    }

    /// <summary>A short phrase for a log line or a message: "a named pipe", "a device" …</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    // The runtime's status record: int32 flags, then int32 mode with the type in its 0xF000 bits.
    const int StatusBytes = 256;

    static FileKind FromMode(ReadOnlySpan<byte> status)
    {
        var mode = MemoryMarshal.Read<int>(status[4..]);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    static bool Exists(string path, bool followLinks)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        return !followLinks && new FileInfo(path).LinkTarget != null;
    }

    // Windows (and a runtime without its native layer): links and folders are known, the rest reads as a file.
    static FileKind Managed(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.SymbolicLink;
            if (Directory.Exists(path)) return FileKind.Directory;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception)
        {
            return FileKind.Unknown;
        }
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, Span<byte> status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, Span<byte> status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(SafeFileHandle fd, Span<byte> status);
}

/// <summary>
/// Checks for every writer of a file: only a regular file or a new name is written. A pipe in place of a file
/// blocks the writer forever, and replacing a device (as root) or writing through a link puts the game's bytes
/// where they do not belong.
/// </summary>
public static partial class WritableFile
{
    /// <summary>
    /// Whether <paramref name="path"/> may be written: nothing there, or a regular file (a symbolic link only when
    /// <paramref name="allowLink"/>, for writers that replace the link itself by a rename). False with the reason.
    /// </summary>
    public static bool CanReplace(string path, out string reason, bool allowLink = false)
    {
        var kind = FileKinds.Of(path, followLinks: false);
        if (kind is FileKind.Missing or FileKind.Regular || (allowLink && kind == FileKind.SymbolicLink))
        {
            reason = "";
            return true;
        }
        reason = $"it is {FileKinds.Describe(kind)}, not a regular file";
        return false;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it (created when absent) without ever blocking: a pipe, a
    /// device, a link or a folder there throws an <see cref="IOException"/> naming what it is.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!CanReplace(path, out var reason)) throw new IOException($"'{path}': {reason}");
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // Between the check and the open something else may take the name: O_NONBLOCK keeps a pipe from
        // blocking the open, O_NOFOLLOW refuses a link, and the open file is asked again.
        var linux = OperatingSystem.IsLinux();
        var arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        var flags = 0x1 /* O_WRONLY */ | (linux
            ? 0x40 /* O_CREAT */ | 0x400 /* O_APPEND */ | 0x800 /* O_NONBLOCK */ | (arm ? 0x8000 : 0x20000) /* O_NOFOLLOW */ | 0x80000 /* O_CLOEXEC */
            : 0x200 | 0x8 | 0x4 | 0x100 | 0x1000000);
        var fd = open(path, flags, Convert.ToInt32("644", 8));
        if (fd < 0) throw new IOException($"'{path}': cannot be opened for writing (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, true);
        try
        {
            var kind = FileKinds.Of(handle);
            if (kind is not (FileKind.Regular or FileKind.Unknown))
                throw new IOException($"'{path}': it is {FileKinds.Describe(kind)}, not a regular file");
            var stream = new FileStream(handle, FileAccess.Write, 1);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}

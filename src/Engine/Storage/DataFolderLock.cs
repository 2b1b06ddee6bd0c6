using System.Runtime.InteropServices;

namespace LoopQuest.Engine;

/// <summary>
/// Holds a data folder for one process at a time, so two copies of the game never write the same files. The lock
/// belongs to the open folder itself (Windows: a lock file in it that goes with the handle); the system lets go of
/// it when the process ends, however it ends, so a killed copy never leaves the folder locked.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>The lock file on systems that cannot lock a folder (Windows); removed when the lock ends.</summary>
    public const string WindowsFileName = ".lock";

    int fd = -1;
    FileStream? file;

    DataFolderLock(int fd, FileStream? file)
    {
        this.fd = fd;
        this.file = file;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; private init; } = "";

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created when absent). None when another process holds it
    /// (<paramref name="heldElsewhere"/>), or when the folder cannot be locked at all (the reason in
    /// <paramref name="error"/>: then nothing stops the caller, it only runs unguarded).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere, out string error)
    {
        heldElsewhere = false;
        error = "";
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var stream = new FileStream(Path.Combine(full, WindowsFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                    FileShare.None, 1, FileOptions.DeleteOnClose);
                return new DataFolderLock(-1, stream) { Folder = full };
            }
            catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)
            {
                heldElsewhere = true;
                return null;
            }
            catch (Exception e)
            {
                error = e.Message;
                return null;
            }
        }
        try
        {
            var closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
            var handle = open(full, closeOnExec /* | O_RDONLY */);
            if (handle < 0)
            {
                error = $"the folder cannot be opened (error {Marshal.GetLastPInvokeError()})";
                return null;
            }
            const int LockExclusive = 2, LockNonBlocking = 4, WouldBlockLinux = 11, WouldBlockMac = 35;
            if (flock(handle, LockExclusive | LockNonBlocking) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // Only a lock was asked of it: a failed close loses nothing.
                _ = close(handle);
                if (errno is WouldBlockLinux or WouldBlockMac) heldElsewhere = true;
                else error = $"the folder cannot be locked (error {errno})";
                return null;
            }
            return new DataFolderLock(handle, null) { Folder = full };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the system offers no folder lock";
            return null;
        }
    }

    /// <summary>Lets go of the folder (the process ending does the same).</summary>
    public void Dispose()
    {
        if (fd >= 0)
        {
            // The lock goes with the descriptor however close ends.
            _ = close(fd);
            fd = -1;
        }
        file?.Dispose();
        file = null;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}

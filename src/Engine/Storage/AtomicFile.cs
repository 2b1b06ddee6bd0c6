using System.Runtime.InteropServices;
using System.Text;

namespace LoopQuest.Engine;

/// <summary>
/// Crash-safe file writes: the new content goes to a temporary file beside the target, is flushed to
/// the disk, and only then renamed over the old file, so a crash leaves either the old or the new file
/// whole. Failures are logged and reported as false, never thrown.
/// </summary>
public static partial class AtomicFile
{
    static readonly object Gate = new();
    static bool directorySyncUnavailable;

    public static bool WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    public static bool WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream. If it throws,
    /// the old file is untouched, the temporary file removed and the error logged.
    /// </summary>
    public static bool Write(string path, Action<Stream> write)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e)
        {
            Log.Error($"AtomicFile: cannot write '{path}': {e.Message}");
            return false;
        }
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = TempPathFor(full);

        // One writer at a time: the temporary name is fixed per target, so a crash leaves at most one behind.
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(dir);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    write(stream);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch (Exception e)
            {
                TryDelete(temp);
                Log.Error($"AtomicFile: could not write '{full}' ({e.GetType().Name}: {e.Message}); the previous file is unchanged.");
                return false;
            }
            SyncDirectory(dir);
            return true;
        }
    }

    /// <summary>
    /// Renames an unreadable file to "<paramref name="path"/>.<paramref name="reason"/>-yyyyMMdd-HHmmss" so a
    /// fresh file can be written without destroying the old one. Returns the new path; none if the file is
    /// absent or could not be renamed (logged).
    /// </summary>
    public static string? KeepAside(string path, string reason = "corrupt")
    {
        try
        {
            if (!File.Exists(path)) return null;
            var baseName = $"{path}.{reason}-{DateTime.Now:yyyyMMdd-HHmmss}";
            var target = baseName;
            for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{baseName}-{n}";
            File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"AtomicFile: could not keep '{path}' aside ({e.GetType().Name}: {e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Deletes the temporary file an interrupted write of <paramref name="path"/> left behind (a killed
    /// process cannot clean up after itself).
    /// </summary>
    public static void ClearStaleTemp(string path)
    {
        string temp;
        try { temp = TempPathFor(Path.GetFullPath(path)); }
        catch (Exception) { return; }
        ClearStale(temp);
    }

    /// <summary>Deletes <paramref name="tempPath"/> unless it is a folder (a pipe there would block the next write).</summary>
    public static void ClearStale(string tempPath)
    {
        try
        {
            var info = new FileInfo(tempPath);
            if (!info.Exists && info.LinkTarget == null) return;
            if ((info.Attributes & FileAttributes.Directory) != 0) return;
            info.Delete();
            Log.Info($"AtomicFile: removed '{tempPath}', left by an interrupted write.");
        }
        catch (Exception e)
        {
            Log.Warning($"AtomicFile: could not remove the stale temporary file '{tempPath}' ({e.GetType().Name}: {e.Message}).");
        }
    }

    /// <summary>The temporary file a write of <paramref name="fullPath"/> uses (hidden, in the same folder).</summary>
    internal static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath) ?? ".", "." + Path.GetFileName(fullPath) + ".tmp");

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch { /* the write already failed and was reported */ }
    }

    // The rename itself lives in the directory entry; without syncing the folder a power cut can undo it.
    static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || directorySyncUnavailable) return;
        try
        {
            var fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncUnavailable = true;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}

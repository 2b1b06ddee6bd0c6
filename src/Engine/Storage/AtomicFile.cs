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
            Log.Error($"AtomicFile: cannot write {Quote.Short(path, FileLogSink.PathChars)}: {Quote.Prefix(e.Message, FileLogSink.PathChars)}");
            return false;
        }
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = TempPathFor(full);
        // The rename replaces a link itself, never what it points at; a pipe or a device is not ours to replace.
        if (!WritableFile.CanReplace(full, out var refused, allowLink: true))
        {
            Log.Error($"AtomicFile: will not write {Quote.Short(full, FileLogSink.PathChars)}: {refused}; it was left as it is.");
            return false;
        }

        // One writer at a time in this process: the temporary name is fixed per target and process, so a crash
        // leaves at most one behind, and another process writing the same file never shares it.
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(dir);
                // Whatever a killed write of ours left under the name goes first; a new file is then made, so a
                // pipe put there in between makes the write fail instead of blocking it.
                ClearOwnTemp(temp);
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    write(stream);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch (Exception e)
            {
                TryDelete(temp);
                Log.Error($"AtomicFile: could not write {Quote.Short(full, FileLogSink.PathChars)} ({e.GetType().Name}: {Quote.Prefix(e.Message, FileLogSink.PathChars)}); the previous file is unchanged.");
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
            Log.Error($"AtomicFile: could not keep {Quote.Short(path, FileLogSink.PathChars)} aside ({e.GetType().Name}: {Quote.Prefix(e.Message, FileLogSink.PathChars)}).");
            return null;
        }
    }

    /// <summary>
    /// Deletes the temporary files interrupted writes of <paramref name="path"/> left behind (a killed process
    /// cannot clean up after itself): those of processes that no longer run, and the unnumbered name of older builds.
    /// </summary>
    public static void ClearStaleTemp(string path)
    {
        string full, dir, name;
        try
        {
            full = Path.GetFullPath(path);
            dir = Path.GetDirectoryName(full) ?? ".";
            name = Path.GetFileName(full);
        }
        catch (Exception) { return; }
        var legacy = "." + name + ".tmp";
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFileSystemEntries(dir, "." + name + ".*tmp").ToArray(); }
        catch (Exception) { return; }
        foreach (var candidate in candidates)
        {
            var file = Path.GetFileName(candidate);
            if (file == legacy)
            {
                ClearStale(candidate);
                continue;
            }
            var middle = file.AsSpan(name.Length + 2, Math.Max(0, file.Length - name.Length - 6));
            if (!file.EndsWith(".tmp", StringComparison.Ordinal) || !int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid != Environment.ProcessId && !IsRunning(pid)) ClearStale(candidate);
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception) { return false; }
    }

    // This process's own temporary name: nothing of another writer can be there.
    static void ClearOwnTemp(string temp)
    {
        var kind = FileKinds.Of(temp, followLinks: false);
        if (kind is FileKind.Missing or FileKind.Directory) return;
        File.Delete(temp);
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

    /// <summary>The temporary file this process's write of <paramref name="fullPath"/> uses (hidden, in the same folder, with the process id).</summary>
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath) ?? ".", $".{Path.GetFileName(fullPath)}.{Environment.ProcessId}.tmp");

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
            if (fsync(fd) != 0)
            {
                // Some file systems cannot flush a folder at all; the saves themselves are still flushed.
                directorySyncUnavailable = true;
                Log.Warning($"AtomicFile: the folder {Quote.Short(dir, FileLogSink.PathChars)} cannot be flushed to disk (error {Marshal.GetLastPInvokeError()}); a power cut may undo the last save there.");
            }
            // A read-only descriptor has nothing left to write: a failed close loses nothing.
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncUnavailable = true;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}

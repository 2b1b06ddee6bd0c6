namespace LoopQuest.Engine;

/// <summary>
/// The few file operations the game's stores need, behind one seam so a test can make any of them fail
/// (a disk that refuses a rename, a write that never lands) without a broken disk.
/// </summary>
public interface IFileLayer
{
    /// <summary>The whole file, bounded (see <see cref="BoundedFile.TryReadAllBytes"/>); none with the reason, <see cref="BoundedFile.Missing"/> when absent.</summary>
    byte[]? TryRead(string path, out string error, int maxBytes);

    /// <summary>Replaces the file crash-safely; false when it could not (logged).</summary>
    bool Write(string path, byte[] bytes);

    /// <summary>Renames an unreadable file aside; its new path, or none when it could not be moved.</summary>
    string? KeepAside(string path, string reason);

    /// <summary>Whether anything (a file, a folder, a pipe) sits at the path.</summary>
    bool Exists(string path);

    /// <summary>Removes the temporary file a killed write of <paramref name="path"/> may have left.</summary>
    void ClearStaleTemp(string path);
}

/// <summary>The real disk: bounded reads, crash-safe writes, renames aside.</summary>
public sealed class DiskFiles : IFileLayer
{
    public static readonly DiskFiles Instance = new();

    DiskFiles() { }

    public byte[]? TryRead(string path, out string error, int maxBytes) => BoundedFile.TryReadAllBytes(path, out error, maxBytes);
    public bool Write(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);
    public string? KeepAside(string path, string reason) => AtomicFile.KeepAside(path, reason);

    public bool Exists(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path); }
        catch (Exception) { return false; }
    }

    public void ClearStaleTemp(string path) => AtomicFile.ClearStaleTemp(path);
}

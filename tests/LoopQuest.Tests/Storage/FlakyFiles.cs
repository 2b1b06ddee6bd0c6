/*
 * Passes file operations on to DiskFiles.Instance, unless a switch makes writing or keeping aside
 * fail without touching the disk.
 */
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

/// <summary>The real disk, except for the operations a test switches off.</summary>
sealed class FlakyFiles : IFileLayer
{
    public bool RefuseKeepAside;
    public bool RefuseWrite;
    public int Writes;

    public byte[]? TryRead(string path, out string error, int maxBytes) => DiskFiles.Instance.TryRead(path, out error, maxBytes);

    public bool Write(string path, byte[] bytes)
    {
        // Counted before the refusal is checked, so Writes is the number of attempts, not of
        // successes.
        Writes++;
        return !RefuseWrite && DiskFiles.Instance.Write(path, bytes);
    }

    public string? KeepAside(string path, string reason) => RefuseKeepAside ? null : DiskFiles.Instance.KeepAside(path, reason);
    public bool Exists(string path) => DiskFiles.Instance.Exists(path);
    public void ClearStaleTemp(string path) => DiskFiles.Instance.ClearStaleTemp(path);
}

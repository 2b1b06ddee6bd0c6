using System.Runtime.CompilerServices;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

/// <summary>
/// A fresh, empty data folder for one test: <see cref="DataPaths"/> points at it until disposed, then
/// returns to the folder before and the files are deleted.
/// </summary>
public sealed class TempDataDir : IDisposable
{
    readonly string? previous;
    readonly bool asDataFolder;

    /// <param name="asDataFolder">false: only a folder, for tests that run beside others and must not move theirs.</param>
    public TempDataDir(bool asDataFolder = true)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "loopquest-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        this.asDataFolder = asDataFolder;
        if (!asDataFolder) return;
        previous = DataPaths.Override;
        DataPaths.SetOverride(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (asDataFolder) DataPaths.SetOverride(previous);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a file still open on some platforms; the temp folder is cleaned by the OS */ }
    }

#pragma warning disable CA2255 // a test assembly is exactly where a process-wide setup belongs
    // No test may touch the real per-user folder, including tests that never ask for a folder of their own.
    [ModuleInitializer]
    internal static void IsolateTestRun()
    {
        var run = new TempDataDir();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => run.Dispose();
    }
#pragma warning restore CA2255
}

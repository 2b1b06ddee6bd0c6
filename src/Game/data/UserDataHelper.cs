using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>
/// Reads and writes the player record in "usr.bin" of the data folder. Writes are crash-safe: the new file
/// is written beside the old one, flushed, and renamed over it, so a crash or a full disk leaves the
/// previous save readable. A file that cannot be read is renamed aside before a new record can replace
/// it. Failures are logged, never thrown; the record in memory is never affected.
/// </summary>
public static class UserDataHelper
{
    public const string FileName = "usr.bin";
    /// <summary>Suffix word of a save file kept aside because it could not be read.</summary>
    public const string UnreadableSuffix = "unreadable";

    static string? path;
    // An unreadable file that could not be moved aside must not be overwritten by the next save.
    static bool unreadableFileInPlace;

    /// <summary>The save file's path, fixed the first time the helper is used.</summary>
    public static string FilePath => path ??= DataPaths.PathOf(FileName);

    /// <summary>Saves attempted since the start (or the last reset); for tests.</summary>
    internal static int SaveCount { get; private set; }

    /// <summary>Forgets the fixed path and the save count (tests: after pointing the data folder elsewhere).</summary>
    internal static void Reset()
    {
        path = null;
        unreadableFileInPlace = false;
        SaveCount = 0;
    }

    /// <summary>The stored record; none when there is no file, or when it is unreadable (then it is kept aside).</summary>
    public static T? Load<T>() where T : class
    {
        if (typeof(T) != typeof(UserData))
        {
            Log.Error($"UserDataHelper: there is no save format for {typeof(T).Name}.");
            return null;
        }
        var file = FilePath;
        if (!File.Exists(file)) return null;
        if (SaveFile.TryReadFile(file, out var record, out var problem)) return record as T;

        var aside = AtomicFile.KeepAside(file, UnreadableSuffix);
        unreadableFileInPlace = aside == null && File.Exists(file);
        var kept = aside != null ? $"it was kept as '{Path.GetFileName(aside)}'" : "it could not be moved aside and will not be overwritten";
        Log.Error($"UserDataHelper: save file '{file}' is not a readable save ({problem}); {kept}. Starting a new record.");
        return null;
    }

    /// <summary>Writes the record crash-safely; a failure is logged and the next save tries again.</summary>
    public static void Save<T>(T data) where T : class
    {
        SaveCount++;
        if (data is not UserData record)
        {
            Log.Error($"UserDataHelper: there is no save format for {typeof(T).Name}.");
            return;
        }
        var file = FilePath;
        if (unreadableFileInPlace)
        {
            if (File.Exists(file) && AtomicFile.KeepAside(file, UnreadableSuffix) == null)
            {
                Log.Error($"UserDataHelper: the unreadable save file '{file}' still cannot be moved aside; this save was not written.");
                return;
            }
            unreadableFileInPlace = false;
        }
        byte[] bytes;
        try { bytes = SaveFile.Encode(record); }
        catch (Exception e)
        {
            Log.Error($"UserDataHelper: the record could not be encoded ({e.GetType().Name}: {e.Message}); nothing was written.");
            return;
        }
        AtomicFile.WriteAllBytes(file, bytes);
    }
}

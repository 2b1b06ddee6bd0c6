using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.Data;

/// <summary>
/// Reads and writes the player record in "usr.bin" of the data folder. Writes are crash-safe: the new file
/// is written beside the old one, flushed, and renamed over it, so a crash or a full disk leaves the
/// previous save readable. A file that cannot be read is renamed aside before a new record can replace
/// it. Failures are logged, never thrown; the record in memory is never affected. When a save cannot be
/// written the player is told once, and every later save tries again.
/// </summary>
public static class UserDataHelper
{
    public const string FileName = "usr.bin";
    /// <summary>Suffix word of a save file kept aside because it could not be read.</summary>
    public const string UnreadableSuffix = "unreadable";
    /// <summary>What the player reads when progress could not be written.</summary>
    public const string SaveFailedText = "Your progress could not be saved.\nThe game will keep trying.";

    sealed class RunState
    {
        public string? path;
        // The record as the file last held it (read or written), so a quit writes only what changed since.
        public byte[]? lastStored;
        // An unreadable file that could not be moved aside must not be overwritten by the next save.
        public bool unreadableFileInPlace;
        // The player hears of a failing disk once, not at every coin; a save that lands clears it.
        public bool playerTold;
        public bool lastSaveFailed;
        public int saveCount;
        public IFileLayer files = DiskFiles.Instance;
        public Func<string, bool> tellPlayer = text => Notice(text);
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static byte[]? lastStored { get => S.lastStored; set => S.lastStored = value; }
    static bool unreadableFileInPlace { get => S.unreadableFileInPlace; set => S.unreadableFileInPlace = value; }
    static bool playerTold { get => S.playerTold; set => S.playerTold = value; }

    /// <summary>The disk the helper uses; tests put one in its place that refuses chosen operations.</summary>
    internal static IFileLayer Files { get => S.files; set => S.files = value; }

    /// <summary>
    /// How the player is told, for the whole process: the record knows no screen, so the game hands over its
    /// notify pop-up when its assembly loads. True when someone could see the message.
    /// </summary>
    public static Func<string, bool> Notice { get; set; } = _ => false;

    /// <summary>Shows the player a message; true when someone could see it. Tests watch it.</summary>
    internal static Func<string, bool> TellPlayer { get => S.tellPlayer; set => S.tellPlayer = value; }

    /// <summary>The save file's path, fixed the first time the helper is used in a run.</summary>
    public static string FilePath => S.path ??= DataPaths.PathOf(FileName);

    /// <summary>True while the last save attempt did not reach the disk.</summary>
    public static bool LastSaveFailed { get => S.lastSaveFailed; private set => S.lastSaveFailed = value; }

    /// <summary>Saves attempted in this run; for tests.</summary>
    internal static int SaveCount { get => S.saveCount; private set => S.saveCount = value; }

    /// <summary>The stored record; none when there is no file, or when it is unreadable (then it is kept aside).</summary>
    public static T? Load<T>() where T : class
    {
        if (typeof(T) != typeof(UserData))
        {
            Log.Error($"UserDataHelper: there is no save format for {typeof(T).Name}.");
            return null;
        }
        var file = FilePath;
        // A save killed between writing and renaming leaves its temporary file; the real file is intact.
        Files.ClearStaleTemp(file);
        string problem;
        try
        {
            if (SaveFile.TryReadFile(Files, file, out var record, out problem)) return record as T;
            if (problem == SaveFile.NoSuchFile) return null;
            if (problem == SaveFile.IsADirectory)
            {
                // Not a lost save, so nothing to keep aside; every save will fail and say so.
                Log.Error($"UserDataHelper: '{file}' is a directory, not a save file. Starting a new record.");
                return null;
            }
        }
        catch (Exception e)
        {
            problem = $"reading it failed ({e.GetType().Name}: {Quote.Prefix(e.Message, 200)})";
        }

        var aside = Files.KeepAside(file, UnreadableSuffix);
        unreadableFileInPlace = aside == null && Files.Exists(file);
        var kept = aside != null ? $"it was kept as '{Path.GetFileName(aside)}'" : "it could not be moved aside and will not be overwritten";
        Log.Error($"UserDataHelper: save file '{file}' is not a readable save ({problem}); {kept}. Starting a new record.");
        return null;
    }

    /// <summary>Writes the record crash-safely; a failure is logged, told to the player once, and the next save tries again.</summary>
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
            if (Files.Exists(file) && Files.KeepAside(file, UnreadableSuffix) == null)
            {
                Log.Error($"UserDataHelper: the unreadable save file '{file}' still cannot be moved aside; this save was not written.");
                Failed();
                return;
            }
            unreadableFileInPlace = false;
        }
        byte[] bytes;
        try { bytes = SaveFile.Encode(record); }
        catch (Exception e)
        {
            Log.Error($"UserDataHelper: the record could not be encoded ({e.GetType().Name}: {e.Message}); nothing was written.");
            Failed();
            return;
        }
        if (!Files.Write(file, bytes))
        {
            Failed();
            return;
        }
        lastStored = bytes;
        LastSaveFailed = false;
        playerTold = false;
    }

    /// <summary>Notes <paramref name="record"/> as what the file holds (just read, or a new record the file need not hold yet).</summary>
    internal static void MarkStored(UserData record)
    {
        try { lastStored = SaveFile.Encode(record); }
        catch (Exception) { lastStored = null; }
    }

    /// <summary>
    /// Writes the record if it differs from what the file last held: a change that saves nothing by itself (an item
    /// spent, the mode switched) reaches the file when the game quits. True when nothing was left unwritten.
    /// </summary>
    public static bool SavePending(UserData record)
    {
        byte[] bytes;
        try { bytes = SaveFile.Encode(record); }
        catch (Exception) { bytes = []; }
        if (lastStored != null && bytes.AsSpan().SequenceEqual(lastStored)) return true;
        Save(record);
        return !LastSaveFailed;
    }

    static void Failed()
    {
        LastSaveFailed = true;
        if (playerTold) return;
        try { playerTold = TellPlayer(SaveFailedText); }
        catch (Exception e) { Log.Error($"UserDataHelper: the player could not be told that the save failed ({e.Message})."); }
    }
}

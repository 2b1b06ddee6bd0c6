using System.Globalization;
using System.Text;
using System.Text.Json;
using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.Data;

/// <summary>A finished level's best: the fewest moves it was won in, and the most stars it earned.</summary>
public readonly record struct LevelBest(int Moves, int Stars);

/// <summary>What recording a win changed: the stars of this win, how many of them the level had not earned before, and whether it beat an earlier best.</summary>
public readonly record struct WinRecord(int Stars, int NewStars, bool NewBest, LevelBest Best);

/// <summary>
/// The best result of every finished level, in "best.json" beside the save (so "usr.bin" keeps its format),
/// written crash-safely as the save is. The file is outside input: one that cannot be used is logged by name,
/// kept aside as "best.json.corrupt-&lt;time&gt;", and the game goes on with no results.
/// </summary>
public static class BestResults
{
    public const string FileName = "best.json";
    /// <summary>Largest file read; a real one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const int MaxMoves = 100_000;

    /// <summary>Three stars at par, two up to par + 2, one otherwise.</summary>
    public static int StarsFor(int moves, int par)
    {
        if (par <= 0 || moves <= par) return 3;
        return moves <= par + 2 ? 2 : 1;
    }

    sealed class RunState
    {
        public readonly Dictionary<int, LevelBest>[] byMode = [new(), new()];
        public string? loadedFrom;
        public IFileLayer files = DiskFiles.Instance;
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static Dictionary<int, LevelBest>[] byMode => S.byMode;
    static string? loadedFrom { get => S.loadedFrom; set => S.loadedFrom = value; }

    /// <summary>The disk used; tests put one in its place that refuses chosen operations.</summary>
    internal static IFileLayer Files { get => S.files; set => S.files = value; }

    public static string FilePath => DataPaths.PathOf(FileName);

    /// <summary>The best of a level of mode 0 (normal) or 1 (hard), if it was ever finished.</summary>
    public static LevelBest? Get(int mode, int level)
    {
        if (mode is < 0 or > 1) return null;
        EnsureLoaded();
        return byMode[mode].TryGetValue(level, out var b) ? b : null;
    }

    /// <summary>Every finished level of the mode, in level order.</summary>
    public static List<(int Level, LevelBest Best)> All(int mode)
    {
        EnsureLoaded();
        if (mode is < 0 or > 1) return new();
        return byMode[mode].OrderBy(p => p.Key).Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>Records a win and writes the file; the stars earned and how many of them are new for this level.</summary>
    public static WinRecord Record(int mode, int level, int moves, int par)
    {
        var stars = StarsFor(moves, par);
        if (mode is < 0 or > 1 || level < 1) return new WinRecord(stars, 0, false, new LevelBest(moves, stars));
        EnsureLoaded();
        moves = Math.Clamp(moves, 0, MaxMoves);
        var had = byMode[mode].TryGetValue(level, out var old);
        var best = had ? new LevelBest(Math.Min(old.Moves, moves), Math.Max(old.Stars, stars)) : new LevelBest(moves, stars);
        var newStars = Math.Max(0, stars - (had ? old.Stars : 0));
        var newBest = had && moves < old.Moves;
        byMode[mode][level] = best;
        if (best != old || !had) Write();
        return new WinRecord(stars, newStars, newBest, best);
    }

    static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        loadedFrom = path;
        foreach (var d in byMode) d.Clear();
        Files.ClearStaleTemp(path);
        var bytes = Files.TryRead(path, out var error, MaxFileBytes);
        if (bytes == null)
        {
            if (error == BoundedFile.Missing) return;
            PutAside(path, error);
            return;
        }
        var problem = Parse(bytes);
        if (problem != null)
        {
            foreach (var d in byMode) d.Clear();
            PutAside(path, problem);
        }
    }

    static void PutAside(string path, string problem)
    {
        var aside = Files.KeepAside(path, "corrupt");
        var kept = aside != null ? $"it was kept as '{Path.GetFileName(aside)}'" : "it could not be moved aside";
        Log.Error($"BestResults: '{Quote.Short(path, FileLogSink.PathChars)}' is not a readable results file ({problem}); {kept}. Starting with no results.");
    }

    static readonly string[] Modes = ["normal", "hard"];

    /// <summary>Reads the document into the tables; the problem, naming the field, when it is not one.</summary>
    static string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return $"not valid JSON: {Quote.Prefix(e.Message, 200)}"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "expected an object of \"normal\" and \"hard\"";
            for (var m = 0; m < Modes.Length; m++)
            {
                if (!root.TryGetProperty(Modes[m], out var levels)) continue;
                if (levels.ValueKind != JsonValueKind.Object) return $"\"{Modes[m]}\": expected an object of levels";
                foreach (var entry in levels.EnumerateObject())
                {
                    var where = $"\"{Modes[m]}\".\"{Quote.Prefix(entry.Name, 20)}\"";
                    if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                        return $"{where}: expected a level number";
                    var e = entry.Value;
                    if (e.ValueKind != JsonValueKind.Object
                        || !e.TryGetProperty("moves", out var mv) || !mv.TryGetInt32(out var moves) || moves < 0 || moves > MaxMoves
                        || !e.TryGetProperty("stars", out var st) || !st.TryGetInt32(out var stars) || stars < 1 || stars > 3)
                        return $"{where}: expected {{ \"moves\": 0 to {MaxMoves}, \"stars\": 1 to 3 }}";
                    byMode[m][level] = new LevelBest(moves, stars);
                }
            }
        }
        return null;
    }

    static void Write()
    {
        var b = new StringBuilder("{\n  \"version\": 1");
        for (var m = 0; m < Modes.Length; m++)
        {
            b.Append(",\n  \"").Append(Modes[m]).Append("\": {");
            var first = true;
            foreach (var (level, best) in byMode[m].OrderBy(p => p.Key))
            {
                b.Append(first ? "\n" : ",\n");
                first = false;
                b.Append(CultureInfo.InvariantCulture, $"    \"{level}\": {{ \"moves\": {best.Moves}, \"stars\": {best.Stars} }}");
            }
            b.Append(first ? "}" : "\n  }");
        }
        b.Append("\n}\n");
        Files.Write(FilePath, Encoding.UTF8.GetBytes(b.ToString()));
    }
}

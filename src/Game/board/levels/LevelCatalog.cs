using LoopQuest.Engine;
using LoopQuest.Game.Data;

namespace LoopQuest.Game.Board.Levels;

/// <summary>
/// The level files shipped in content/levels: finds them, registers a scene per file in the build list,
/// and reads a file each time its scene loads (so a designer's edit shows on the next load).
/// </summary>
public static class LevelCatalog
{
    public const string NormalFolder = "levels/normal";
    public const string HardFolder = "levels/hard";

    /// <summary>(scene name, file path relative to the content folder) of every level file, by mode then number.</summary>
    public static List<(string Scene, string File, int Number, int Mode)> Discover()
    {
        var found = new List<(string, string, int, int)>();
        foreach (var (folder, prefix, mode) in new[] { (NormalFolder, GameData.NormalLevelScenePrefix, 0), (HardFolder, GameData.HardLevelScenePrefix, 1) })
        {
            var dir = ContentPaths.Resolve(folder);
            if (!Directory.Exists(dir)) continue;
            var numbered = new List<(int, string)>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                var stem = Path.GetFileNameWithoutExtension(file);
                if (int.TryParse(stem, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 && n.ToString(System.Globalization.CultureInfo.InvariantCulture) == stem)
                    numbered.Add((n, $"{folder}/{stem}.json"));
                else
                    Log.Warning($"{folder}/{Path.GetFileName(file)}: not a level number; level files are named 1.json, 2.json, ...");
            }
            // A folder under a level's name is no level; said once, so a missing level has its reason.
            foreach (var folderEntry in Directory.EnumerateDirectories(dir, "*.json"))
                Log.Warning($"{folder}/{Path.GetFileName(folderEntry)}: a folder, not a level file; it was skipped.");
            numbered.Sort();
            foreach (var (n, rel) in numbered) found.Add(($"{prefix}{n}", rel, n, mode));
        }
        return found;
    }

    /// <summary>Registers every level scene. Returns how many.</summary>
    public static int RegisterAll(SceneRegistry scenes)
    {
        var all = Discover();
        foreach (var (scene, file, _, _) in all) scenes.Register(scene, s => BuildFromFile(s, file));
        return all.Count;
    }

    /// <summary>Largest level file read, in bytes; the biggest shipped level is a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Reads and validates a level file; every problem is logged and none is thrown.</summary>
    public static LevelFile? Read(string relativeFile, out List<LevelProblem> problems) =>
        ReadPath(ContentPaths.Resolve(relativeFile), relativeFile, out problems);

    /// <summary>Reads and validates the level file at <paramref name="path"/>, named <paramref name="source"/> in its problems.</summary>
    public static LevelFile? ReadPath(string path, string source, out List<LevelProblem> problems)
    {
        var json = BoundedFile.TryReadAllText(path, out var error, MaxFileBytes);
        if (json == null)
        {
            problems = [new LevelProblem(source, "", $"cannot be read: {error}")];
            return null;
        }
        try
        {
            var (level, found) = LevelParser.Parse(json, source);
            problems = found;
            if (level != null && JsonDuplicates.Find(json, DuplicateCheck) is { } twice) Log.Warning(JsonDuplicates.Describe(source, twice));
            return level;
        }
        catch (Exception e)
        {
            problems = [new LevelProblem(source, "", $"cannot be read ({e.GetType().Name}: {Quote.Prefix(e.Message, 200)})")];
            return null;
        }
    }

    static readonly System.Text.Json.JsonDocumentOptions DuplicateCheck = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    static void BuildFromFile(Scene scene, string file)
    {
        var level = Read(file, out var problems);
        if (level == null)
        {
            foreach (var p in problems) Log.Error(p.ToString());
            throw new InvalidDataException($"{file} is not a valid level ({problems.Count} problem{(problems.Count == 1 ? "" : "s")})");
        }
        LevelBuilder.Build(scene, level);
    }
}

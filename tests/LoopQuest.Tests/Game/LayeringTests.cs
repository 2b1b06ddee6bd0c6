/*
 * Enforces the folder order of the game by scanning source text with regular expressions instead
 * of compiling it. UpwardReaches first maps each declared type and namespace to its folders, then
 * looks up the words and using lines of each file in those maps and reports folders ranked above
 * the file's own. One test runs it over the real sources found by GameSources; the other feeds it
 * small in-memory sources to prove that the scan sees what it should.
 */
using System.Text.RegularExpressions;

namespace LoopQuest.Tests.Game;

/// <summary>
/// The game's folders reach only the folders below them (docs/layers.md). Read from the sources: the types each
/// file names and the namespaces it opens.
/// </summary>
public partial class LayeringTests
{
    /// <summary>Bottom to top; a folder may use the ones before it. The files directly in src/Game join them all.</summary>
    static readonly string[] Order = ["common", "platform", "data", "services", "ui", "themes", "board", "controls", "screens", "scenes", ""];

    /// <summary>
    /// The match is anchored at the start of a line, so indented nested types are not recorded.
    /// Attributes and modifiers before the keyword are skipped: "[Flags] public enum Mode" gives
    /// "Mode".
    /// </summary>
    [GeneratedRegex(@"^(?:\[[^\]]*\]\s*)*(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    /// <summary>
    /// Matches the file-scoped form only, the one that ends in a semicolon.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    /// <summary>
    /// Matches plain using lines only; an alias, "using static" or "global using" does not fit the
    /// pattern.
    /// </summary>
    [GeneratedRegex(@"^using\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>
    /// Singleline lets a block comment run over several lines, while the line comment and string
    /// branches stop at a newline by their own character classes. The leftmost match wins, so "//"
    /// inside a string does not start a comment.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?\$?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();

    /// <summary>
    /// Climbs from the test binaries to the directory holding the solution file, so the test does
    /// not depend on the working directory.
    /// </summary>
    static string GameSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LoopQuest.slnx"))) return Path.Combine(dir.FullName, "src", "Game");
        throw new DirectoryNotFoundException("no LoopQuest.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only the first path segment counts: "ui/parts/A.cs" belongs to "ui", and a file directly in
    /// the game folder gives "", the top of the order.
    /// </summary>
    static string FolderOf(string game, string file)
    {
        var parts = Path.GetRelativePath(game, file).Split(Path.DirectorySeparatorChar);
        return parts.Length > 1 ? parts[0] : "";
    }

    /// <summary>"file -> folder" for every reach of a file into a folder above its own.</summary>
    static SortedSet<string> UpwardReaches(string game, IEnumerable<string> files, Func<string, string> read)
    {
        // The reader is passed in, so the same scan works on disk files and on the theory's
        // in-memory texts.
        var sources = files.ToDictionary(f => f, read);
        var typeFolders = new Dictionary<string, HashSet<string>>();
        var namespaceFolders = new Dictionary<string, HashSet<string>>();
        foreach (var (file, text) in sources)
        {
            var folder = FolderOf(game, file);
            // Folders are held as a set, so a partial type split over files of one folder still
            // has a single owner.
            foreach (Match m in Declaration().Matches(text))
                (typeFolders.TryGetValue(m.Groups[1].Value, out var s) ? s : typeFolders[m.Groups[1].Value] = new()).Add(folder);
            if (FileNamespace().Match(text) is { Success: true } ns)
                (namespaceFolders.TryGetValue(ns.Groups[1].Value, out var s) ? s : namespaceFolders[ns.Groups[1].Value] = new()).Add(folder);
        }
        var reaches = new SortedSet<string>(StringComparer.Ordinal);
        // A second pass, because a file may name a type whose declaration is read after it.
        foreach (var (file, text) in sources)
        {
            var folder = FolderOf(game, file);
            // An unlisted folder would rank -1 and make each listed folder look higher, so it
            // fails here instead.
            var rank = Array.IndexOf(Order, folder);
            Assert.True(rank >= 0, $"{file}: the folder '{folder}' has no place in the order of docs/layers.md");
            var named = new HashSet<string>();
            // Comments and strings are blanked first, so a type merely mentioned there is no
            // reach. A name declared in several folders is ambiguous and is passed over.
            foreach (Match w in Word().Matches(CommentOrText().Replace(text, "\"\"")))
                if (typeFolders.TryGetValue(w.Value, out var owners) && owners.Count == 1) named.Add(owners.First());
            foreach (Match u in UsingLine().Matches(text))
                if (namespaceFolders.TryGetValue(u.Groups[1].Value, out var owners) && owners.Count == 1) named.Add(owners.First());
            // Strictly greater, so a file may name its own folder. A data file (rank 2) naming a
            // ui type (rank 4) is reported; a themes file (rank 5) doing so is not.
            foreach (var other in named)
                if (Array.IndexOf(Order, other) > rank)
                    reaches.Add($"{Path.GetRelativePath(game, file).Replace(Path.DirectorySeparatorChar, '/')} -> {other}");
        }
        return reaches;
    }

    static IEnumerable<string> GameFiles(string game) =>
        Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin", StringComparison.Ordinal)
                        && Path.GetFileName(f) != "GameNamespaces.cs");

    [Fact]
    public void No_folder_of_the_game_reaches_one_above_it()
    {
        var game = GameSources();
        Assert.Empty(UpwardReaches(game, GameFiles(game), File.ReadAllText));
    }

    /// <summary>
    /// The cases are an upward using, an upward type name, a name found only in a comment and a
    /// string, and a permitted downward reach.
    /// </summary>
    [Theory]
    [InlineData("data/Record.cs", "namespace LoopQuest.Game.Data;\nusing LoopQuest.Game.UI;\npublic class Record { }", "data/Record.cs -> ui")]
    [InlineData("data/Record.cs", "namespace LoopQuest.Game.Data;\npublic class Record { void F() => Kit.Draw(); }", "data/Record.cs -> ui")]
    [InlineData("ui/Stack.cs", "namespace LoopQuest.Game.UI;\n// Look is named only here\npublic class Stack { string s = \"Look\"; }", null)]
    [InlineData("themes/Dress.cs", "namespace LoopQuest.Game.Themes;\nusing LoopQuest.Game.UI;\npublic class Dress { void F() => Kit.Draw(); }", null)]
    public void A_reach_upwards_is_seen_in_a_named_type_or_an_opened_namespace(string path, string text, string? expected)
    {
        // Nothing is written here; the path only gives the relative paths a root.
        var game = Path.Combine(Path.GetTempPath(), "game");
        var files = new Dictionary<string, string>
        {
            [Path.Combine(game, path)] = text,
            [Path.Combine(game, "ui", "Kit.cs")] = "namespace LoopQuest.Game.UI;\npublic static class Kit { public static void Draw() { } }",
            [Path.Combine(game, "themes", "Look.cs")] = "namespace LoopQuest.Game.Themes;\npublic sealed class Look { }",
        };
        var found = UpwardReaches(game, files.Keys, f => files[f]);
        Assert.Equal(expected == null ? [] : [expected], found);
    }
}

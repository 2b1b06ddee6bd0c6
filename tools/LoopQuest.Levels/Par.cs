using System.Globalization;
using System.Text.RegularExpressions;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Writes each level's par (its stored shortest solution's length) into its file, touching only the "par"
/// field's text: a file without one gets it on a line of its own before "pieces".
/// </summary>
public static partial class Par
{
    public static int Run(string? levels)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var changed = 0;
        var failed = 0;
        foreach (var pick in picks)
        {
            var level = LevelCatalog.Read(pick.File, out var problems);
            if (level == null)
            {
                Console.WriteLine($"{pick.Name}: not read: {string.Join("; ", problems)}");
                failed++;
                continue;
            }
            var path = ContentPaths.Resolve(pick.File);
            var text = BoundedFile.TryReadAllText(path, out var error, LevelCatalog.MaxFileBytes);
            if (text == null)
            {
                Console.WriteLine($"{pick.Name}: not read: {error}");
                failed++;
                continue;
            }
            var updated = WithPar(text, level.Solution.Count);
            if (updated == null)
            {
                Console.WriteLine($"{pick.Name}: no top-level \"pieces\" line to put the par before; left as it is");
                failed++;
                continue;
            }
            if (updated == text) continue;
            if (!AtomicFile.WriteAllText(path, updated)) { failed++; continue; }
            Console.WriteLine($"{pick.Name}: par {level.Solution.Count}");
            changed++;
        }
        Console.WriteLine($"{picks.Count} levels, {changed} par(s) written{(failed > 0 ? $", {failed} failed" : "")}.");
        return failed == 0 ? 0 : 1;
    }

    [GeneratedRegex("(\"par\"\\s*:\\s*)-?[0-9.eE+-]+")]
    private static partial Regex ParField();

    /// <summary>The text with its par set to <paramref name="par"/>; none when there is nowhere to put a new one.</summary>
    public static string? WithPar(string text, int par)
    {
        var value = par.ToString(CultureInfo.InvariantCulture);
        if (ParField().IsMatch(text)) return ParField().Replace(text, m => m.Groups[1].Value + value, 1);
        var at = text.IndexOf("\n  \"pieces\"", StringComparison.Ordinal);
        if (at < 0) return null;
        return text.Insert(at + 1, $"  \"par\": {value},\n");
    }
}

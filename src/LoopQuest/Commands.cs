namespace LoopQuest;

/// <summary>
/// The executable's commands. A feature adds its own here, e.g.
/// <c>new("save", "show or edit the save file", (line, stdout, stderr) => SaveCommand.Run([.. line.Arguments], stdout, stderr))</c>.
/// </summary>
public static class Commands
{
    public static readonly List<CommandInfo> All =
    [
        new("validate-levels", "check every level file; one line per problem, exit 1 if there is any",
            (line, stdout, stderr) => ValidateLevels(stdout)),
        new("save", "save show [PATH] | save edit [PATH] field=value ...: print or change the save file",
            (line, stdout, stderr) => SaveCommand.Run([.. line.Arguments], stdout, stderr)),
    ];

    static int ValidateLevels(TextWriter stdout)
    {
        var levels = LevelCatalog.Discover();
        var problems = 0;
        foreach (var (_, file, _, _) in levels)
        {
            LevelCatalog.Read(file, out var found);
            foreach (var p in found) stdout.WriteLine(p);
            problems += found.Count;
        }
        stdout.WriteLine(problems == 0
            ? $"{levels.Count} level files, no problems."
            : $"{levels.Count} level files, {problems} problem{(problems == 1 ? "" : "s")}.");
        return problems == 0 ? 0 : 1;
    }

    public static CommandInfo? Find(string name) => All.Find(c => c.Name == name);
}

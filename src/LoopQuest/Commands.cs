namespace LoopQuest;

/// <summary>
/// The executable's commands. A feature adds its own here, e.g.
/// <c>new("save", "show or edit the save file", (line, stdout, stderr) => SaveCommand.Run([.. line.Arguments], stdout, stderr))</c>.
/// </summary>
public static class Commands
{
    public static readonly List<CommandSpec> All = new();

    public static CommandSpec? Find(string name) => All.Find(c => c.Name == name);
}

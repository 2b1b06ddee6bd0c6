using System.Globalization;
using LoopQuest.Engine;

namespace LoopQuest;

/// <summary>A command of the executable (e.g. "validate-levels"), run instead of the game.</summary>
/// <param name="Name">The word that selects it.</param>
/// <param name="Summary">One line for --help.</param>
/// <param name="Run">Runs it with the parsed line (its words after the name in <see cref="CommandLine.Arguments"/>),
/// standard output and standard error; returns the exit code. --data-dir is already in force.</param>
/// <param name="ValueOptions">Options of this command that take a value (e.g. "--out"), accepted anywhere on the line.</param>
public sealed record CommandInfo(string Name, string Summary, Func<CommandLine, TextWriter, TextWriter, int> Run,
    IReadOnlyList<string>? ValueOptions = null);

/// <summary>
/// The executable's options. Options and a command may come in any order; words that are not options
/// are the command and then its arguments. Options take their value as the next word or after '='.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Options every run understands, with their help text; the value name is empty for switches.</summary>
    public static readonly IReadOnlyList<(string Name, string Value, string Help)> Options =
    [
        ("--data-dir", "PATH", "data folder for preferences, saves and the log (also LOOPQUEST_DATA_DIR)"),
        ("--headless", "", "run without a window, GPU or audio device"),
        ("--frames", "N", "quit cleanly after N frames"),
        ("--screenshot", "PATH", "save the last frame as a PNG before quitting (headless: the clear colour)"),
        ("--level", "MODE/N", "open one level directly, e.g. normal/7 or hard/3"),
        ("--scene", "NAME", "open any scene of the build by name instead of the boot, e.g. Sandbox"),
        ("--remote-config", "URL|PATH", "read remote configuration from an http(s) address or a JSON file (also LOOPQUEST_REMOTE_CONFIG)"),
        ("--demo", "DIR", "the game plays its own loop and saves a picture of every screen in DIR (exit 1 if a step fails)"),
        ("--fps", "N", "pace the window to N frames per second (0 = unpaced); default 60"),
        ("--stats", "", "print frame CPU and wall time (mean, 95th percentile) and bytes allocated per frame at the end"),
        ("--redraw-always", "", "draw every frame whole, even when nothing on screen changed (for measuring)"),
        ("--help", "", "show this help"),
    ];

    public string? DataDir { get; private set; }
    /// <summary>Where remote configuration comes from: an http(s) address or a file.</summary>
    public string? RemoteConfig { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Window pacing in frames per second; 0 unpaced, none the game's own rate.</summary>
    public int? Fps { get; private set; }
    public bool Stats { get; private set; }
    public bool RedrawAlways { get; private set; }
    /// <summary>The level to open directly: mode 0 normal, 1 hard, and its number.</summary>
    public (int Mode, int Number)? Level { get; private set; }
    /// <summary>Folder of the pictures of a self-playing demo run; none for a normal run.</summary>
    public string? Demo { get; private set; }
    /// <summary>A scene of the build list to open first, by name.</summary>
    public string? Scene { get; private set; }
    /// <summary>The command word, or none to run the game.</summary>
    public string? Command { get; private set; }
    /// <summary>Words after the command, in order.</summary>
    public List<string> Arguments { get; } = new();
    /// <summary>Values of the command's own options, by option name.</summary>
    public Dictionary<string, string> CommandOptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Parses <paramref name="args"/>; on failure returns none with a message naming the bad word.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, IReadOnlyList<CommandInfo> commands, out string error)
    {
        var line = new CommandLine();
        var commandOptions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in commands)
            if (c.ValueOptions != null) commandOptions.UnionWith(c.ValueOptions);

        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (!word.StartsWith("--", StringComparison.Ordinal) || word == "--")
            {
                if (line.Command == null)
                {
                    if (!commands.Any(c => c.Name == word))
                    {
                        error = $"unknown command {Quote.Short(word)}";
                        return null;
                    }
                    line.Command = word;
                }
                else line.Arguments.Add(word);
                continue;
            }

            var name = word;
            string? inline = null;
            var eq = word.IndexOf('=');
            if (eq > 0)
            {
                name = word[..eq];
                inline = word[(eq + 1)..];
            }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--headless" or "--help" or "--stats" or "--redraw-always":
                    if (inline != null)
                    {
                        error = $"option {Quote.Short(name)} takes no value";
                        return null;
                    }
                    if (name == "--help") line.Help = true;
                    else if (name == "--stats") line.Stats = true;
                    else if (name == "--redraw-always") line.RedrawAlways = true;
                    else line.Headless = true;
                    break;
                case "--fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                    {
                        error = $"option '--fps' needs a whole number of frames per second from 0 (unpaced) to 1000, got '{v}'";
                        return null;
                    }
                    line.Fps = fps;
                    break;
                }
                case "--data-dir" or "--screenshot" or "--demo":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"option {Quote.Short(name)} needs a PATH";
                        return null;
                    }
                    if (name == "--data-dir") line.DataDir = v;
                    else if (name == "--demo") line.Demo = v;
                    else line.Screenshot = v;
                    break;
                }
                case "--remote-config":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "option '--remote-config' needs a URL or a PATH";
                        return null;
                    }
                    if (v.Contains("://", StringComparison.Ordinal) && !v.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !v.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"option '--remote-config' takes only http or https addresses, got {Quote.Short(v)}";
                        return null;
                    }
                    line.RemoteConfig = v;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "option '--scene' needs a scene NAME";
                        return null;
                    }
                    line.Scene = v;
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    if (!TryParseLevel(v, out var level))
                    {
                        error = $"option '--level' needs MODE/N such as normal/7 or hard/3, got {Quote.Short(v ?? "")}";
                        return null;
                    }
                    line.Level = level;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"option '--frames' needs a whole number of frames of at least 1, got {Quote.Short(v ?? "")}";
                        return null;
                    }
                    line.Frames = n;
                    break;
                }
                default:
                    if (!commandOptions.Contains(name))
                    {
                        error = $"unknown option {Quote.Short(name)}";
                        return null;
                    }
                    var cv = Value();
                    if (cv == null)
                    {
                        error = $"option {Quote.Short(name)} needs a value";
                        return null;
                    }
                    line.CommandOptions[name] = cv;
                    break;
            }
        }
        error = "";
        return line;
    }

    /// <summary>"normal/7", "hard/3", or a bare "7" for a normal level.</summary>
    public static bool TryParseLevel(string? text, out (int Mode, int Number) level)
    {
        level = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var slash = text.IndexOf('/');
        var modeText = slash < 0 ? "normal" : text[..slash];
        var numberText = slash < 0 ? text : text[(slash + 1)..];
        var mode = modeText switch { "normal" => 0, "hard" => 1, _ => -1 };
        if (mode < 0 || !int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return false;
        level = (mode, n);
        return true;
    }

    /// <summary>The --help text.</summary>
    public static string Usage(IReadOnlyList<CommandInfo> commands)
    {
        var w = new StringWriter();
        w.WriteLine("Usage: LoopQuest [options] [command [arguments]]");
        w.WriteLine("Options and the command may come in any order. With no command the game runs.");
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var (name, value, help) in Options)
            w.WriteLine($"  {(value.Length > 0 ? name + " " + value : name),-20} {help}");
        if (commands.Count > 0)
        {
            w.WriteLine();
            w.WriteLine("Commands:");
            foreach (var c in commands) w.WriteLine($"  {c.Name,-20} {c.Summary}");
        }
        return w.ToString();
    }
}

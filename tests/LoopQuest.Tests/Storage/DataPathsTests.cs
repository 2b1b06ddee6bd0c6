/*
 * Checks how DataPaths chooses the data folder and how the command line overrides it. The table
 * test passes its own environment and special folders to Resolve, so each platform's rules can be
 * tested on any machine. The command-line test changes PersistentDataPath, which is static, and
 * creates real folders.
 */
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class DataPathsTests
{
    /// <summary>
    /// Paths are built from a real root because a relative XDG_DATA_HOME is ignored, as one of the
    /// cases shows.
    /// </summary>
    static readonly string Root = OperatingSystem.IsWindows() ? @"C:\" : "/";
    static string P(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>
    /// The first usable value wins. In the third row the override is blank and the variable empty,
    /// so both count as unset and XDG_DATA_HOME is used with LoopQuest appended. An override or
    /// LOOPQUEST_DATA_DIR is taken as it stands, with nothing appended. MacOS and Windows pass over
    /// XDG_DATA_HOME.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string> Cases => new()
    {
        // override, LOOPQUEST_DATA_DIR, XDG_DATA_HOME, HOME, platform, expected
        { P("cli"), P("env"), P("xdg"), P("home"), "Linux", P("cli") },
        { null, P("env"), P("xdg"), P("home"), "Linux", P("env") },
        { "  ", "", P("xdg"), P("home"), "Linux", P("xdg", "LoopQuest") },
        { null, null, null, P("home"), "Linux", P("home", ".local", "share", "LoopQuest") },
        { null, null, "relative/xdg", P("home"), "Linux", P("home", ".local", "share", "LoopQuest") },
        { null, null, P("xdg"), P("home"), "MacOS", P("home", "Library", "Application Support", "LoopQuest") },
        { null, null, P("xdg"), P("home"), "Windows", P("local", "LoopQuest") },
        { null, P("env"), null, null, "Windows", P("env") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folder_follows_override_then_environment_then_platform(
        string? explicitPath, string? envDir, string? xdg, string? home, string platform, string expected)
    {
        string? Env(string name) => name switch
        {
            "LOOPQUEST_DATA_DIR" => envDir,
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };
        string Folder(Environment.SpecialFolder f) => f == Environment.SpecialFolder.LocalApplicationData ? P("local") : P("profile");

        Assert.Equal(expected, DataPaths.Resolve(explicitPath, Env, Enum.Parse<DataPlatform>(platform), Folder));
    }

    [Fact]
    public void Override_is_created_and_command_line_sets_it()
    {
        using var dir = new TempDataDir();
        var wanted = Path.Combine(dir.Path, "nested", "data");

        // The unrelated option is skipped, and both missing folder levels are created.
        Assert.True(DataPaths.ApplyCommandLine(["--fullscreen", "--data-dir", wanted]));
        Assert.Equal(wanted, DataPaths.PersistentDataPath);
        Assert.True(Directory.Exists(wanted));

        Assert.True(DataPaths.ApplyCommandLine([$"--data-dir={dir.Path}"]));
        Assert.Equal(dir.Path, DataPaths.PersistentDataPath);

        using var log = Log.Capture();
        // An option without its value returns false and keeps the folder set just before.
        Assert.False(DataPaths.ApplyCommandLine(["--data-dir"]));
        Assert.Equal(dir.Path, DataPaths.PersistentDataPath);
        Assert.True(log.Contains(LogLevel.Error, "DataPaths: '--data-dir' needs a folder; the option was ignored."));
    }
}

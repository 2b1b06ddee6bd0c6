namespace LoopQuest.Engine;

/// <summary>
/// What the engine needs to know of the application it runs: the name of its data folder and the variable that
/// moves it, its log file, its window's title and first size. The executable sets these once, before anything
/// else runs; the defaults name no application.
/// </summary>
public sealed class HostOptions
{
    /// <summary>The options in force.</summary>
    public static HostOptions Current { get; set; } = new();

    /// <summary>Name of the per-user data folder (inside XDG_DATA_HOME, LocalApplicationData or Application Support).</summary>
    public string DataFolderName { get; init; } = "Game";
    /// <summary>Environment variable that points the data folder elsewhere; none when there is no such variable.</summary>
    public string? DataFolderEnvironmentVariable { get; init; }
    /// <summary>The log file in the data folder, and the name the previous run's log is kept under.</summary>
    public string LogFileName { get; init; } = "game.log";
    public string PreviousLogFileName { get; init; } = "game.prev.log";
    public string WindowTitle { get; init; } = "Game";
    /// <summary>Paints the window's icon (the window list, the task switcher); none: the platform's default.</summary>
    public Func<Picture>? WindowIcon { get; init; }
    /// <summary>Window size in pixels the first time the application opens (later the size the player left).</summary>
    public int DefaultWindowWidth { get; init; } = 1280;
    public int DefaultWindowHeight { get; init; } = 720;
}

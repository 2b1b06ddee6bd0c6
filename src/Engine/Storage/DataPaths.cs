namespace LoopQuest.Engine;

/// <summary>
/// The per-user folder for preferences, the save file and the log. Chosen once, in this order: the
/// explicit override (the executable's <c>--data-dir</c>, or a test), the environment variable
/// <see cref="EnvironmentVariable"/>, then the platform's usual place. Created on first use.
/// </summary>
public static class DataPaths
{
    /// <summary>The variable that moves the data folder (from <see cref="HostOptions"/>); none when the host names none.</summary>
    public static string? EnvironmentVariable => HostOptions.Current.DataFolderEnvironmentVariable;
    public const string CommandLineOption = "--data-dir";
    static string FolderName => HostOptions.Current.DataFolderName;

    static readonly object Gate = new();
    static string? overridePath;
    static string? resolved;

    /// <summary>Absolute path of the data folder; it exists once this returns (unless the disk refused, which is logged).</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (Gate)
            {
                if (resolved != null) return resolved;
                resolved = Resolve(overridePath, Environment.GetEnvironmentVariable, CurrentPlatform, Environment.GetFolderPath);
                try { Directory.CreateDirectory(resolved); }
                catch (Exception e) { Log.Error($"DataPaths: cannot create the data folder {Quote.Short(resolved, FileLogSink.PathChars)}: {Quote.Prefix(e.Message, FileLogSink.PathChars)}"); }
                return resolved;
            }
        }
    }

    /// <summary>The explicit folder in force, or none.</summary>
    public static string? Override { get { lock (Gate) return overridePath; } }

    /// <summary>
    /// Points the game at another folder (null returns to the environment and platform default).
    /// Stores already opened keep the file they read.
    /// </summary>
    public static void SetOverride(string? path)
    {
        lock (Gate)
        {
            overridePath = string.IsNullOrWhiteSpace(path) ? null : path;
            resolved = null;
        }
    }

    /// <summary>Full path of <paramref name="fileName"/> in the data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(PersistentDataPath, fileName);

    /// <summary>
    /// Applies <c>--data-dir PATH</c> or <c>--data-dir=PATH</c> from the command line. False (and an
    /// error line) when the option is given without a folder; true otherwise, also when it is absent.
    /// </summary>
    public static bool ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? value = null;
            if (a == CommandLineOption)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[i + 1];
            }
            else if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                value = a[(CommandLineOption.Length + 1)..];
            }
            else continue;

            if (string.IsNullOrWhiteSpace(value))
            {
                Log.Error($"DataPaths: '{CommandLineOption}' needs a folder; the option was ignored.");
                return false;
            }
            SetOverride(value);
        }
        return true;
    }

    internal static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>The folder the inputs select; pure, so the precedence can be tested on any machine.</summary>
    internal static string Resolve(string? explicitPath, Func<string, string?> env, DataPlatform platform,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var fromEnv = EnvironmentVariable is { Length: > 0 } variable ? env(variable) : null;
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        switch (platform)
        {
            case DataPlatform.Windows:
                return Path.Combine(specialFolder(Environment.SpecialFolder.LocalApplicationData), FolderName);
            case DataPlatform.MacOS:
                return Path.Combine(Home(env, specialFolder), "Library", "Application Support", FolderName);
            default:
                // XDG asks that a relative XDG_DATA_HOME be ignored.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
                return Path.Combine(Home(env, specialFolder), ".local", "share", FolderName);
        }
    }

    static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = specialFolder(Environment.SpecialFolder.UserProfile);
        // A service account with no home still gets a private folder rather than the working directory.
        return string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : home;
    }
}

internal enum DataPlatform { Linux, Windows, MacOS }

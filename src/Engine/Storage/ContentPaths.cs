namespace LoopQuest.Engine;

/// <summary>Where the game's shipped files (levels, art, sounds) are read from.</summary>
public static class ContentPaths
{
    static string root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The content folder: "content" beside the executable unless set (tests point it elsewhere).</summary>
    public static string Root
    {
        get => root;
        set => root = Path.GetFullPath(value);
    }

    /// <summary>An absolute path as given; a relative one (either slash) inside <see cref="Root"/>.</summary>
    public static string Resolve(string path)
    {
        var native = path.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
        return Path.GetFullPath(Path.IsPathRooted(native) ? native : Path.Combine(root, native));
    }
}

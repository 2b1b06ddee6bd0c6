using LoopQuest.Engine;

namespace LoopQuest;

/// <summary>The game's names and window as the engine is told them at start.</summary>
public static class GameIdentity
{
    public static readonly HostOptions Options = new()
    {
        DataFolderName = "LoopQuest",
        DataFolderEnvironmentVariable = "LOOPQUEST_DATA_DIR",
        LogFileName = "loopquest.log",
        PreviousLogFileName = "loopquest.prev.log",
        WindowTitle = "Loop Quest",
        WindowIcon = () => LoopQuest.Game.Themes.Art.LogoArt.Icon(),
        // A phone's portrait shape: the screens are laid out for it.
        DefaultWindowWidth = 540,
        DefaultWindowHeight = 960,
    };

    public static void Apply() => HostOptions.Current = Options;
}

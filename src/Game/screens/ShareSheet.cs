using LoopQuest.Engine;

namespace LoopQuest.Game.Screens;

/// <summary>The platform's share sheet for a picture and a text.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Offers <paramref name="picture"/> (attached as <paramref name="fileName"/>) and <paramref name="text"/>;
    /// <paramref name="onResult"/> runs once with true when the content was shared.
    /// </summary>
    void Share(Picture? picture, string fileName, string text, Action<bool> onResult);
}

/// <summary>The share sheet the game uses; the desktop one unless a platform puts its own here.</summary>
public static class ShareSheet
{
    public static IShareSheet Current { get; set; } = new DesktopShareSheet();
}

/// <summary>
/// The desktop has no share sheet: the picture and its text are saved side by side in a folder the player can
/// find, by default "Loop Quest" in their Pictures folder (the data folder when there is none).
/// </summary>
public sealed class DesktopShareSheet(string? folder = null) : IShareSheet
{
    /// <summary>Name of the folder made in the player's Pictures folder.</summary>
    public const string FolderName = "Loop Quest";

    /// <summary>Where shared files go.</summary>
    public string Folder => folder ?? DefaultFolder();

    /// <summary>Path of the last picture saved, or none.</summary>
    public string? LastPicturePath { get; private set; }

    static string DefaultFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? DataPaths.PersistentDataPath : Path.Combine(pictures, FolderName);
    }

    public void Share(Picture? picture, string fileName, string text, Action<bool> onResult)
    {
        var shared = false;
        if (picture == null) Log.Warning($"Share: there is no picture to save as {fileName}.");
        else
        {
            try
            {
                var dir = Folder;
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, fileName);
                var textPath = Path.ChangeExtension(path, ".txt");
                shared = AtomicFile.WriteAllBytes(path, picture.EncodePng()) && AtomicFile.WriteAllText(textPath, text + Environment.NewLine);
                if (shared)
                {
                    LastPicturePath = path;
                    Log.Info($"Share: saved {path}");
                }
            }
            catch (Exception e)
            {
                Log.Error($"Share: cannot save {fileName}: {e.Message}");
            }
        }
        onResult(shared);
    }
}

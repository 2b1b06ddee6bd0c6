using System.Globalization;
using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game;

/// <summary>
/// The values the operators can change without a release, with local defaults that keep the game
/// playable offline, and the list of removed levels parsed from <see cref="levelsToRemove"/>.
/// </summary>
public sealed class GameConfigController : MonoSingleton<GameConfigController>
{
    public const int DefaultRandomLevelFrom = 10;

    /// <summary>Show the no-connection screen when the connection is lost.</summary>
    public bool checkInternet;
    /// <summary>Completed level at which the win screen asks for a store review.</summary>
    public int levelShowRating = 10;
    /// <summary>Lowest level drawn once the normal levels are used up.</summary>
    public int randomLevelFrom = DefaultRandomLevelFrom;
    /// <summary>Theme used when the player has none saved.</summary>
    public string defaultThemeId = "White";
    /// <summary>Level numbers to take out of the sequence, separated by "," or ";".</summary>
    public string levelsToRemove = "";
    /// <summary>The win screen offers the coin multiplier.</summary>
    public bool enableCoinMultiplier = true;
    /// <summary>Hard-mode countdown in seconds; 0 or less leaves the in-game bar's own time.</summary>
    public int hardModeTime;
    /// <summary>False until remote values have been applied; never reset.</summary>
    public bool fetchCompleted;
    /// <summary>Real-time clock reading when the fetch was requested, in seconds.</summary>
    public float _fetchRequestedTime;
    /// <summary>Raised once remote values are in place.</summary>
    public event Action? onRemoteConfigFetchSucceeded;

    List<int> _levelsToRemove = new();

    /// <summary>The remote service's active values; the services layer puts the fetched ones here.</summary>
    public IRemoteConfigValues RemoteValues { get; set; } = NoRemoteConfigValues.Instance;

    /// <summary>The live instance, or none, without the lookup's error line.</summary>
    internal static GameConfigController? Live => HasInstance ? Instance : null;

    /// <summary>The removed levels in the order of the text, duplicates kept.</summary>
    public IReadOnlyList<int> RemovedLevels => _levelsToRemove;

    /// <summary>Parses the local <see cref="levelsToRemove"/>. The remote fetch is started by the services layer.</summary>
    public void Initialize() => InitializeRemovedLevelsList(levelsToRemove);

    public bool IsRemovedLevel(int levelID) => _levelsToRemove.Contains(levelID);

    /// <summary>Entries of the removed list, duplicates counted.</summary>
    public int RemovedLevelsCount() => _levelsToRemove.Count;

    public void InitializeRemovedLevelsList(string levels) => UpdateRemovedLevels(levels);

    /// <summary>Replaces the removed levels by the whole numbers of <paramref name="levels"/>; other pieces are skipped.</summary>
    public void UpdateRemovedLevels(string levels)
    {
        var parsed = new List<int>();
        if (!string.IsNullOrEmpty(levels))
        {
            foreach (var piece in levels.Split([',', ';']))
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) parsed.Add(n);
        }
        _levelsToRemove = parsed;
    }

    public bool GetRemoteBool(string key) => RemoteValues.GetBool(key);
    public long GetRemoteLong(string key) => RemoteValues.GetLong(key);
    public string GetRemoteString(string key) => RemoteValues.GetString(key) ?? "";
    public double GetRemoteDouble(string key) => RemoteValues.GetDouble(key);

    /// <summary>
    /// Reads the activated remote values into the fields (a blank "levelsToRemove" keeps the local list),
    /// then marks the fetch complete and raises <see cref="onRemoteConfigFetchSucceeded"/>.
    /// </summary>
    public void ApplyActivatedValues()
    {
        checkInternet = GetRemoteBool("checkInternet");
        randomLevelFrom = ToInt32(GetRemoteLong("randomLevelFrom"));
        levelShowRating = ToInt32(GetRemoteLong("levelShowRating"));
        defaultThemeId = GetRemoteString("defaultThemeId");
        var removed = GetRemoteString("levelsToRemove");
        if (!string.IsNullOrWhiteSpace(removed))
        {
            levelsToRemove = removed;
            UpdateRemovedLevels(removed);
        }
        enableCoinMultiplier = GetRemoteBool("enableCoinMultiplier");
        hardModeTime = ToInt32(GetRemoteLong("hardModeTime"));
        fetchCompleted = true;

        var handlers = onRemoteConfigFetchSucceeded;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"[GameConfigController] A listener of the remote values failed: {e.Message}"); }
        }
    }

    // A value outside 32 bits would otherwise wrap into a nonsense level or a negative countdown.
    static int ToInt32(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

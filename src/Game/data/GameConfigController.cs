using System.Collections;
using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace LoopQuest.Game.Data;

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

    /// <summary>
    /// A hard level's countdown when no remote value sets one: a first-time player's pace (20 s to look the board
    /// over, 10 s a move) through the longest shortest solution of the hard levels (11 moves) in two thirds of it.
    /// </summary>
    public const int DefaultHardModeSeconds = 200;
    /// <summary>False until remote values have been applied; never reset.</summary>
    public bool fetchCompleted;
    /// <summary>Real-time clock reading when the fetch was requested, in seconds.</summary>
    public float _fetchRequestedTime;
    /// <summary>Raised once remote values are in place.</summary>
    public event Action? onRemoteConfigFetchSucceeded;

    List<int> _levelsToRemove = new();

    /// <summary>The values the typed reads answer from: the service's active values once they are applied.</summary>
    public IRemoteConfigValues RemoteValues { get; set; } = NoRemoteConfigValues.Instance;

    /// <summary>How each remote parameter is read, in the order it is read.</summary>
    public static readonly IReadOnlyDictionary<string, RemoteValueKind> RemoteKeys = new Dictionary<string, RemoteValueKind>
    {
        ["checkInternet"] = RemoteValueKind.Bool,
        ["randomLevelFrom"] = RemoteValueKind.Long,
        ["levelShowRating"] = RemoteValueKind.Long,
        ["defaultThemeId"] = RemoteValueKind.String,
        ["levelsToRemove"] = RemoteValueKind.String,
        ["enableCoinMultiplier"] = RemoteValueKind.Bool,
        ["hardModeTime"] = RemoteValueKind.Long,
    };

    static IRemoteConfigService? service;

    /// <summary>The remote configuration service of the process; tests put their own in place.</summary>
    public static IRemoteConfigService Service
    {
        get => service ??= LocalRemoteConfig.FromEnvironment(BuildSettings.Current, RemoteKeys);
        set => service = value;
    }

    /// <summary>Whether the remote configuration's SDK has started; the services, which start it, answer.</summary>
    public static Func<bool> RemoteReady { get; set; } = () => true;

    /// <summary>Reports the fetch to analytics; the services, which hold the analytics, set it.</summary>
    public static Action<string, IReadOnlyDictionary<string, object>> ReportFetch { get; set; } = (_, _) => { };

    /// <summary>The last status report, as written to the log (without the class prefix).</summary>
    public string Status { get; private set; } = "";

    /// <summary>True once the fetch has ended without remote values: nothing more will come in this run.</summary>
    public bool fetchStopped;

    /// <summary>The live instance, or none, without the lookup's error line.</summary>
    internal static GameConfigController? Live => HasInstance ? Instance : null;

    /// <summary>The removed levels in the order of the text, duplicates kept.</summary>
    public IReadOnlyList<int> RemovedLevels => _levelsToRemove;

    Routine? fetchRoutine;

    /// <summary>The local <see cref="defaultThemeId"/>, kept when the fetch starts: it applies whenever no remote value does.</summary>
    public string LocalDefaultThemeId { get; private set; } = "White";

    /// <summary>Parses the local <see cref="levelsToRemove"/> and starts the fetch of the remote values.</summary>
    public void Initialize()
    {
        if (!fetchCompleted) LocalDefaultThemeId = defaultThemeId;
        InitializeRemovedLevelsList(levelsToRemove);
        if (fetchRoutine is { IsRunning: true } || fetchCompleted) return;
        fetchRoutine = StartRoutine(Fetch());
    }

    IEnumerator Fetch()
    {
        while (!RemoteReady()) yield return null;
        var remote = Service;
        ReportStatus("Start fetching...");
        // The wall clock: a fetch takes real time, however fast a headless run steps its frames.
        var requested = Time.WallTime;
        _fetchRequestedTime = (float)requested;
        var fetch = remote.FetchAsync(TimeSpan.Zero);
        while (!fetch.IsCompleted) yield return null;

        var seconds = (float)(Time.WallTime - requested);
        ReportStatus(string.Format(CultureInfo.InvariantCulture, "Fetch complete. Time = {0} seconds", seconds));
        var info = remote.Info;
        ReportFetch("remote_config_fetch_complete", new Dictionary<string, object>
        {
            ["fetch_status"] = info.LastFetchStatus.ToString(),
            ["seconds"] = seconds,
        });

        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                ReportStatus("Fetch result: Success");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                ReportStatus(string.Format(CultureInfo.InvariantCulture, "Fetch result: Throttled until {0}", info.ThrottledEndTime));
                fetchStopped = true;
                yield break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                ReportStatus("Fetch result: Error");
                fetchStopped = true;
                yield break;
            case LastFetchStatus.Failure:
                fetchStopped = true;
                yield break;
            default:
                ReportStatus("Fetch result: Pending");
                fetchStopped = true;
                yield break;
        }

        var activate = remote.ActivateAsync();
        while (!activate.IsCompleted) yield return null;
        yield return ApplyRemoteConfigValues(remote);
    }

    IEnumerator ApplyRemoteConfigValues(IRemoteConfigService remote)
    {
        var again = remote.FetchAndActivateAsync();
        while (!again.IsCompleted) yield return null;
        RemoteValues = remote.Values;
        ApplyActivatedValues();
    }

    void ReportStatus(string status)
    {
        Status = status;
        Log.Info("[GameConfigController] " + status, this);
    }

    public bool IsRemovedLevel(int levelID) => _levelsToRemove.Contains(levelID);

    /// <summary>Entries of the removed list, duplicates counted.</summary>
    public int RemovedLevelsCount() => _levelsToRemove.Count;

    public void InitializeRemovedLevelsList(string levels) => UpdateRemovedLevels(levels);

    /// <summary>Replaces the removed levels by the whole numbers of <paramref name="levels"/>; other pieces are skipped.</summary>
    public void UpdateRemovedLevels(string levels) => _levelsToRemove = Parse(levels);

    static List<int> Parse(string levels)
    {
        var parsed = new List<int>();
        if (!string.IsNullOrEmpty(levels))
        {
            foreach (var piece in levels.Split([',', ';']))
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) parsed.Add(n);
        }
        return parsed;
    }

    /// <summary>
    /// Whether normal mode keeps a level to play with <paramref name="removed"/> taken out: the count falls by one per
    /// entry, and a level up to the new count must remain. A build without level scenes has nothing to lose.
    /// </summary>
    static bool LeavesPlayableLevel(List<int> removed)
    {
        var (levels, _) = GameData.CountLevelScenes();
        if (levels == 0) return true;
        var remaining = levels - removed.Count;
        var gone = removed.ToHashSet();
        for (var id = 1; id <= remaining; id++)
            if (!gone.Contains(id)) return true;
        return false;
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
        var removed = GetRemoteString("levelsToRemove");
        if (!string.IsNullOrWhiteSpace(removed) && !LeavesPlayableLevel(Parse(removed)))
        {
            // All or nothing: the other values were set with this list in mind. Nothing more comes this run.
            ReportStatus("Remote values refused: \"levelsToRemove\" leaves no normal level to play; the local values stay.");
            fetchStopped = true;
            return;
        }

        checkInternet = GetRemoteBool("checkInternet");
        randomLevelFrom = ToInt32(GetRemoteLong("randomLevelFrom"));
        levelShowRating = ToInt32(GetRemoteLong("levelShowRating"));
        defaultThemeId = GetRemoteString("defaultThemeId");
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

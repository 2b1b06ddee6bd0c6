using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.Data;

/// <summary>
/// Hands out the player record, counts the level scenes of each mode and tells listeners when an item
/// count changes.
/// </summary>
public sealed class GameData : MonoSingleton<GameData>
{
    public const string NormalLevelScenePrefix = "Scenes/Levels/";
    public const string HardLevelScenePrefix = "Scenes/HardLevels/";

    /// <summary>Normal level scenes in the build, less the removed levels once remote values are in.</summary>
    public int totalLevels;
    /// <summary>Hard level scenes in the build.</summary>
    public int totalHardLevels;
    /// <summary>Raised with (item id, new value) by the item operations of the record.</summary>
    public event Action<string, int>? onItemValueChanged;

    GameConfigController? subscribedConfig;

    /// <summary>The player record.</summary>
    public UserData userData => UserData.Instance;

    /// <summary>The live instance, or none, without the lookup's error line.</summary>
    internal static GameData? Live => HasInstance ? Instance : null;

    /// <summary>Adds a listener of item changes; hand the same callback to <see cref="UnregisterOnItemValueChanged"/>.</summary>
    public void RegisterOnItemValueChanged(Action<string, int> callback) => onItemValueChanged += callback;

    public void UnregisterOnItemValueChanged(Action<string, int> callback) => onItemValueChanged -= callback;

    protected override void Start()
    {
        CountLevels();
        var config = GameConfigController.Live;
        if (config == null) return;
        // An instance that starts after the remote values arrived would otherwise keep the full count.
        if (config.fetchCompleted) totalLevels -= config.RemovedLevelsCount();
        subscribedConfig = config;
        config.onRemoteConfigFetchSucceeded += OnRemoteConfigFetchSucceeded;
    }

    protected override void OnDestroy()
    {
        if (subscribedConfig != null) subscribedConfig.onRemoteConfigFetchSucceeded -= OnRemoteConfigFetchSucceeded;
        subscribedConfig = null;
        base.OnDestroy();
    }

    /// <summary>Counts the build's scenes whose path names a normal or a hard level.</summary>
    public void CountLevels() => (totalLevels, totalHardLevels) = CountLevelScenes();

    /// <summary>The normal and hard level scenes in the build's scene list.</summary>
    public static (int Normal, int Hard) CountLevelScenes()
    {
        int normal = 0, hard = 0;
        var names = GameLoop.Current?.Scenes.BuildList;
        if (names == null) return (0, 0);
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (name.Contains(NormalLevelScenePrefix, StringComparison.Ordinal)) normal++;
            else if (name.Contains(HardLevelScenePrefix, StringComparison.Ordinal)) hard++;
        }
        return (normal, hard);
    }

    void OnRemoteConfigFetchSucceeded()
    {
        var config = GameConfigController.Live;
        if (config != null) totalLevels -= config.RemovedLevelsCount();
        var record = UserData.Instance;
        record.VerifyLevel();
        record.VerifyHardLevel();
    }

    internal static void RaiseItemValueChanged(string itemId, int newValue)
    {
        var handlers = Live?.onItemValueChanged;
        if (handlers == null) return;
        // One faulty counter must not keep the others (or the save that follows) from running.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, int>)d)(itemId, newValue); }
            catch (Exception e) { Log.Error($"GameData: an item listener failed for '{itemId}': {e.Message}"); }
        }
    }
}

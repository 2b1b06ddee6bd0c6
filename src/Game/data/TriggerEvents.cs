namespace LoopQuest.Game.Data;

/// <summary>One listener per key; a later registration replaces the earlier one.</summary>
public sealed class TriggerEvents
{
    /// <summary>The listener of each key.</summary>
    public readonly Dictionary<string, Action<object>> eventsTrigger = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="callback"/> the listener of <paramref name="s"/>, replacing any earlier one.</summary>
    public void RegisterEvent(string s, Action<object> callback)
    {
        if (s == null || callback == null) return;
        eventsTrigger[s] = callback;
    }

    /// <summary>Calls the listener of <paramref name="key"/> with <paramref name="data"/>; nothing if there is none.</summary>
    public void TriggerEvent(object data, string key)
    {
        if (key != null && eventsTrigger.TryGetValue(key, out var callback)) callback(data);
    }
}

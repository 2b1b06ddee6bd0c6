namespace LoopQuest.Game.Platform;

/// <summary>
/// The active values of the remote configuration service. A key the service does not know reads as
/// false, 0 or the empty string.
/// </summary>
public interface IRemoteConfigValues
{
    bool GetBool(string key);
    long GetLong(string key);
    double GetDouble(string key);
    string GetString(string key);
}

/// <summary>Remote values before any fetch: every key unknown.</summary>
public sealed class NoRemoteConfigValues : IRemoteConfigValues
{
    public static readonly NoRemoteConfigValues Instance = new();
    public bool GetBool(string key) => false;
    public long GetLong(string key) => 0;
    public double GetDouble(string key) => 0;
    public string GetString(string key) => "";
}

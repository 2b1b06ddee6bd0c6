namespace Tamber.Common;

/// <summary>
/// Everything the game keeps for one run of the process (the record in memory, which services have started,
/// the advertisement rotation, the boot's clock …), one part per owner, behind the owners' static facades.
/// A process is one run; <see cref="Begin"/> starts another from the defaults, as a process start does (tests
/// and benchmarks that boot more than once).
/// </summary>
public sealed class GameRun
{
    static GameRun current = new();

    readonly Dictionary<Type, object> parts = new();
    readonly object gate = new();

    /// <summary>The run in progress.</summary>
    public static GameRun Current => Volatile.Read(ref current);

    /// <summary>Ends the run in progress (parts that hold something of the scene let it go) and starts a fresh one.</summary>
    public static GameRun Begin()
    {
        var old = Interlocked.Exchange(ref current, new GameRun());
        old.End();
        return Current;
    }

    /// <summary>The part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        lock (gate)
        {
            if (parts.TryGetValue(typeof(T), out var part)) return (T)part;
            var made = new T();
            parts[typeof(T)] = made;
            return made;
        }
    }

    void End()
    {
        object[] all;
        lock (gate) all = parts.Values.ToArray();
        foreach (var part in all)
            if (part is IDisposable d) d.Dispose();
    }
}

namespace LoopQuest.Engine.UI;

/// <summary>
/// A listener list called in registration order. A failing listener is logged and the rest still run.
/// Invoking allocates nothing; listeners added or removed during a call take effect from the next call.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    readonly object? owner;
    readonly string name;
    Action[] snapshot = [];
    bool stale;

    public UIEvent(object? owner = null, string name = "listener")
    {
        this.owner = owner;
        this.name = name;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        stale = true;
    }

    /// <summary>Registers a listener that runs before every one registered so far.</summary>
    public void PrependListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Insert(0, listener);
        stale = true;
    }

    /// <summary>Removes the most recent registration of the same callback; unknown callbacks are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        stale = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        stale = true;
    }

    public void Invoke()
    {
        if (stale) { snapshot = listeners.ToArray(); stale = false; }
        var s = snapshot;
        for (var i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { UIEventErrors.Report(owner, name, e); }
        }
    }
}

/// <summary>A listener list with one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    readonly object? owner;
    readonly string name;
    Action<T>[] snapshot = [];
    bool stale;

    public UIEvent(object? owner = null, string name = "listener")
    {
        this.owner = owner;
        this.name = name;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        stale = true;
    }

    /// <summary>Removes the most recent registration of the same callback; unknown callbacks are ignored.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        stale = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        stale = true;
    }

    public void Invoke(T value)
    {
        if (stale) { snapshot = listeners.ToArray(); stale = false; }
        var s = snapshot;
        for (var i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { UIEventErrors.Report(owner, name, e); }
        }
    }
}

static class UIEventErrors
{
    public static void Report(object? owner, string name, Exception e)
    {
        GameLoop.Current?.ReportException(e);
        var who = owner is Component c ? c.GetType().Name : "UIEvent";
        Log.Error($"{who}: {name} failed: {e.GetType().Name}: {e.Message}", owner);
    }
}

namespace LoopQuest.Engine;

/// <summary>A call scheduled on the frame clock; cancel it through this handle.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double due, DelayClock clock, Action action, GameObject? owner)
    {
        Due = due;
        Clock = clock;
        Action = action;
        Owner = owner;
    }

    internal double Due;
    internal readonly DelayClock Clock;
    internal Action? Action;
    internal readonly GameObject? Owner;

    /// <summary>True until the call has fired, been cancelled, or its owner was destroyed.</summary>
    public bool IsActive => Action != null;

    public void Cancel() => Action = null;
}

internal enum DelayClock { Game, Real, Wall }

/// <summary>
/// Delayed calls: fired after the routines of the frame in which their time has come, in due order
/// (ties in scheduling order). A call tied to an object is dropped once that object is destroyed.
/// </summary>
public static class Delayed
{
    public static DelayedCall Call(float seconds, Action action, GameObject? owner = null, bool realTime = false)
        => GameLoop.Require().Delays.Schedule(seconds, action, owner, realTime ? DelayClock.Real : DelayClock.Game);

    /// <summary>A call after <paramref name="seconds"/> on the loop's wall clock (<see cref="Time.WallTime"/>).</summary>
    public static DelayedCall CallOnWallClock(double seconds, Action action, GameObject? owner = null)
        => GameLoop.Require().Delays.Schedule(seconds, action, owner, DelayClock.Wall);
}

internal sealed class DelayedCallQueue
{
    readonly GameLoop loop;
    readonly List<DelayedCall> calls = new();
    readonly List<DelayedCall> firing = new();

    public DelayedCallQueue(GameLoop loop) => this.loop = loop;

    public int Count => calls.Count;

    public DelayedCall Schedule(double seconds, Action action, GameObject? owner, DelayClock clock)
    {
        var call = new DelayedCall(Now(clock) + Math.Max(0, seconds), clock, action, owner);
        calls.Add(call);
        return call;
    }

    double Now(DelayClock clock) => clock switch
    {
        DelayClock.Real => loop.TimeState.UnscaledTime,
        DelayClock.Wall => loop.WallClock.Seconds,
        _ => loop.TimeState.Time,
    };

    public void Tick()
    {
        if (calls.Count == 0) return;
        firing.Clear();
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Action == null) continue;
            if (c.Owner != null && c.Owner.IsDestroyed) { c.Action = null; continue; }
            if (Now(c.Clock) >= c.Due - 1e-9) firing.Add(c);
        }
        // Stable insertion sort: equal due times keep their scheduling order.
        for (var i = 1; i < firing.Count; i++)
        {
            var x = firing[i];
            var j = i - 1;
            while (j >= 0 && firing[j].Due > x.Due) { firing[j + 1] = firing[j]; j--; }
            firing[j + 1] = x;
        }
        foreach (var c in firing)
        {
            var action = c.Action;
            if (action == null) continue;
            c.Action = null;
            try { action(); }
            catch (Exception e)
            {
                loop.ReportException(e);
                Log.Error($"Delayed call failed: {e.GetType().Name}: {e.Message}", c.Owner);
            }
        }
        calls.RemoveAll(static c => c.Action == null);
    }
}

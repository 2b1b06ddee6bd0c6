using System.Collections;

namespace LoopQuest.Engine;

/// <summary>Wait a number of game-time seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait a number of seconds on the loop's wall clock (<see cref="Time.WallTime"/>): real time in every host.</summary>
public sealed class WaitForWallClock(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A frame-stepped routine. Yield <c>null</c> for the next frame, a wait object above, a nested
/// <see cref="IEnumerator"/> (run inline) or another <see cref="Routine"/> (wait for it to finish).
/// A routine never resumes twice in one frame.
/// </summary>
public sealed class Routine
{
    enum WaitKind { NextFrame, GameTime, RealTime, WallClock, EndOfFrame, Until, While, Routine, SceneLoad }

    readonly Stack<IEnumerator> stack = new();
    readonly RoutineRunner runner;
    WaitKind wait;
    double until;
    Func<bool>? condition;
    Routine? other;
    SceneLoadOperation? load;
    long lastStepFrame = -1;
    bool lastStepAtEnd;

    internal Routine(RoutineRunner runner, Component? owner, IEnumerator body)
    {
        this.runner = runner;
        Owner = owner;
        stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        condition = null;
        other = null;
    }

    internal bool WaitsForEndOfFrame => wait == WaitKind.EndOfFrame;

    internal bool Ready(TimeState time, bool endOfFrame)
    {
        if (time.FrameCount == lastStepFrame && (!endOfFrame || lastStepAtEnd)) return false;
        return wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameTime => time.Time >= until - 1e-9,
            WaitKind.RealTime => time.UnscaledTime >= until - 1e-9,
            WaitKind.WallClock => runner.Loop.WallClock.Seconds >= until - 1e-9,
            WaitKind.Until => condition!(),
            WaitKind.While => !condition!(),
            WaitKind.Routine => !other!.IsRunning,
            WaitKind.SceneLoad => load!.IsDone,
            WaitKind.EndOfFrame => endOfFrame,
            _ => false,
        };
    }

    /// <summary>Advances to the next wait. Returns false once finished.</summary>
    internal bool Step(TimeState time, bool atEndOfFrame = false)
    {
        lastStepFrame = time.FrameCount;
        lastStepAtEnd = atEndOfFrame;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                runner.Loop.ReportException(e);
                Log.Error($"Routine of {Owner?.GetType().Name ?? "loop"} failed: {e.GetType().Name}: {e.Message}", Owner);
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: wait = WaitKind.NextFrame; return true;
                case WaitForSeconds s: wait = WaitKind.GameTime; until = time.Time + s.Seconds; return true;
                case WaitForSecondsRealtime r: wait = WaitKind.RealTime; until = time.UnscaledTime + r.Seconds; return true;
                case WaitForWallClock w: wait = WaitKind.WallClock; until = runner.Loop.WallClock.Seconds + w.Seconds; return true;
                case WaitForEndOfFrame: wait = WaitKind.EndOfFrame; return true;
                case WaitUntil u: wait = WaitKind.Until; condition = u.Condition; return true;
                case WaitWhile w: wait = WaitKind.While; condition = w.Condition; return true;
                case Routine r: wait = WaitKind.Routine; other = r; return true;
                case IEnumerator nested: stack.Push(nested); continue;
                case SceneLoadOperation op: wait = WaitKind.SceneLoad; load = op; return true;
                default: wait = WaitKind.NextFrame; return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Runs every routine once per frame in start order, and the end-of-frame waits after drawing.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    internal readonly GameLoop Loop;

    public RoutineRunner(GameLoop loop) => Loop = loop;

    public int Count => routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine couldn't be started because '{owner.GameObject.Name}' is inactive or destroyed.", owner);
            r.Stop();
            return r;
        }
        if (r.Step(Loop.TimeState)) routines.Add(r);
        return r;
    }

    public void StopAllOwnedBy(Component c)
    {
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner == c) routines[i].Stop();
    }

    public void Tick(bool endOfFrame)
    {
        var time = Loop.TimeState;
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.WaitsForEndOfFrame != endOfFrame) continue;
            if (r.Ready(time, endOfFrame)) r.Step(time, endOfFrame);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }
}

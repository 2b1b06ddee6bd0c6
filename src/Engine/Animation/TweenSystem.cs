namespace LoopQuest.Engine;

/// <summary>
/// Advances the running loop's tweens: frame tweens after the components' updates, physics-step
/// tweens at the start of each physics step (before the solver: the world runs after this system). Tweens made while a
/// pass runs wait for the next pass. Dead tweens are dropped after a pass, keeping the others' order.
/// Made on first use.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    static TweenSystem? last;

    internal readonly GameLoop Loop;
    internal readonly List<Tween> Frame = new(256);
    internal readonly List<Tween> Physics = new(64);
    bool dirty;

    TweenSystem(GameLoop loop) => Loop = loop;

    internal static TweenSystem For(GameLoop loop)
    {
        var s = last;
        if (s != null && s.Loop == loop) return s;
        s = loop.GetSystem<TweenSystem>() ?? loop.AddSystem(new TweenSystem(loop));
        last = s;
        return s;
    }

    /// <summary>The running loop's system, if a tween was ever made in it.</summary>
    internal static TweenSystem? Existing()
    {
        var loop = GameLoop.Current;
        if (loop == null) return null;
        var s = last;
        return s != null && s.Loop == loop ? s : loop.GetSystem<TweenSystem>();
    }

    internal void Register(Tween t)
    {
        t.UpdateKindValue = UpdateKind.Frame;
        t.InFrameList = true;
        Frame.Add(t);
    }

    /// <summary>Moves a top-level tween to the other clock; the old list drops it after its next pass.</summary>
    internal void Move(Tween t, UpdateKind kind)
    {
        if (t.UpdateKindValue == kind) return;
        t.UpdateKindValue = kind;
        dirty = true;
        if (kind == UpdateKind.Frame && !t.InFrameList) { t.InFrameList = true; Frame.Add(t); }
        else if (kind == UpdateKind.Physics && !t.InPhysicsList) { t.InPhysicsList = true; Physics.Add(t); }
    }

    internal void MarkDirty() => dirty = true;

    internal int CountActive()
    {
        var n = 0;
        for (var i = 0; i < Frame.Count; i++) if (Frame[i].IsListedIn(Frame)) n++;
        for (var i = 0; i < Physics.Count; i++) if (Physics[i].IsListedIn(Physics)) n++;
        return n;
    }

    public override void OnUpdate()
    {
        var time = Loop.TimeState;
        Pass(Frame, time.DeltaTime, time.UnscaledDeltaTime);
    }

    public override void OnFixedStep(float dt) => Pass(Physics, dt, dt);

    public override void OnQuit()
    {
        for (var i = 0; i < Frame.Count; i++) Frame[i].Drop();
        for (var i = 0; i < Physics.Count; i++) Physics[i].Drop();
        Frame.Clear();
        Physics.Clear();
        if (last == this) last = null;
    }

    void Pass(List<Tween> list, float scaledDt, float unscaledDt)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (!t.IsListedIn(list)) continue;
            if (t.TargetDestroyed) { t.KillInternal(); continue; }
            if (!t.Playing || t.CompleteValue) continue;
            try
            {
                t.Advance(t.Unscaled ? unscaledDt : scaledDt);
            }
            catch (Exception e)
            {
                Loop.ReportException(e);
                Log.Error($"Animation {t.Describe()} failed and was stopped: {e.GetType().Name}: {e.Message}", t.Target);
                t.KillInternal();
            }
        }
        if (dirty) Compact();
    }

    void Compact()
    {
        dirty = false;
        Compact(Frame, UpdateKind.Frame);
        Compact(Physics, UpdateKind.Physics);
    }

    static void Compact(List<Tween> list, UpdateKind kind)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (!t.Killed && t.Parent == null && t.UpdateKindValue == kind)
            {
                list[w++] = t;
                continue;
            }
            if (kind == UpdateKind.Frame) t.InFrameList = false;
            else t.InPhysicsList = false;
        }
        list.RemoveRange(w, list.Count - w);
    }
}

namespace LoopQuest.Engine;

/// <summary>
/// A service of the loop that is not a component (animation, physics, drawing, audio). Systems run their
/// hooks at fixed points of the frame (see <see cref="GameLoop"/>), each after the systems it names in
/// <see cref="RunsAfter"/> and before those in <see cref="RunsBefore"/>; systems that name nothing of each other
/// run in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Systems of these types (where the loop has them) run every hook before this one.</summary>
    public virtual IReadOnlyList<Type> RunsAfter => [];

    /// <summary>Systems of these types run every hook after this one: for a system the others cannot name.</summary>
    public virtual IReadOnlyList<Type> RunsBefore => [];

    /// <summary>After input was polled, before scene loads and component updates.</summary>
    public virtual void OnInput() { }
    /// <summary>After component updates, before routines.</summary>
    public virtual void OnUpdate() { }
    /// <summary>Once per physics step, after the components' physics-step updates.</summary>
    public virtual void OnFixedStep(float dt) { }
    /// <summary>After the late updates.</summary>
    public virtual void OnLateUpdate() { }
    /// <summary>The drawing of the frame.</summary>
    public virtual void OnDraw() { }
    /// <summary>After drawing, end-of-frame routines and deferred destroys.</summary>
    public virtual void OnFrameEnd() { }
    /// <summary>When the application quits, after the components' quit steps.</summary>
    public virtual void OnQuit() { }
}

namespace LoopQuest.Engine;

/// <summary>
/// A service of the loop that is not a component (animation, physics, drawing, audio). Systems run
/// their hooks in ascending <see cref="Order"/> at fixed points of the frame; see <see cref="GameLoop"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within each hook. Animation -100, physics 0, drawing 100.</summary>
    public virtual int Order => 0;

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

using LoopQuest.Engine;

namespace LoopQuest.Game.UI.Effects;

/// <summary>
/// Lets an event of a layout animation call back into code once: code sets the action, the animation's
/// event invokes it.
/// </summary>
public sealed class AnimationCallbackHelper : Component
{
    Action? callback;

    /// <summary>True while an action waits to be invoked.</summary>
    public bool HasCallback => callback != null;

    /// <summary>Replaces the pending action (none clears it).</summary>
    public void SetCallback(Action? callback) => this.callback = callback;

    /// <summary>Runs the pending action, if any, and clears it, so each action runs at most once.</summary>
    public void InvokeCallback()
    {
        var pending = callback;
        // Cleared first so the action may set the next one and a throwing action is not retried.
        callback = null;
        if (pending == null) return;
        try { pending(); }
        catch (Exception e) { Log.Error($"AnimationCallbackHelper on '{Name}': the callback failed ({e.GetType().Name}: {e.Message}).", GameObject); }
    }
}

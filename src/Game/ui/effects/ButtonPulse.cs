using System.Numerics;
using LoopQuest.Engine;

namespace Tamber.Common;

/// <summary>
/// Makes a button breathe shortly after it is shown: <see cref="StartDelay"/> seconds of real time after each
/// enable, four out-and-back scale pulses to <see cref="endValue"/>, ending where they started.
/// </summary>
public sealed class ButtonPulse : Component
{
    /// <summary>Real-time seconds from the enable to the first pulse.</summary>
    public const float StartDelay = 1.5f;

    /// <summary>One-way legs of one pulse run (four out-and-back cycles).</summary>
    public const int Legs = 8;

    /// <summary>Uniform scale at the far end of a pulse.</summary>
    public float endValue = 0.95f;

    /// <summary>Seconds of one leg.</summary>
    public float duration = 0.35f;

    DelayedCall? wait;
    Tween? pulse;
    Vector3 restScale;
    readonly Action startPulse;

    // The values are read when the pulse begins, so a layout may set them after adding the component.
    public ButtonPulse() => startPulse = () =>
    {
        restScale = Transform.LocalScale;
        pulse = Transform.Scale(endValue, duration)
            .SetLoops(Legs, LoopType.Yoyo)
            .SetUpdate(UpdateKind.Frame, unscaledTime: true);
    };

    /// <summary>True while a pulse is waiting or running.</summary>
    public bool IsPulsing => wait is { IsActive: true } || pulse is { IsActive: true };

    protected override void OnEnable()
    {
        StopPulse();
        wait = Delayed.Call(StartDelay, startPulse, GameObject, realTime: true);
    }

    // A button hidden mid-pulse comes back at its own size, not frozen part-way through the breath.
    protected override void OnDisable() => StopPulse();

    void StopPulse()
    {
        wait?.Cancel();
        wait = null;
        if (pulse is { IsActive: true })
        {
            pulse.Kill();
            Transform.LocalScale = restScale;
        }
        pulse = null;
    }
}

using System.Numerics;
using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.UI.Effects;

/// <summary>
/// One flying reward icon: moves its object along a quadratic curve bent through a random control point.
/// Stepped from <see cref="Update"/> rather than a routine so a flight allocates nothing per frame.
/// </summary>
public sealed class MoveObjectRandomBezier : Component
{
    /// <summary>Sideways widening of the control point's x range beyond the flight's span, in position units.</summary>
    public const float SideBend = 50f;

    Vector3 start, control, end;
    float duration, timer;
    // The frame that already took its step inside Move, so Update does not step twice in it.
    long steppedFrame = -1;
    Action? onComplete;
    Action<MoveObjectRandomBezier>? onLanded;

    /// <summary>True while a flight is under way.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>
    /// Flies from <paramref name="startPos"/> to <paramref name="endPos"/> (world positions) in
    /// <paramref name="duration"/> seconds of game time, then runs <paramref name="onComplete"/>. Replaces a
    /// flight under way, whose action then never runs.
    /// </summary>
    public void Move(Vector3 startPos, Vector3 endPos, float duration, Action? onComplete)
    {
        Begin(startPos, endPos, duration);
        this.onComplete = onComplete;
        StepOrLand();
    }

    /// <summary>As <see cref="Move(Vector3, Vector3, float, Action?)"/>, telling the action which icon landed (one shared action per burst).</summary>
    internal void Move(Vector3 startPos, Vector3 endPos, float duration, Action<MoveObjectRandomBezier>? onLanded)
    {
        Begin(startPos, endPos, duration);
        this.onLanded = onLanded;
        StepOrLand();
    }

    /// <summary>Ends the flight where the icon is; its action never runs.</summary>
    public void StopMove()
    {
        IsMoving = false;
        onComplete = null;
        onLanded = null;
    }

    /// <summary>
    /// A control point drawn uniformly per axis: x over the span of the two points widened by
    /// <see cref="SideBend"/> on both sides, y and z between the two points.
    /// </summary>
    public static Vector3 GetRandomPoint(Vector3 pointA, Vector3 pointB)
    {
        // Widened around the span whichever way the flight goes; a right-to-left flight would otherwise narrow it.
        var minX = MathF.Min(pointA.X, pointB.X) - SideBend;
        var maxX = MathF.Max(pointA.X, pointB.X) + SideBend;
        return new Vector3(Between(minX, maxX), Between(pointA.Y, pointB.Y), Between(pointA.Z, pointB.Z));
    }

    static float Between(float a, float b) => a + (b - a) * Random.Shared.NextSingle();

    protected override void Update()
    {
        if (IsMoving && steppedFrame != Time.FrameCount) StepOrLand();
    }

    // A deactivated icon stops flying, as a routine of its object would.
    protected override void OnDisable() => StopMove();

    void Begin(Vector3 startPos, Vector3 endPos, float seconds)
    {
        StopMove();
        start = startPos;
        end = endPos;
        duration = seconds;
        timer = 0;
        control = seconds > 0 ? GetRandomPoint(startPos, endPos) : endPos;
        IsMoving = true;
    }

    void StepOrLand()
    {
        steppedFrame = Time.FrameCount;
        if (timer < duration)
        {
            Transform.Position = Utils.CalculateQuadraticBezierPoint(timer / duration, start, control, end);
            timer += Time.DeltaTime;
            return;
        }
        Transform.Position = end;
        var single = onComplete;
        var shared = onLanded;
        StopMove();
        single?.Invoke();
        shared?.Invoke(this);
    }
}

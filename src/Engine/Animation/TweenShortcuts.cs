using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Ready-made tweens of transforms and tinted things. Each has the animated thing as its target, so
/// <c>Tween.Kill(thing)</c> stops it and it dies with its object. Start values are read when the tween
/// starts; add <c>SetRelative()</c> to make the end an offset.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>Moves the world position to <paramref name="end"/> (world units) over <paramref name="duration"/> seconds.</summary>
    public static Tweener<Vector3> Move(this Transform transform, Vector3 end, float duration)
        => Tween.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    /// <summary>Moves the position relative to the parent.</summary>
    public static Tweener<Vector3> MoveLocal(this Transform transform, Vector3 end, float duration)
        => Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    /// <summary>Turns the world z rotation to <paramref name="endDegrees"/> (counter-clockwise).</summary>
    public static Tweener<float> Rotate(this Transform transform, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
        => Tween.ToAngle(() => transform.Rotation, v => transform.Rotation = v, endDegrees, duration, mode).SetTarget(transform);

    /// <summary>
    /// Turns the local z rotation to <paramref name="endDegrees"/>. Shortest mode takes the short way to an
    /// absolute end; a relative turn (<c>SetRelative()</c>) is always by exactly the given degrees.
    /// </summary>
    public static Tweener<float> RotateLocal(this Transform transform, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
        => Tween.ToAngle(() => transform.LocalRotation, v => transform.LocalRotation = v, endDegrees, duration, mode).SetTarget(transform);

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> Scale(this Transform transform, Vector3 end, float duration)
        => Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Scales (local scale) to <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> Scale(this Transform transform, float end, float duration)
        => transform.Scale(new Vector3(end), duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and settles back (see <see cref="Tween.Punch"/>).</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>Punches the local position by <paramref name="punch"/> (world units) and settles back.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>Punches the local z rotation by <paramref name="degrees"/> and settles back.</summary>
    public static Tween PunchRotation(this Transform transform, float degrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => new Vector3(0f, 0f, transform.LocalRotation), v => transform.LocalRotation = v.Z,
            new Vector3(0f, 0f, degrees), duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>Fades the alpha (0..1) of a sprite, screen image or text to <paramref name="endAlpha"/>; the colour stays.</summary>
    public static Tweener<float> Fade(this IColorTarget target, float endAlpha, float duration)
        => Tween.To(() => target.Color.A, a => target.Color = target.Color.WithAlpha(a), endAlpha, duration).SetTarget(target);

    /// <summary>Changes the whole tint, alpha included, to <paramref name="end"/>.</summary>
    public static Tweener<Color> ColorTo(this IColorTarget target, Color end, float duration)
        => Tween.To(() => target.Color, c => target.Color = c, end, duration).SetTarget(target);
}

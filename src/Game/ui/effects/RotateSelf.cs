using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.UI.Effects;

/// <summary>
/// Spins its element continuously while enabled. The board and screens are flat, so only the z part of
/// <see cref="direction"/> turns anything; (0, 0, −1) turns clockwise as seen on screen.
/// </summary>
public sealed class RotateSelf : Component
{
    /// <summary>Rotation axis and sign; a zero vector becomes (0, 0, −1) when the component starts.</summary>
    public Vector3 direction = new(0, 0, -1);

    /// <summary>Degrees per second along <see cref="direction"/>.</summary>
    public float speed = 50f;

    bool spinning;

    /// <summary>True while the spin runs.</summary>
    public bool IsRotating => spinning;

    /// <summary>Stops the spin until the component is next enabled.</summary>
    public void StopRotate() => spinning = false;

    protected override void Start()
    {
        if (direction.LengthSquared() < 1e-10f) direction = new Vector3(0, 0, -1);
    }

    protected override void OnEnable() => spinning = true;

    protected override void OnDisable() => StopRotate();

    protected override void Update()
    {
        if (!spinning) return;
        // Kept within one turn so a long-lived spinner keeps its float precision.
        Transform.LocalRotation = (Transform.LocalRotation + direction.Z * speed * Time.DeltaTime) % 360f;
    }
}

using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Two-finger gestures from a mouse, for desktops without a touch screen. It rewrites the frame's touches
/// (count, positions, movement, phases) right after input is polled, so two-finger code reads them as
/// from a touch screen:
/// <list type="bullet">
/// <item>Mouse wheel: a pinch of two virtual fingers on either side of the cursor; one notch away from the
/// user spreads them by <see cref="PinchPixelsPerNotch"/> pixels (zoom in), towards the user pinches them.</item>
/// <item>Right or middle button drag: two fingers beside the cursor moving with it (a pan). The second finger
/// wavers slightly, so the two movements are never exactly parallel nor their distance exactly constant.</item>
/// </list>
/// Real touches (when the platform reports them) and left-button drags (touch 0) pass through untouched.
/// </summary>
public sealed class GestureEmulation : EngineSystem
{
    /// <summary>Pixels the virtual fingers spread apart per wheel notch.</summary>
    public const float PinchPixelsPerNotch = 16f;
    /// <summary>Distance of each virtual finger from the cursor, in pixels.</summary>
    public const float FingerOffset = 60f;
    /// <summary>Share of a pan frame's movement the second finger wavers sideways.</summary>
    const float Waver = 0.03f;

    static readonly Vector2 PanOffset = new(52f, 30f); // 30 degrees off the horizontal: mouse moves change the finger distance

    bool panning;
    Vector2 panSecondOffset;
    bool waverSign;

    /// <summary>Runs before every other system: the input they read is the one it has rewritten.</summary>
    public override IReadOnlyList<Type> RunsBefore => [typeof(EngineSystem)];

    /// <summary>Whether the emulation rewrites touches (on by default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The loop's emulation, made on first use.</summary>
    public static GestureEmulation Install(GameLoop loop) => loop.GetSystem<GestureEmulation>() ?? loop.AddSystem(new GestureEmulation());

    public override void OnInput() => Apply(GameLoop.Require().Input);

    /// <summary>Rewrites the touches of <paramref name="f"/> from its mouse state.</summary>
    internal void Apply(InputFrame f)
    {
        if (!Enabled || f.RealTouches || f.ButtonHeld[0] || f.ButtonDown[0] || f.ButtonUp[0])
        {
            panning = false;
            return;
        }

        var cursor = f.MousePosition;
        var panDown = f.ButtonDown[1] || f.ButtonDown[2];
        var panHeld = f.ButtonHeld[1] || f.ButtonHeld[2];
        var panUp = f.ButtonUp[1] || f.ButtonUp[2];
        if (panDown || panHeld || panUp)
        {
            Pan(f, cursor, began: panDown || !panning, ended: panUp && !panHeld);
            return;
        }
        panning = false;

        if (f.WheelDelta != 0)
        {
            var spread = f.WheelDelta * PinchPixelsPerNotch;
            var half = new Vector2(spread * 0.5f, 0);
            // The closer of the two frames keeps the fingers FingerOffset from the cursor, so a fast zoom-out never crosses them over (which would read as a spread).
            var reach = new Vector2(FingerOffset + MathF.Max(0f, spread * 0.5f), 0);
            SetTouch(f, 0, cursor - reach, -half, TouchPhase.Moved);
            SetTouch(f, 1, cursor + reach, half, TouchPhase.Moved);
            f.TouchCount = 2;
        }
    }

    void Pan(InputFrame f, Vector2 cursor, bool began, bool ended)
    {
        if (began)
        {
            panning = true;
            panSecondOffset = PanOffset;
            SetTouch(f, 0, cursor - PanOffset, Vector2.Zero, TouchPhase.Began);
            SetTouch(f, 1, cursor + PanOffset, Vector2.Zero, TouchPhase.Began);
            f.TouchCount = 2;
            return;
        }
        var d = f.MouseDelta;
        var second = d;
        if (d != Vector2.Zero)
        {
            waverSign = !waverSign;
            var side = new Vector2(-d.Y, d.X) * (waverSign ? Waver : -Waver);
            second = d + side;
            panSecondOffset += side;
        }
        var phase = ended ? TouchPhase.Ended : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        SetTouch(f, 0, cursor - PanOffset, d, phase);
        SetTouch(f, 1, cursor + panSecondOffset, second, phase);
        f.TouchCount = 2;
        if (ended) panning = false;
    }

    static void SetTouch(InputFrame f, int i, Vector2 position, Vector2 delta, TouchPhase phase) =>
        f.Touches[i] = new Touch { FingerId = i, Position = position, DeltaPosition = delta, Phase = phase };
}

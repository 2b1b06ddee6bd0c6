using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// Shows what stopped a piece: a warm glow swells behind the blocking piece and a copy of its picture swells out
/// of it, both fading, so the player sees which piece is in the way as well as feeling the stop. One per scene,
/// made on first use.
/// </summary>
public sealed class BlockedPulse : Component
{
    /// <summary>Length of one pulse, seconds.</summary>
    public const float Duration = 0.4f;
    /// <summary>Size of the copy at the end of the pulse, relative to the piece.</summary>
    public const float Swell = 1.15f;
    /// <summary>Opacity of the copy when the pulse starts.</summary>
    public const float StartAlpha = 0.85f;

    /// <summary>Colour of the glow: warm, so it reads as "in the way" on every look.</summary>
    public static readonly Color GlowColor = Color.FromBytes(255, 138, 60);

    static BlockedPulse? current;
    SpriteRenderer? ghost, glow;
    SpriteRenderer? source;
    float elapsed = Duration;

    /// <summary>The piece pulsed last (kept after the pulse ends).</summary>
    public GameObject? Target { get; private set; }
    public bool IsPlaying => elapsed < Duration && source.IsAlive();

    /// <summary>The scene's pulse, or none before the first.</summary>
    public static BlockedPulse? Current => current.IsAlive() ? current : null;

    /// <summary>Makes the scene's pulse ahead of its first use, so a pulse mid-game allocates nothing.</summary>
    public static BlockedPulse Prepare()
    {
        var pulse = Current ?? (current = new GameObject("BlockedPulse").AddComponent<BlockedPulse>());
        pulse.ghost ??= pulse.GameObject.AddComponent<SpriteRenderer>();
        pulse.ghost.Enabled = false;
        if (pulse.glow == null)
        {
            pulse.glow = new GameObject("Glow", pulse.Transform).AddComponent<SpriteRenderer>();
            pulse.glow.Sprite = LineHelper.SoftDot;
            pulse.glow.Enabled = false;
        }
        return pulse;
    }

    /// <summary>Pulses the piece <paramref name="met"/> belongs to (the object of its body, else its own or a parent's picture).</summary>
    public static void On(Collider2D? met)
    {
        if (!met.IsAlive()) return;
        On(met!.AttachedRigidbody?.GameObject ?? met.GameObject);
    }

    /// <summary>Pulses <paramref name="piece"/>: the nearest picture on it or above it.</summary>
    public static void On(GameObject? piece)
    {
        for (var t = piece?.Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<SpriteRenderer>();
            if (r == null || r.Sprite == null || !r.IsActiveAndEnabled) continue;
            Prepare().Play(r, t.GameObject);
            return;
        }
    }

    void Play(SpriteRenderer piece, GameObject target)
    {
        var ghost = this.ghost!;
        var glow = this.glow!;
        source = piece;
        Target = target;
        elapsed = 0;
        ghost.Sprite = piece.Sprite;
        ghost.SortingLayer = piece.SortingLayer;
        // Above the piece and what hangs on it (pieces are four orders apart), below the next piece.
        ghost.SortingOrder = piece.SortingOrder + 3;
        ghost.Enabled = true;
        glow.SortingLayer = piece.SortingLayer;
        glow.SortingOrder = piece.SortingOrder - 1;
        // The disc is stretched over the picture (a long bar gets a long glow); its soft edge reaches past the ends.
        var (l, b, r, t) = piece.Sprite!.LocalBounds;
        var dot = LineHelper.SoftDot.LocalBounds;
        var reach = 1.5f;
        glow.Transform.LocalPosition = new Vector3((l + r) / 2, (b + t) / 2, 0.005f);
        glow.Transform.LocalScale = new Vector3((r - l) * reach / (dot.Right - dot.Left), (t - b) * reach / (dot.Top - dot.Bottom), 1);
        glow.Enabled = true;
        Follow();
    }

    protected override void Update()
    {
        if (ghost == null || !ghost.Enabled) return;
        elapsed += Time.DeltaTime;
        if (!IsPlaying)
        {
            ghost.Enabled = false;
            if (glow != null) glow.Enabled = false;
            return;
        }
        Follow();
    }

    void Follow()
    {
        var t = elapsed / Duration;
        var ease = 1f - (1f - t) * (1f - t);
        var from = source!.Transform;
        Transform.Position = from.Position with { Z = from.Position.Z - 0.01f };
        Transform.Rotation = from.Rotation;
        var s = from.LossyScale * (1f + (Swell - 1f) * ease);
        Transform.LocalScale = s with { Z = 1 };
        var fade = (1f - t) * source.Color.A;
        ghost!.Color = Color.White with { A = StartAlpha * fade };
        // The glow comes up at once and lingers a little longer than the copy.
        if (glow != null) glow.Color = GlowColor with { A = 0.8f * MathF.Sqrt(fade) };
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}

using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.UI.Effects;

/// <summary>
/// A burst of reward icons flying from one point to another, each on its own random curve. Reports every
/// landing and, <see cref="EndDelay"/> seconds after the flight time, the end of the burst.
/// </summary>
public sealed class ClaimResourceEffect : Component
{
    /// <summary>Most icons a reward screen flies for one payment; the balance still grows by the full amount.</summary>
    public const int MaxIcons = 20;

    /// <summary>Seconds between the flight time and the end of a burst, so the last landing has settled.</summary>
    public const float EndDelay = 0.5f;

    /// <summary>The icon to fly (pool key and factory).</summary>
    public ResourceIconTemplate? resourceTemplate = CoinIcon.Template;

    /// <summary>Icons made ahead when the effect starts, so the first burst makes none mid-screen.</summary>
    public int prewarmCount = MaxIcons;

    // The running burst's end; cancelled by the next PlayEffect.
    DelayedCall? createEffectHandle;

    /// <summary>True from a <see cref="PlayEffect"/> until its end action has run or it was replaced.</summary>
    public bool IsPlaying => createEffectHandle is { IsActive: true };

    /// <summary>How many icons to fly for a payment of <paramref name="amount"/>: 0..<see cref="MaxIcons"/>.</summary>
    public static int IconCountFor(long amount) => (int)Math.Clamp(amount, 0, MaxIcons);

    /// <summary>
    /// Flies <paramref name="amount"/> icons from <paramref name="startPos"/> to <paramref name="endPos"/> (world
    /// positions), each in <paramref name="duration"/> seconds of game time; <paramref name="onStepComplete"/> runs
    /// at every landing, <paramref name="onComplete"/> once, <paramref name="duration"/> + <see cref="EndDelay"/>
    /// seconds from now. A burst still running is replaced: its end action never runs, but its icons keep
    /// flying and still report their landings.
    /// </summary>
    public void PlayEffect(Vector3 startPos, Vector3 endPos, float duration, int amount, Action? onStepComplete, Action? onComplete)
    {
        createEffectHandle?.Cancel();
        createEffectHandle = null;

        var pool = ObjectPool.Shared;
        var template = resourceTemplate;
        if (amount > 0 && (template == null || pool == null))
            Log.Error($"ClaimResourceEffect on '{Name}': no resourceTemplate is set; no icons fly.", GameObject);
        else if (amount > 0)
        {
            EnsureRegistered(pool!, template!);
            Action<MoveObjectRandomBezier> land = new Burst(pool!, onStepComplete).Land;
            for (var i = 0; i < amount; i++)
            {
                var go = pool!.Spawn(template!, Transform, startPos, 0f);
                if (go == null) break;
                var icon = go.GetComponent<MoveObjectRandomBezier>();
                if (icon == null)
                {
                    Log.Error($"ClaimResourceEffect on '{Name}': the icon '{go.Name}' of template '{template}' has no MoveObjectRandomBezier.", go);
                    pool.Despawn(go);
                    break;
                }
                icon.Move(startPos, endPos, duration, land);
            }
        }

        // The end still comes without icons, so a screen waiting on it is never left blocked.
        createEffectHandle = Delayed.Call(duration + EndDelay, onComplete ?? NoOp, GameObject);
    }

    protected override void Start()
    {
        var pool = ObjectPool.Shared;
        if (resourceTemplate == null || pool == null || prewarmCount <= 0) return;
        EnsureRegistered(pool, resourceTemplate);
        pool.Prewarm(resourceTemplate, prewarmCount, Transform);
    }

    static void EnsureRegistered(ObjectPool pool, ResourceIconTemplate template)
    {
        if (!pool.IsRegistered(template)) pool.Register(template, template.Factory);
    }

    static readonly Action NoOp = () => { };

    // One per burst: returns each landed icon to the pool, then reports the landing.
    sealed class Burst(ObjectPool pool, Action? onStepComplete)
    {
        public void Land(MoveObjectRandomBezier icon)
        {
            pool.Despawn(icon.GameObject);
            onStepComplete?.Invoke();
        }
    }
}

/*
 * Builds a headless scene for effect tests: a canvas holding one ClaimResourceEffect and a text
 * counter that starts at "100". The constructor creates the objects and steps one frame, after
 * which a test advances Host itself and reads the results through Flying, Waiting and Icons.
 * Disposing the fixture disposes the host, so a test should hold it in a using.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest.Tests.Effects;

/// <summary>A canvas with a coin effect at its centre; positions are canvas space (screen pixels, y up).</summary>
sealed class EffectsFixture : IDisposable
{
    public static readonly Vector3 From = new(270, 480, 0);
    public static readonly Vector3 To = new(420, 900, 0);

    public readonly HeadlessHost Host = new();
    public readonly ClaimResourceEffect Effect;
    public readonly Text Counter;

    public EffectsFixture(int prewarm = 0)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var effectGo = new GameObject("claimResourceEffect", canvas.Transform);
        effectGo.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 10);
        Effect = effectGo.AddComponent<ClaimResourceEffect>();
        // Has to be set before the Step below, because that step runs the first Start and Update.
        Effect.prewarmCount = prewarm;
        var txt = new GameObject("txtCoins", canvas.Transform);
        txt.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 80);
        Counter = txt.AddComponent<Text>();
        Counter.Value = "100";
        Host.Step();
    }

    public ObjectPool Pool => ObjectPool.Shared!;
    public int Flying => Pool.CountActive(CoinIcon.Template);
    public int Waiting => Pool.CountInactive(CoinIcon.Template);
    public static double Now => Time.TimeSinceStart;

    public List<MoveObjectRandomBezier> Icons()
    {
        var list = new List<MoveObjectRandomBezier>();
        // Inactive children are included, so icons under the effect that are not flying are listed
        // too.
        Effect.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public void Dispose() => Host.Dispose();
}

using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.UI;

/// <summary>
/// The pop-in and pop-out shared by the settings, notify and new-theme-item pop-ups: the panel scales up to 1
/// with an overshoot on show, and shrinks to half before the hide is reported.
/// </summary>
public static class PopupAnimation
{
    /// <summary>Length of the pop-in and of the pop-out, seconds.</summary>
    public const float Duration = 0.5f;

    /// <summary>Where the pop-out ends, and the usual start of the pop-in.</summary>
    public static readonly Vector3 HalfScale = new(0.5f, 0.5f, 1f);

    /// <summary>
    /// Puts <paramref name="panel"/> at <paramref name="startScale"/>, activates the group and scales the panel to 1
    /// (ease out-back); <paramref name="onCompleted"/> runs when that ends. With <paramref name="stopRunning"/> a
    /// running pop-out is stopped first, so its hide is never reported.
    /// </summary>
    public static Tween? Show(UIGroup group, Transform? panel, Vector3 startScale, Action? onCompleted, bool stopRunning = true)
    {
        if (panel == null)
        {
            // Without a panel there is nothing to animate; the group still opens and the caller still hears of it.
            Log.Error($"{group.GetType().Name}: no panel to animate; shown without the pop-in.", group);
            group.GameObject.SetActive(true);
            onCompleted?.Invoke();
            return null;
        }
        if (stopRunning) Tween.Kill(panel);
        panel.LocalScale = startScale;
        group.GameObject.SetActive(true);
        var t = panel.Scale(Vector3.One, Duration).SetEase(Ease.OutBack);
        if (onCompleted != null) t.OnComplete(onCompleted);
        return t;
    }

    /// <summary>
    /// Does nothing when the group is already inactive. Otherwise stops the panel's animations, scales it from 1 to
    /// half (ease in-back) and then runs <paramref name="baseHide"/>, the group's base hide that reports to the stack.
    /// </summary>
    public static Tween? Hide(UIGroup group, Transform? panel, Action baseHide)
    {
        if (!group.GameObject.ActiveSelf) return null;
        if (panel == null)
        {
            baseHide();
            return null;
        }
        Tween.Kill(panel);
        panel.LocalScale = Vector3.One;
        return panel.Scale(HalfScale, Duration).SetEase(Ease.InBack).OnComplete(baseHide);
    }
}

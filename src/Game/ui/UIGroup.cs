using LoopQuest.Engine;

namespace LoopQuest.Game.UI;

/// <summary>
/// A screen or pop-up: a scene object that is either shown (active, drawn, taking touches) or hidden.
/// An override of <see cref="Hide"/> must end by performing the base hide exactly once: that reports the
/// hide to the stack.
/// </summary>
public class UIGroup : Component
{
    readonly List<Action<UIGroup>> onHide = new();

    /// <summary>Makes the group active, then calls <paramref name="onCompleted"/> if given.</summary>
    public virtual void Show(object? data, Action? onCompleted)
    {
        GameObject.SetActive(true);
        onCompleted?.Invoke();
    }

    /// <summary>Makes the group inactive, then tells every hide subscriber.</summary>
    public virtual void Hide()
    {
        GameObject.SetActive(false);
        foreach (var h in onHide.ToArray()) h(this);
    }

    /// <summary>
    /// Esc while this group is the top pop-up: closes it, or what it has open inside (a screen may override).
    /// True when the group itself is closing, so a second Esc during its pop-out goes to the one below.
    /// </summary>
    public virtual bool OnEscape()
    {
        Hide();
        return true;
    }

    /// <summary>Refreshes the contents; screens override it.</summary>
    public virtual void UpdateUI(object? data) { }

    public void RegisterOnHide(Action<UIGroup> callback) => onHide.Add(callback);

    /// <summary>Removes the most recent registration of the same callback; nothing if it is not registered.</summary>
    public void UnregisterOnHide(Action<UIGroup> callback)
    {
        var i = onHide.LastIndexOf(callback);
        if (i >= 0) onHide.RemoveAt(i);
    }
}

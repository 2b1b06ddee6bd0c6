using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.UI;

/// <summary>
/// The scene's screens: one full-screen group plus a stack of overlays above it, shown and hidden by type.
/// The showed event fires once a group was asked to show (after the stack is updated); the hided event once
/// a group has finished hiding (after the stack is updated).
/// </summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    public List<UIGroup> uiGroups = new();
    public UIGroup? currentGroup;
    /// <summary>The screen the scene opens with when the navigation brings the player here (chosen by the scene's builder).</summary>
    public UIGroup? firstScreen;
    /// <summary>The overlays in the order they were last shown, each listed once; the last is on top.</summary>
    public readonly List<UIGroup> currentOverlayGroups = new();
    readonly List<Action<UIGroup>> onUIGroupHided = new();
    readonly List<Action<UIGroup>> onUIGroupShowed = new();

    /// <summary>The last overlay, else the full-screen group (may be none).</summary>
    public UIGroup? TopUIGroup => currentOverlayGroups.Count > 0 ? currentOverlayGroups[^1] : currentGroup;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this) return;
        foreach (var g in uiGroups)
        {
            Listen(g);
            g.Hide();
        }
    }

    readonly HashSet<UIGroup> listened = new();

    // A group listed after the stack woke is heard from its first show, or its hide would never leave the stack.
    void Listen(UIGroup g)
    {
        if (listened.Add(g)) g.RegisterOnHide(OnUIGroupHided);
    }

    /// <summary>The first group whose exact type is <typeparamref name="T"/>.</summary>
    public T? FindGroup<T>() where T : UIGroup
    {
        foreach (var g in uiGroups)
            if (g.GetType() == typeof(T)) return (T)g;
        return null;
    }

    public void ShowUIGroup<T>(object? data = null, Action? onComplete = null) where T : UIGroup
    {
        var group = FindGroup<T>();
        if (group == null) { NotFound<T>(); return; }
        Show(group, data, onComplete);
    }

    /// <summary>Shows <see cref="firstScreen"/>; a scene without one is an error in its build.</summary>
    public void ShowFirstScreen()
    {
        if (firstScreen == null)
        {
            Log.Error("Not found group type: the scene names no first screen");
            return;
        }
        Show(firstScreen, null, null);
    }

    void Show(UIGroup group, object? data, Action? onComplete)
    {
        Listen(group);
        currentGroup?.Hide();
        group.Show(data, onComplete);
        currentGroup = group;
        OnUIGroupShowed(group);
    }

    public void ShowUIGroupOverlay<T>(object? data = null, Action? onComplete = null) where T : UIGroup
    {
        var group = FindGroup<T>();
        if (group == null) { NotFound<T>(); return; }
        Listen(group);
        group.Show(data, onComplete);
        group.Transform.SetAsLastSibling();
        // Listed once: a hide reports once, so a second entry would outlive the group and stay on top for good.
        // Shown again, it moves to the top, as it is drawn.
        currentOverlayGroups.Remove(group);
        currentOverlayGroups.Add(group);
        OnUIGroupShowed(group);
    }

    public void HideUIGroup<T>() where T : UIGroup
    {
        var group = FindGroup<T>();
        if (group == null) { NotFound<T>(); return; }
        group.Hide();
    }

    public void HideAllUI()
    {
        currentGroup?.Hide();
        foreach (var g in currentOverlayGroups.ToArray()) g.Hide();
    }

    public void RegisterOnUIGroupShowed(Action<UIGroup> action) => onUIGroupShowed.Add(action);
    public void UnRegisterOnUIGroupShowed(Action<UIGroup> action) => RemoveLast(onUIGroupShowed, action);
    public void RegisterOnUIGroupHided(Action<UIGroup> action) => onUIGroupHided.Add(action);
    public void UnRegisterOnUIGroupHided(Action<UIGroup> action) => RemoveLast(onUIGroupHided, action);

    void OnUIGroupShowed(UIGroup group)
    {
        foreach (var a in onUIGroupShowed.ToArray()) a(group);
    }

    void OnUIGroupHided(UIGroup group)
    {
        var removed = currentOverlayGroups.Remove(group);
        if (!removed && currentGroup == group) currentGroup = null;
        foreach (var a in onUIGroupHided.ToArray()) a(group);
    }

    static void RemoveLast(List<Action<UIGroup>> list, Action<UIGroup> action)
    {
        var i = list.LastIndexOf(action);
        if (i >= 0) list.RemoveAt(i);
    }

    static void NotFound<T>() => Log.Error($"Not found group type: {typeof(T).Name}");
}

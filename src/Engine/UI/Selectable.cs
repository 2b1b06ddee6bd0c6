namespace LoopQuest.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints a control's graphic takes in each state (multiplied with the graphic's own colour).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>No tint in any state (for controls that show their state some other way).</summary>
    public static readonly ColorBlock None = new(Color.White, Color.White, Color.White, Color.White);

    public Color this[SelectionState s] => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls the player presses: whether it reacts (<see cref="Interactable"/>, and every
/// <see cref="CanvasGroup"/> above), and the tint of its <see cref="TargetGraphic"/> while normal, hovered, pressed or disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? targetGraphic;
    bool targetSet;

    /// <summary>When false the control ignores presses and shows its disabled tint (touches still stop at it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetSet && targetGraphic == null) targetGraphic = GetComponent<Graphic>();
            return targetGraphic is { IsDestroyed: false } ? targetGraphic : null;
        }
        set
        {
            if (targetGraphic != null && targetGraphic != value) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            targetSet = true;
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>True while the pointer that pressed this control is held.</summary>
    protected bool IsPointerDown { get; private set; }
    /// <summary>True while the pointer is over this control.</summary>
    protected bool IsPointerInside { get; private set; }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the control and every canvas group above let it react.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not { Enabled: true }) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected override void OnEnable() => UISystem.Ensure(GameObject.Loop).Register(this);

    protected override void OnDisable()
    {
        GameObject.Loop.GetSystem<UISystem>()?.Unregister(this);
        IsPointerDown = false;
        IsPointerInside = false;
        var g = TargetGraphic;
        if (g != null) g.StateTint = Color.White;
    }

    internal void ApplyVisual()
    {
        var g = TargetGraphic;
        if (g != null) g.StateTint = Colors[CurrentState];
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
}

/// <summary>A control that runs its <see cref="OnClick"/> listeners, in registration order, when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button() => OnClick = new UIEvent(this, "OnClick listener");

    public UIEvent OnClick { get; }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Runs the press handlers as a tap would (nothing when not interactable or inactive).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

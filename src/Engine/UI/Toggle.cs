namespace LoopQuest.Engine.UI;

/// <summary>
/// An on/off control. A tap flips it; <see cref="OnValueChanged"/> listeners run in registration order
/// whenever the value changes, except through <see cref="SetIsOnWithoutNotify"/>. Its <see cref="Graphic"/>
/// (the checkmark) shows only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    Graphic? graphic;

    public Toggle() => OnValueChanged = new UIEvent<bool>(this, "OnValueChanged listener");

    public UIEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running the change listeners (the group still switches the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Shown while on, hidden while off (its own colour is left alone).</summary>
    public Graphic? Graphic
    {
        get => graphic is { IsDestroyed: false } ? graphic : null;
        set
        {
            if (graphic != null && graphic != value) graphic.ShowAlpha = 1f;
            graphic = value;
            ShowState();
        }
    }

    /// <summary>The choose-one group this toggle belongs to, or none.</summary>
    public ToggleGroup? Group
    {
        get => group is { IsDestroyed: false } ? group : null;
        set => SetGroup(value, setMember: true);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetGroup(group, setMember: false);
        ShowState();
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        group?.Unregister(this);
        group = null;
    }

    void SetGroup(ToggleGroup? newGroup, bool setMember)
    {
        group?.Unregister(this);
        if (setMember) group = newGroup;
        if (newGroup == null || newGroup.IsDestroyed) return;
        // Only enabled toggles take part in their group, as in the engines the screens were designed in.
        if (!IsActiveAndEnabled) return;
        newGroup.Register(this);
        if (isOn) newGroup.NotifyToggleOn(this, notify: true);
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        var before = isOn;
        isOn = value;
        var g = Group;
        if (g != null && g.IsActiveAndEnabled && IsActiveAndEnabled && (isOn || (!g.AnyTogglesOn() && !g.AllowSwitchOff)))
        {
            // This one is on before the others go off, so their handlers already see a chosen member.
            isOn = true;
            g.NotifyToggleOn(this, notify);
        }
        ShowState();
        if (notify && isOn != before) OnValueChanged.Invoke(isOn);
    }

    void ShowState()
    {
        var g = Graphic;
        if (g != null) g.ShowAlpha = isOn ? 1f : 0f;
    }
}

/// <summary>
/// Makes its toggles choose-one: switching one on first switches every other one off (their handlers run
/// with false, in registration order), then the new one's handlers run with true. The group never
/// switches a toggle on by itself; <see cref="EnsureValidState"/> does that on request.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>When false, tapping the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Handlers may join or leave toggles while this runs.
        var snapshot = toggles.ToArray();
        foreach (var t in snapshot)
        {
            if (t == on || !t.IsOn || t.IsDestroyed) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The first toggle (in joining order) that is on, or none.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    /// <summary>Without <see cref="AllowSwitchOff"/>: switches the first toggle on when none is, and all but the first off when several are.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first, notify: true);
    }
}

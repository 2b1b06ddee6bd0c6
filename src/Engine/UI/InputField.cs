namespace LoopQuest.Engine.UI;

/// <summary>Which characters an <see cref="InputField"/> takes, and whether it shows them.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits only, shown masked.</summary>
    Pin,
    /// <summary>Any printable character, shown masked.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. A tap focuses it; typed characters (filtered by <see cref="ContentType"/>) go in at the
/// caret, Backspace/Delete remove, Left/Right move the caret, Enter ends the edit, Escape restores the text it had
/// when focused; pressing anywhere else ends the edit. The text is shown by <see cref="TextComponent"/>, masked for
/// passwords, and <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string text = "";
    string atFocus = "";
    int caret;
    Text? textComponent;
    Graphic? placeholder;
    double focusTime;

    public InputField()
    {
        OnValueChanged = new UIEvent<string>(this, "OnValueChanged listener");
        OnEndEdit = new UIEvent<string>(this, "OnEndEdit listener");
        OnSubmit = new UIEvent<string>(this, "OnSubmit listener");
    }

    /// <summary>Runs with the new text after every change (typing, or setting <see cref="Text"/>).</summary>
    public UIEvent<string> OnValueChanged { get; }
    /// <summary>Runs with the text when the edit ends (Enter, Escape, focus moving away).</summary>
    public UIEvent<string> OnEndEdit { get; }
    /// <summary>Runs with the text when Enter ends the edit (before <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmit { get; }

    public ContentType ContentType { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Shown in place of each character of masked text.</summary>
    public char AsteriskChar { get; set; } = '*';

    public Text? TextComponent { get => textComponent; set { textComponent = value; Refresh(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Refresh(); } }

    /// <summary>True for <see cref="ContentType.Password"/> and <see cref="ContentType.Pin"/>.</summary>
    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    public bool IsFocused { get; private set; }

    /// <summary>The entered text. Setting it keeps only the characters the content type allows.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>The text read as a whole number; false when it is not one.</summary>
    public bool TryGetInt(out int number) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out number);

    void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        if (filtered == text) return;
        text = filtered;
        caret = Math.Min(caret, text.Length);
        if (IsFocused) caret = text.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    string Filter(string value)
    {
        var buffer = value.Length <= 256 ? stackalloc char[value.Length] : new char[value.Length];
        var n = 0;
        foreach (var ch in value)
        {
            if (CharacterLimit > 0 && n >= CharacterLimit) break;
            if (Accepts(buffer[..n], n, ch)) buffer[n++] = ch;
        }
        return new string(buffer[..n]);
    }

    /// <summary>Whether <paramref name="ch"/> may go in at <paramref name="at"/> of <paramref name="current"/>.</summary>
    bool Accepts(ReadOnlySpan<char> current, int at, char ch)
    {
        if (char.IsControl(ch)) return false;
        var negative = current.Length > 0 && current[0] == '-';
        // Nothing goes in front of a leading minus.
        var beforeMinus = at == 0 && negative;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) && !beforeMinus || ch == '-' && at == 0 && !current.Contains('-');
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) && !beforeMinus
                       || ch == '-' && at == 0 && !current.Contains('-')
                       || ch == '.' && !beforeMinus && !current.Contains('.');
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            default:
                return true;
        }
    }

    /// <summary>Focuses the field (the caret goes to the end); the field focused before ends its edit.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        UISystem.Ensure(GameObject.Loop).SetFocus(this);
        IsFocused = true;
        atFocus = text;
        caret = text.Length;
        focusTime = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Ends the edit: the caret goes away and <see cref="OnEndEdit"/> runs.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        GameObject.Loop.GetSystem<UISystem>()?.ClearFocus(this);
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }

        var typed = Input.TypedChars;
        var changed = false;
        for (var i = 0; i < typed.Count; i++)
        {
            var ch = typed[i];
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            if (!Accepts(text, caret, ch)) continue;
            text = text.Insert(caret, ch.ToString());
            caret++;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            text = text.Remove(caret, 1);
            changed = true;
        }
        if (Input.GetKeyDown(Key.Left)) caret = Math.Max(0, caret - 1);
        if (Input.GetKeyDown(Key.Right)) caret = Math.Min(text.Length, caret + 1);
        if (changed)
        {
            focusTime = Time.UnscaledTime;
            Refresh();
            OnValueChanged.Invoke(text);
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (text != atFocus)
            {
                text = atFocus;
                caret = text.Length;
                Refresh();
                OnValueChanged.Invoke(text);
            }
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        ShowCaret();
    }

    void ShowCaret()
    {
        var t = textComponent;
        if (t == null || t.IsDestroyed) return;
        t.CaretIndex = IsFocused ? caret : -1;
        // Steady for a moment after each keystroke, then blinking.
        t.CaretVisible = IsFocused && (Time.UnscaledTime - focusTime) % 1.0 < 0.5;
    }

    void Refresh()
    {
        var t = textComponent;
        if (t != null && !t.IsDestroyed) t.Value = IsMasked ? new string(AsteriskChar, text.Length) : text;
        var p = placeholder;
        if (p != null && !p.IsDestroyed) p.Enabled = text.Length == 0;
        ShowCaret();
    }
}

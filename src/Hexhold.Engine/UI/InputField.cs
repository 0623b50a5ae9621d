namespace Hexhold.Engine;

/// <summary>
/// A one-line text field. A press focuses it and a press elsewhere blurs it; while focused it takes typed
/// text (any script) and the editing keys. Control characters in the typed text are ignored: the keys
/// themselves (Backspace, Return, ...) do the editing, so hosts that report both do not edit twice.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, Password, EmailAddress }

    string textV = "";
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '\u2022';
    public bool readOnly;
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    public UiEvent<string> onSubmit = new();

    [NonSerialized] bool focused;
    [NonSerialized] int caret;
    [NonSerialized] string original = "";
    [NonSerialized] double blinkStart;
    [NonSerialized] KeyCode repeatKey;
    [NonSerialized] double repeatAt;
    [NonSerialized] string shownText = "";
    [NonSerialized] System.Text.StringBuilder? buffer;

    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    /// <summary>Caret index in UTF-16 units of <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, textV.Length); if (caret > 0 && caret < textV.Length && char.IsLowSurrogate(textV[caret]) && char.IsHighSurrogate(textV[caret - 1])) caret--; blinkStart = Now; }
    }

    /// <summary>The caret's index in the displayed text (bullets count one per character).</summary>
    public int displayCaretPosition => contentType == ContentType.Password ? CountCodePoints(textV.AsSpan(0, caret)) : caret;

    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0) return true;
            double period = 1.0 / caretBlinkRate;
            return (Now - blinkStart) % period < period / 2;
        }
    }

    double Now => (gameObject.runtime ?? Runtime.Current).Clock.unscaledTime;

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (contentType is not ContentType.Standard and not ContentType.Password) value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(value[n - 1])) n--;
            value = value[..n];
        }
        if (value == textV) return;
        textV = value;
        if (caret > textV.Length) caret = textV.Length;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textV);
    }

    string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
            if (Validate(sb.ToString(), sb.Length, c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Focuses the field (a press on it does the same).</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        var es = gameObject.runtime?.Ui;
        if (es is null) return;
        if (es.currentSelectedGameObject == gameObject) { Activate(); return; }
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends editing: reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        repeatKey = KeyCode.None;
        var es = gameObject.runtime?.Ui;
        if (es is not null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        UpdateLabel();
        onEndEdit.Invoke(textV);
    }

    void Activate()
    {
        if (focused) return;
        focused = true;
        original = textV;
        caret = textV.Length;
        blinkStart = Now;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left) ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Activate();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(PointerEventData eventData)
    {
        if (!focused) return;
        var input = (gameObject.runtime ?? Runtime.Current).Input;
        var typed = input.inputString;
        if (typed.Length > 0 && !readOnly) Type(typed);
        if (input.GetKeyDown(KeyCode.Return))
        {
            onSubmit.Invoke(textV);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(original, true);
            DeactivateInputField();
            return;
        }
        EditKey(input, KeyCode.Backspace);
        EditKey(input, KeyCode.Delete);
        EditKey(input, KeyCode.Left);
        EditKey(input, KeyCode.Right);
        if (input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) caretPosition = textV.Length;
    }

    /// <summary>Applies a key on its press and, while held, again after a delay at a steady rate.</summary>
    void EditKey(InputState input, KeyCode key)
    {
        double now = Now;
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            Apply(key);
            return;
        }
        if (repeatKey != key) return;
        if (!input.GetKey(key)) { repeatKey = KeyCode.None; return; }
        if (now < repeatAt) return;
        repeatAt = now + RepeatInterval;
        Apply(key);
    }

    void Apply(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when !readOnly && caret > 0:
            {
                int n = caret >= 2 && char.IsLowSurrogate(textV[caret - 1]) && char.IsHighSurrogate(textV[caret - 2]) ? 2 : 1;
                caret -= n;
                Replace(textV.Remove(caret, n));
                break;
            }
            case KeyCode.Delete when !readOnly && caret < textV.Length:
            {
                int n = caret + 1 < textV.Length && char.IsHighSurrogate(textV[caret]) && char.IsLowSurrogate(textV[caret + 1]) ? 2 : 1;
                Replace(textV.Remove(caret, n));
                break;
            }
            case KeyCode.Left when caret > 0:
                caretPosition = caret - (caret >= 2 && char.IsLowSurrogate(textV[caret - 1]) && char.IsHighSurrogate(textV[caret - 2]) ? 2 : 1);
                break;
            case KeyCode.Right when caret < textV.Length:
                caretPosition = caret + (caret + 1 < textV.Length && char.IsHighSurrogate(textV[caret]) && char.IsLowSurrogate(textV[caret + 1]) ? 2 : 1);
                break;
        }
        blinkStart = Now;
    }

    /// <summary>Inserts typed text at the caret, character by character, within the limit and the content type.</summary>
    void Type(string typed)
    {
        var sb = buffer ??= new System.Text.StringBuilder(32);
        sb.Clear().Append(textV);
        int at = caret;
        bool changed = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            int units = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (units == 1 && char.IsSurrogate(c)) continue; // a lone half cannot be shown
            if (characterLimit > 0 && sb.Length + units > characterLimit) break;
            if (units == 2)
            {
                if (contentType is ContentType.Standard or ContentType.Password) { sb.Insert(at, typed.AsSpan(i, 2)); at += 2; changed = true; }
                i++;
                continue;
            }
            if (!Validate(sb, at, c)) continue;
            sb.Insert(at, c);
            at++;
            changed = true;
        }
        if (!changed) return;
        caret = at;
        blinkStart = Now;
        Replace(sb.ToString());
    }

    void Replace(string value)
    {
        if (value == textV) return;
        textV = value;
        if (caret > textV.Length) caret = textV.Length;
        UpdateLabel();
        onValueChanged.Invoke(textV);
    }

    bool Validate(System.Text.StringBuilder s, int pos, char c) => Validate(s.ToString(), pos, c);

    bool Validate(string s, int pos, char c)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // Any script's digits: a Persian keyboard types ۰..۹.
                if (pos == 0 && s.Length > 0 && s[0] == '-') return false;
                if (char.IsDigit(c)) return true;
                return c == '-' && pos == 0 && !s.StartsWith('-');
            case ContentType.EmailAddress:
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return true;
                if (c == '@') return !s.Contains('@');
                if (c == '.') return (pos == 0 || s[pos - 1] != '.') && (pos >= s.Length || s[pos] != '.');
                return "!#$%&'*+-/=?^_`{|}~".Contains(c);
            default:
                return !char.IsControl(c);
        }
    }

    static int CountCodePoints(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    void UpdateLabel()
    {
        if (textComponent is not null)
        {
            string shown = contentType == ContentType.Password ? new string(asteriskChar, CountCodePoints(textV)) : textV;
            shownText = shown;
            textComponent.text = shown;
        }
        if (placeholder is not null) placeholder.enabled = textV.Length == 0;
    }

    internal override void OnLayoutWalk()
    {
        // Keeps the label right when the label or placeholder were wired after the text was set.
        if (textComponent is not null && (contentType == ContentType.Password ? shownText.Length != CountCodePoints(textV) || textComponent.text != shownText : textComponent.text != textV))
            UpdateLabel();
        else if (placeholder is not null && placeholder.enabled != (textV.Length == 0))
            placeholder.enabled = textV.Length == 0;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        focused = false;
        caret = 0;
        repeatKey = KeyCode.None;
        buffer = null;
        shownText = "";
    }
}

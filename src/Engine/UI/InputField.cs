/*
 * Edits happen only at the end of the text: typed characters are appended and Backspace drops the
 * last one, both only while the field is focused. Typed input, Backspace and assignments from code
 * meet in Set, which cuts to the limit, updates the label and placeholder, and notifies. Focus is
 * shared with the EventSystem, and losing it through DeactivateInputField reports the final text.
 */
namespace QuietFloors.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text box. A click gives it the keyboard; typed characters go in until Enter or a click
/// elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";

    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Text? placeholder;

    /// <summary>Longest text accepted (0: no limit).</summary>
    public int characterLimit;

    public InputContentType contentType = InputContentType.Standard;

    [NonSerialized] public UIEvent<string> onValueChanged = new();

    [NonSerialized] public UIEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => Set(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value ?? "", notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (EventSystem.Of(World) is { } es) es.SetFocus(this);
        isFocused = true;
    }

    public void DeactivateInputField()
    {
        // The flag is cleared before SetFocus and the listeners run, so a call back into this
        // method returns here and onEndEdit fires once per edit.
        if (!isFocused) return;
        isFocused = false;
        if (EventSystem.Of(World) is { } es && es.Focused == this) es.SetFocus(null);
        onEndEdit.Invoke(_text);
    }

    /// <summary>Adds typed characters (control characters and ones the content type refuses are dropped).</summary>
    public void AppendTyped(string typed)
    {
        if (!isFocused) return;
        var sb = new System.Text.StringBuilder(_text);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            // Tested against the text built so far, earlier characters of the same batch included:
            // typing "1.2.3" into an empty DecimalNumber field gives "1.23".
            if (!Accepts(ch, sb)) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            sb.Append(ch);
        }
        // The whole batch is stored at once, so listeners hear one change, not one per character.
        Set(sb.ToString(), notify: true);
    }

    public void Backspace()
    {
        if (isFocused && _text.Length > 0) Set(_text[..^1], notify: true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    private bool Accepts(char ch, System.Text.StringBuilder current) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0)
                                          || (ch == '.' && !current.ToString().Contains('.')),
        _ => true,
    };

    private void Set(string v, bool notify)
    {
        // Cutting comes before the comparison: with a limit of 3, assigning "abcd" over "abc"
        // changes nothing and notifies nobody.
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == _text) return;
        _text = v;
        if (textComponent is not null) textComponent.text = v;
        if (placeholder is not null) placeholder.Enabled = v.Length == 0;
        if (notify) onValueChanged.Invoke(v);
    }
}

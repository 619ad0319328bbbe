using Pekora.Runtime.Services;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// A one-line text input: a caret and a selection (in characters of <see cref="Value"/>), typing, deleting,
/// clipboard paste, and a password mode that shows every character as a dot and never copies. Enter raises
/// <see cref="OnSubmit"/>; Tab moves the focus on (the input router handles that).
/// </summary>
public sealed partial class InputField : Selectable
{
    public const char MaskCharacter = '•';

    private string value = string.Empty;
    private string placeholder = string.Empty;
    private bool isPassword;
    private int characterLimit;
    private float fontSize = 16;
    private Color textColor = Palette.TextPrimary;

    /// <summary>The text; setting it moves the caret to the end and raises <see cref="OnValueChanged"/>.</summary>
    public string Value
    {
        get => value;
        set
        {
            var clean = Clean(value ?? string.Empty);
            if (characterLimit > 0 && clean.Length > characterLimit)
            {
                clean = clean[..characterLimit];
            }

            if (Set(ref this.value, clean))
            {
                CaretIndex = SelectionAnchor = clean.Length;
                OnValueChanged.Invoke(clean);
            }
        }
    }

    /// <summary>The grey hint shown while the input is empty.</summary>
    public string Placeholder { get => placeholder; set => Set(ref placeholder, value ?? string.Empty); }

    public bool IsPassword { get => isPassword; set => Set(ref isPassword, value); }

    /// <summary>Most characters the input takes; 0 for no limit.</summary>
    public int CharacterLimit { get => characterLimit; set => Set(ref characterLimit, Math.Max(0, value)); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public Color TextColor { get => textColor; set => Set(ref textColor, value); }

    /// <summary>Caret position, 0 … length of <see cref="Value"/>.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="CaretIndex"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => CaretIndex != SelectionAnchor;

    public int SelectionStart => Math.Min(CaretIndex, SelectionAnchor);

    public int SelectionEnd => Math.Max(CaretIndex, SelectionAnchor);

    /// <summary>What is drawn: the value, or dots in password mode.</summary>
    public string DisplayText => isPassword ? new string(MaskCharacter, value.Length) : value;

    /// <summary>Horizontal scroll of the drawn text, kept by the backend so the caret stays visible.</summary>
    public float ScrollX { get; set; }

    public WidgetEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Enter was pressed.</summary>
    public WidgetEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The input lost the focus.</summary>
    public WidgetEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Replaces the selection with <paramref name="text"/> (typing or paste); line breaks become spaces.</summary>
    public void Insert(string text)
    {
        if (!CanTakeInput)
        {
            return;
        }

        var clean = Clean(text);
        var room = characterLimit > 0 ? characterLimit - (value.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        if (clean.Length > room)
        {
            clean = clean[..SafeLength(clean, Math.Max(0, room))];
        }

        if (clean.Length == 0 && !HasSelection)
        {
            return;
        }

        var start = SelectionStart;
        Replace(start, SelectionEnd, clean, start + clean.Length);
    }

    public void Backspace()
    {
        if (HasSelection)
        {
            Replace(SelectionStart, SelectionEnd, string.Empty, SelectionStart);
        }
        else if (CaretIndex > 0)
        {
            var from = Step(CaretIndex, -1);
            Replace(from, CaretIndex, string.Empty, from);
        }
    }

    public void Delete()
    {
        if (HasSelection)
        {
            Replace(SelectionStart, SelectionEnd, string.Empty, SelectionStart);
        }
        else if (CaretIndex < value.Length)
        {
            Replace(CaretIndex, Step(CaretIndex, 1), string.Empty, CaretIndex);
        }
    }

    /// <summary>Moves the caret one character; with <paramref name="select"/> the selection grows instead.</summary>
    public void MoveCaret(int direction, bool select = false)
    {
        int target;
        if (!select && HasSelection)
        {
            // A plain arrow on a selection lands on the selection's edge in that direction.
            target = direction < 0 ? SelectionStart : SelectionEnd;
        }
        else
        {
            target = Step(CaretIndex, Math.Sign(direction));
        }

        SetCaret(target, select);
    }

    public void MoveToStart(bool select = false) => SetCaret(0, select);

    public void MoveToEnd(bool select = false) => SetCaret(value.Length, select);

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretIndex = value.Length;
        Changed();
    }

    /// <summary>Puts the caret at a character position (a click in the text).</summary>
    public void SetCaret(int index, bool select = false)
    {
        index = Math.Clamp(index, 0, value.Length);
        if (index > 0 && index < value.Length && char.IsLowSurrogate(value[index]))
        {
            index--;
        }

        CaretIndex = index;
        if (!select)
        {
            SelectionAnchor = index;
        }

        Changed();
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste(IClipboard clipboard)
    {
        if (clipboard.GetText() is { Length: > 0 } text)
        {
            Insert(text);
        }
    }

    /// <summary>Copies the selection; a password is never copied.</summary>
    public bool Copy(IClipboard clipboard)
    {
        if (isPassword || !HasSelection)
        {
            return false;
        }

        clipboard.SetText(value[SelectionStart..SelectionEnd]);
        return true;
    }

    public bool Cut(IClipboard clipboard)
    {
        if (!Copy(clipboard))
        {
            return false;
        }

        Replace(SelectionStart, SelectionEnd, string.Empty, SelectionStart);
        return true;
    }

    public void Submit() => OnSubmit.Invoke(value);

    internal void EndEdit() => OnEndEdit.Invoke(value);

    protected internal override void OnCopied()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnSubmit = OnSubmit.Copy();
        OnEndEdit = OnEndEdit.Copy();
    }

    /// <summary>A one-line input keeps every printable character; control characters go, line breaks become spaces.</summary>
    private static string Clean(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }

        var chars = new List<char>(text.Length);
        foreach (var ch in text)
        {
            if (ch is '\n' or '\r' or '\t')
            {
                if (chars.Count == 0 || chars[^1] != ' ')
                {
                    chars.Add(' ');
                }
            }
            else if (!char.IsControl(ch))
            {
                chars.Add(ch);
            }
        }

        return new string([.. chars]);
    }

    private static int SafeLength(string text, int length) =>
        length > 0 && length < text.Length && char.IsLowSurrogate(text[length]) ? length - 1 : length;

    /// <summary>The position one character before or after <paramref name="index"/>, a surrogate pair counting as one.</summary>
    private int Step(int index, int direction)
    {
        if (direction < 0)
        {
            var to = Math.Max(0, index - 1);
            return to > 0 && char.IsLowSurrogate(value[to]) && char.IsHighSurrogate(value[to - 1]) ? to - 1 : to;
        }

        var next = Math.Min(value.Length, index + 1);
        return next < value.Length && char.IsLowSurrogate(value[next]) ? next + 1 : next;
    }

    private void Replace(int start, int end, string text, int caret)
    {
        var updated = string.Concat(value.AsSpan(0, start), text, value.AsSpan(end));
        if (Set(ref value, updated))
        {
            OnValueChanged.Invoke(updated);
        }

        CaretIndex = SelectionAnchor = Math.Clamp(caret, 0, updated.Length);
        Changed();
    }
}

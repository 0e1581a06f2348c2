using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// One line of editable text. Text the app writes that carries colour tags is a message (a warning)
/// and is shown as rich text in its colours, unmasked even in a password field; text the user edits
/// is shown as typed, or masked. Focusing the field selects all of it, so typing replaces a warning.
/// Caret and selection count UTF-16 positions of <see cref="EditText"/>, always on text-element
/// boundaries.
/// </summary>
public sealed class InputField : Selectable
{
    public string Text = "";
    public string Placeholder = "";
    public bool Password;
    public char MaskChar = '\u2022';
    /// <summary>Most text elements the field takes; 0 for no limit.</summary>
    public int CharacterLimit;
    public float FontSize = 26;
    public string Font = "";
    public Color TextColor = new(0.13f, 0.14f, 0.17f);
    public Color PlaceholderColor = new(0.55f, 0.58f, 0.64f);
    public Color SelectionColor = new(0.16f, 0.42f, 0.95f, 0.28f);
    public Color CaretColor = new(0.16f, 0.42f, 0.95f);
    public Color FocusColor = new(0.16f, 0.42f, 0.95f);
    public Color BorderColor = new(0.80f, 0.83f, 0.88f);
    /// <summary>Inner margin between the box and the text, canvas units.</summary>
    public float Padding = 16;
    /// <summary>Enter: the text as it stands.</summary>
    public List<Action<string>> OnSubmit = new();
    public List<Action<string>> OnValueChanged = new();
    /// <summary>The field lost the focus (Enter, Tab, Escape, a press elsewhere).</summary>
    public List<Action<string>> OnEndEdit = new();

    string? seen;        // the Text the caret was last placed in; another one was written by the app
    string? edited;      // the Text as the user's last edit left it
    int caret, anchor;

    public InputField()
    {
        NormalColor = Color.White;
        HighlightedColor = new Color(0.98f, 0.985f, 1f);
        PressedColor = new Color(0.96f, 0.97f, 1f);
        DisabledColor = new Color(0.93f, 0.94f, 0.95f);
        CornerRadius = 12;
    }

    public bool IsFocused { get; internal set; }
    /// <summary>Horizontal scroll of the text inside the box, pixels; kept so the caret stays in view.</summary>
    public float ScrollX { get; internal set; }
    /// <summary>Real time of the last caret move, so the caret shows steadily while the user works.</summary>
    public double CaretMovedAt { get; internal set; }

    public void AddSubmitListener(Action<string> handler) => OnSubmit.Add(handler);

    IReadOnlyList<TextRun> runs = Array.Empty<TextRun>();
    string? runsOf;

    /// <summary>Colour-tag runs of the app's text; empty while the text is the user's own.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(runsOf, Text))
            {
                runsOf = Text;
                runs = RichText.Parse(Text);
            }
            return runs;
        }
    }

    /// <summary>The app wrote a coloured message: it shows in colour and unmasked.</summary>
    public bool ShowsRichText => !ReferenceEquals(Text, edited) && RichText.HasColour(Runs);

    /// <summary>The text the caret moves in: the message without its tags, or the text itself.</summary>
    public string EditText => ShowsRichText ? RichText.Visible(Runs) : Text ?? "";

    /// <summary>What the box shows: the edit text, or one mask character per text element.</summary>
    public string DisplayText
    {
        get
        {
            var t = EditText;
            return Password && !ShowsRichText ? new string(MaskChar, TextElements.Count(t)) : t;
        }
    }

    public int CaretIndex { get { Sync(); return caret; } }
    public int SelectionStart { get { Sync(); return Math.Min(caret, anchor); } }
    public int SelectionEnd { get { Sync(); return Math.Max(caret, anchor); } }
    public bool HasSelection => SelectionStart != SelectionEnd;
    public string SelectedText => EditText[SelectionStart..SelectionEnd];

    /// <summary>A position in the edit text as a position in the display text.</summary>
    public int DisplayIndex(int editIndex)
    {
        if (!Password || ShowsRichText) return editIndex;
        return TextElements.Count(EditText[..Math.Clamp(editIndex, 0, EditText.Length)]);
    }

    /// <summary>A position in the display text as one in the edit text.</summary>
    public int EditIndex(int displayIndex)
    {
        if (!Password || ShowsRichText) return displayIndex;
        var b = TextElements.Boundaries(EditText);
        return b[Math.Clamp(displayIndex, 0, b.Length - 1)];
    }

    // The app may have written Text since the caret was placed: the caret goes to its end, or,
    // while the user is in the field, the whole new text is selected so the next key replaces it.
    void Sync()
    {
        Text ??= "";
        if (ReferenceEquals(seen, Text)) return;
        seen = Text;
        int len = EditText.Length;
        caret = len;
        anchor = IsFocused ? 0 : len;
    }

    internal void Focus(double now)
    {
        IsFocused = true;
        Sync();
        SelectAll();
        CaretMovedAt = now;
    }

    internal void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Sync();
        anchor = caret;
        ScrollX = 0;
        Invoke(OnEndEdit, h => h(Text), "Input end edit");
    }

    public void SelectAll()
    {
        Sync();
        anchor = 0;
        caret = EditText.Length;
    }

    internal void Submit() => Invoke(OnSubmit, h => h(Text), "Input submit");

    internal void MoveCaret(int to, bool extend)
    {
        Sync();
        caret = Math.Clamp(to, 0, EditText.Length);
        if (!extend) anchor = caret;
    }

    internal void Left(bool extend)
    {
        Sync();
        if (!extend && HasSelection) { MoveCaret(SelectionStart, false); return; }
        MoveCaret(TextElements.Previous(EditText, caret), extend);
    }

    internal void Right(bool extend)
    {
        Sync();
        if (!extend && HasSelection) { MoveCaret(SelectionEnd, false); return; }
        MoveCaret(TextElements.Next(EditText, caret), extend);
    }

    /// <summary>The start of the word before the caret (Ctrl+Left), or the end of the one after it (Ctrl+Right).</summary>
    internal void Word(int direction, bool extend)
    {
        Sync();
        var t = EditText;
        int i = caret;
        if (direction < 0)
        {
            while (i > 0 && !IsWordChar(t[i - 1])) i--;
            while (i > 0 && IsWordChar(t[i - 1])) i--;
        }
        else
        {
            while (i < t.Length && !IsWordChar(t[i])) i++;
            while (i < t.Length && IsWordChar(t[i])) i++;
        }
        MoveCaret(i, extend);
    }

    /// <summary>Selects the word around a position: what a double click does.</summary>
    internal void SelectWordAt(int index)
    {
        Sync();
        var t = EditText;
        int start = Math.Clamp(index, 0, t.Length), end = start;
        while (start > 0 && IsWordChar(t[start - 1])) start--;
        while (end < t.Length && IsWordChar(t[end])) end++;
        anchor = start;
        caret = end;
    }

    // A masked field has one word: moving by words must not tell where the spaces are.
    bool IsWordChar(char c) => Password && !ShowsRichText || char.IsLetterOrDigit(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.ConnectorPunctuation;

    /// <summary>Replaces the selection (or inserts at the caret) with typed or pasted text.</summary>
    internal void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        var t = EditText;
        int s = SelectionStart, e = SelectionEnd;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - TextElements.Count(t[..s] + t[e..]);
            if (room <= 0) return;
            var b = TextElements.Boundaries(clean);
            if (b.Length - 1 > room) clean = clean[..b[room]];
        }
        Replace(s, e, clean);
    }

    internal void Backspace()
    {
        if (HasSelection) { Replace(SelectionStart, SelectionEnd, ""); return; }
        if (caret == 0) return;
        Replace(TextElements.Previous(EditText, caret), caret, "");
    }

    internal void Delete()
    {
        if (HasSelection) { Replace(SelectionStart, SelectionEnd, ""); return; }
        if (caret >= EditText.Length) return;
        Replace(caret, TextElements.Next(EditText, caret), "");
    }

    /// <summary>A masked field gives nothing away: copying and cutting need a visible text.</summary>
    internal string? Copy() => HasSelection && (!Password || ShowsRichText) ? SelectedText : null;

    internal string? Cut()
    {
        var text = Copy();
        if (text != null) Replace(SelectionStart, SelectionEnd, "");
        return text;
    }

    void Replace(int start, int end, string with)
    {
        var t = EditText; // the message loses its tags once the user edits it
        var next = string.Concat(t.AsSpan(0, start), with, t.AsSpan(end));
        Text = next;
        seen = next;
        edited = next;
        caret = anchor = start + with.Length;
        Invoke(OnValueChanged, h => h(next), "Input change");
    }

    static string Clean(string typed)
    {
        // One line: line breaks and other control characters never enter the text.
        var b = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) b.Append(c);
        return b.ToString();
    }
}

/*
 * Holds an editable string and mirrors it into a text component, with a caret and an anchor
 * marking the two ends of the selection. Gaining selection or a left press activates the field;
 * from then on OnUpdateSelected turns keys into caret moves, or into edits that pass through
 * Insert and Replace. Text set from code takes the other path, SetText. LateTick draws the caret
 * and highlight from the text layout while the field is focused. Deactivation, by Enter, Escape,
 * deselection or disabling, raises the end event once per activation.
 */
using System.Numerics;
using System.Text;

namespace Zarvo.UI;

/// <summary>
/// An editable text: click to focus, type, move the caret with the arrows, Home and End, select with Shift or a drag,
/// Ctrl+A/C/X/V with the system clipboard, Backspace and Delete, Enter ends a single-line edit and Escape cancels it.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password }

    public enum LineType { SingleLine, MultiLineNewline }

    private string text = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private int characterLimit;
    private UiEvent<string> onValueChanged = new();
    private UiEvent<string> onEndEdit = new();
    private UiEvent<string> onSubmit = new();
    [NotCopied] private bool focused;
    /// <summary>
    /// Both are indices between characters, from 0 to text.Length. The caret is the end that moves,
    /// the anchor the end that stays; when they are equal, nothing is selected.
    /// </summary>
    [NotCopied] private int caret, anchor;
    /// <summary>
    /// The text as it was at activation, which Escape puts back.
    /// </summary>
    [NotCopied] private string original = "";
    [NotCopied] private float blinkStart;
    [NotCopied] private Image? caretImage;
    [NotCopied] private Image? selectionImage;

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            // With rich text off, typed tags show as plain characters, and indices in the text
            // keep matching those in the layout.
            if (value is not null) value.SupportRichText = false;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder { get => placeholder; set { placeholder = value; UpdateLabel(); } }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            // A negative limit counts as no limit. Lowering the limit below the current length
            // shortens the text through the Text setter, so listeners hear of the cut.
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) Text = text[..characterLimit];
        }
    }

    public ContentType Content { get; set; } = ContentType.Standard;

    public LineType Lines { get; set; } = LineType.SingleLine;

    public bool ReadOnly { get; set; }

    public float CaretBlinkRate { get; set; } = 0.85f;

    public int CaretWidth { get; set; } = 2;

    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1f);

    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);

    public UiEvent<string> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new(); }

    /// <summary>Raised when an edit ends: Enter, Escape, or focus moving away.</summary>
    public UiEvent<string> OnEndEdit { get => onEndEdit; set => onEndEdit = value ?? new(); }

    public UiEvent<string> OnSubmit { get => onSubmit; set => onSubmit = value ?? new(); }

    public bool IsFocused => focused;

    public bool MultiLine => Lines == LineType.MultiLineNewline;

    /// <summary>The text; setting it (cut to the character limit) raises the change event when it differs.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Line breaks are removed before the limit is applied, so they do not use up room. The
        // content type is not consulted here; that filter belongs to Insert.
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Stopping on equal text keeps a listener that writes the same value back from raising the
        // event again.
        if (value == text) return;
        text = value;
        // A shorter text could leave either index past its end, and later slices would then throw.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(text);
    }

    public int CaretPosition
    {
        get => caret;
        // Moving both ends together drops the selection; the two Selection properties below move
        // one end each.
        set { caret = anchor = Math.Clamp(value, 0, text.Length); ResetBlink(); }
    }

    public int SelectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, text.Length); }

    public int SelectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    private bool HasSelection => caret != anchor;

    private string SelectedText => HasSelection ? text[Math.Min(caret, anchor)..Math.Max(caret, anchor)] : "";

    public void ActivateInputField()
    {
        if (textComponent is null || !IsActive() || !IsInteractable()) return;
        if (!focused)
        {
            // Set before the field is made the selected object, so that a nested call through
            // OnSelect skips this block and keeps the caret and the saved text.
            focused = true;
            original = text;
            // Caret at the end and anchor at 0 select the whole text, so typing right after
            // activation replaces it.
            caret = text.Length;
            anchor = 0;
            ResetBlink();
        }
        if (EventSystem.Current.CurrentSelected != Node) EventSystem.Current.SetSelectedGameObject(Node);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a listener that moves the selection, and so leads
        // back here through OnDeselect, does not raise it twice.
        focused = false;
        anchor = caret;
        UpdateLabel();
        onEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        bool wasFocused = focused;
        ActivateInputField();
        if (wasFocused || eventData.ClickCount == 1)
        {
            int at = IndexAt(eventData.Position, eventData.PressEventCamera);
            // The pressed spot replaces the select-all made by activation. With Shift held the
            // anchor stays, and the press stretches the selection instead.
            caret = at;
            if (!Input.ShiftHeld) anchor = at;
            ResetBlink();
            UpdateLabel();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.Button != PointerEventData.InputButton.Left) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, and the
        // span between them is the selection.
        caret = IndexAt(eventData.Position, eventData.PressEventCamera);
        UpdateLabel();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Keyboard and typed characters, each frame while this field is selected.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        bool ctrl = Input.ControlHeld, shift = Input.ShiftHeld;
        if (Pressed(KeyCode.Escape))
        {
            // Restoring comes before deactivation, so listeners of the end event receive the old
            // text. If it differs from the current one, the change event is raised too.
            SetText(original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter))
        {
            // In a multi-line field plain Enter inserts a line break, and Ctrl+Enter submits.
            // Submitting raises OnSubmit first and OnEndEdit after it.
            if (!MultiLine || ctrl)
            {
                onSubmit.Invoke(text);
                DeactivateInputField();
                eventData.Use();
                return;
            }
            Insert("\n");
        }
        if (ctrl && Pressed(KeyCode.A)) { anchor = 0; caret = text.Length; }
        if (ctrl && Pressed(KeyCode.C) && HasSelection && Content != ContentType.Password) Clipboard.Text = SelectedText;
        if (ctrl && Pressed(KeyCode.X) && HasSelection && !ReadOnly)
        {
            // Cutting from a password field removes the characters without putting them on the
            // clipboard.
            if (Content != ContentType.Password) Clipboard.Text = SelectedText;
            DeleteSelection();
        }
        if (ctrl && Pressed(KeyCode.V) && !ReadOnly) Insert(Clipboard.Text);
        if (Pressed(KeyCode.Backspace) && !ReadOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret > 0)
            {
                int from = caret - 1;
                // A character outside the basic plane takes two chars; stepping back over both
                // halves keeps a lone surrogate from staying in the text.
                if (from > 0 && char.IsLowSurrogate(text[from]) && char.IsHighSurrogate(text[from - 1])) from--;
                Replace(from, caret, "");
            }
        }
        if (Pressed(KeyCode.Delete) && !ReadOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret < text.Length)
            {
                int to = caret + 1;
                if (to < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[to])) to++;
                Replace(caret, to, "");
            }
        }
        // Without Shift, an arrow pressed on a selection collapses it to the edge on that side
        // instead of stepping from the caret.
        if (Pressed(KeyCode.LeftArrow)) Move(HasSelection && !shift ? Math.Min(caret, anchor) : Step(caret, -1), shift);
        if (Pressed(KeyCode.RightArrow)) Move(HasSelection && !shift ? Math.Max(caret, anchor) : Step(caret, +1), shift);
        if (Pressed(KeyCode.Home)) Move(0, shift);
        if (Pressed(KeyCode.End)) Move(text.Length, shift);
        // With Ctrl held, typed characters are ignored, so a shortcut does not also insert its
        // letter.
        if (!ctrl && !ReadOnly)
        {
            // Typed characters go in one by one, each a change of its own.
            var typed = Input.InputString;
            for (int i = 0; i < typed.Length; i++)
            {
                // Both halves of a surrogate pair go in as one string, so a character limit cannot
                // let the first half in and refuse the second. The index then skips the second
                // half.
                int len = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length ? 2 : 1;
                Insert(typed.Substring(i, len));
                i += len - 1;
            }
        }
        eventData.Use();
    }

    private static bool Pressed(KeyCode k) => Input.GetKeyPressedOrRepeated(k);

    private int Step(int at, int dir)
    {
        int to = Math.Clamp(at + dir, 0, text.Length);
        // Landing between the halves of a surrogate pair moves one further. With a pair at indices
        // 1 and 2, a step right from 1 gives 3, and a step left from 3 gives 1.
        if (to > 0 && to < text.Length && char.IsLowSurrogate(text[to]) && char.IsHighSurrogate(text[to - 1])) to += dir;
        return Math.Clamp(to, 0, text.Length);
    }

    private void Move(int to, bool extend)
    {
        caret = to;
        if (!extend) anchor = to;
        ResetBlink();
        UpdateLabel();
    }

    private void DeleteSelection()
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        Replace(a, b, "");
    }

    /// <summary>Types text at the caret (over the selection), keeping what the content type allows and the limit.</summary>
    private void Insert(string input)
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        var sb = new StringBuilder();
        // Each character is judged against the text left of the selection plus what has been
        // accepted so far. Pasting "-1-2" at the start of an integer field gives "-12", since the
        // second minus no longer stands first.
        string before = text[..a];
        foreach (char c in input)
        {
            if (c == '\r') continue;
            if (c == '\n' && !MultiLine) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            if (!Allowed(c, before + sb)) continue;
            sb.Append(c);
        }
        string add = sb.ToString();
        if (characterLimit > 0)
        {
            // The selected part is about to go, so its length counts as free. With a limit of 10,
            // 8 characters and 3 of them selected, 5 may come in.
            int room = characterLimit - (text.Length - (b - a));
            if (room <= 0) return;
            if (add.Length > room)
            {
                add = add[..room];
                // The cut may fall inside a surrogate pair; the orphaned first half is dropped as
                // well.
                if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
            }
        }
        if (add.Length == 0 && a == b) return;
        Replace(a, b, add);
    }

    private bool Allowed(char c, string before) => Content switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !before.Contains('.') && !text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        ContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    private void Replace(int a, int b, string with)
    {
        // Swaps the range from a up to b, which callers give in order and within the text.
        // Replacing 1 to 3 of "hello" with "X" gives "hXlo" and puts the caret at 2. Caret and
        // label are updated before the event, so listeners see a consistent field.
        text = text[..a] + with + text[b..];
        caret = anchor = a + with.Length;
        ResetBlink();
        UpdateLabel();
        onValueChanged.Invoke(text);
    }

    private void ResetBlink() => blinkStart = Time.UnscaledTime;

    /// <summary>
    /// One asterisk per char keeps the layout as long as the text, so caret indices hold for
    /// passwords too.
    /// </summary>
    private string DisplayText => Content == ContentType.Password ? new string('*', text.Length) : text;

    private void UpdateLabel()
    {
        if (textComponent is not null && !textComponent.IsDestroyed) textComponent.Value = DisplayText;
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0;
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen, Camera? cam)
    {
        if (textComponent is null) return text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.RectTransform, screen, cam, out var local)) return caret;
        // Called for its effect on the cached generator, whose lines and characters are read next;
        // the result itself is not needed.
        textComponent.GetMesh();
        var gen = textComponent.CachedTextGenerator;
        var chars = gen.Characters;
        if (chars.Count == 0) return 0;
        int line = 0;
        for (int i = 0; i < gen.Lines.Count; i++)
            if (local.Y <= gen.Lines[i].TopY) line = i;
        int best = text.Length;
        float bestDist = float.MaxValue;
        // The index text.Length is included, so a click behind the last character can place the
        // caret after it, provided the layout has an entry there.
        for (int i = 0; i <= Math.Min(text.Length, chars.Count - 1); i++)
        {
            if (chars[i].Line != line) continue;
            float d = MathF.Abs(chars[i].CursorPos.X - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Places the caret and the selection highlight over the text.</summary>
    protected internal override void LateTick()
    {
        base.LateTick();
        if (textComponent is null || textComponent.IsDestroyed) return;
        bool show = focused && IsActive();
        if (!show)
        {
            if (caretImage is not null) caretImage.Enabled = false;
            if (selectionImage is not null) selectionImage.Enabled = false;
            return;
        }
        EnsureMarks();
        textComponent.GetMesh();
        var gen = textComponent.CachedTextGenerator;
        var chars = gen.Characters;
        float lineHeight = (textComponent.Font?.LineHeight(textComponent.FontSize) ?? textComponent.FontSize) * MathF.Max(0.01f, textComponent.LineSpacing);
        // The index is clamped because the layout may hold fewer entries than the text has
        // characters.
        Vector2 At(int i) => chars.Count == 0 ? Vector2.Zero : chars[Math.Clamp(i, 0, chars.Count - 1)].CursorPos;
        var cp = At(caret);
        var ct = caretImage!.RectTransform;
        ct.SizeDelta = new Vector2(CaretWidth, lineHeight);
        // The cursor position marks the top of the line, so the mark's centre goes half a line
        // lower.
        ct.AnchoredPosition = new Vector2(cp.X, cp.Y - lineHeight * 0.5f);
        caretImage.Color = CaretColor;
        // The rate is in blinks per second: 0.85 gives a period of about 1.18 seconds, lit for the
        // first half. At 0 the caret stays lit. ResetBlink restarts the period, so the caret shows
        // right after a key press.
        float period = CaretBlinkRate > 0 ? 1f / CaretBlinkRate : 0f;
        bool blinkOn = period == 0 || (Time.UnscaledTime - blinkStart) % period < period * 0.5f;
        caretImage.Enabled = blinkOn && !HasSelection;
        if (HasSelection)
        {
            var a = At(Math.Min(caret, anchor));
            var b = At(Math.Max(caret, anchor));
            float right = MathF.Abs(a.Y - b.Y) < 0.01f ? b.X : textComponent.RectTransform.Rect.XMax;
            var st = selectionImage!.RectTransform;
            st.SizeDelta = new Vector2(MathF.Max(1, right - a.X), lineHeight);
            st.AnchoredPosition = new Vector2((a.X + right) * 0.5f, a.Y - lineHeight * 0.5f);
            selectionImage.Color = SelectionColor;
            selectionImage.Enabled = true;
        }
        else selectionImage!.Enabled = false;
    }

    private void EnsureMarks()
    {
        // The two marks are made as a pair, so the caret's state decides for both.
        if (caretImage is not null && !caretImage.IsDestroyed) return;
        caretImage = MakeMark("Caret");
        selectionImage = MakeMark("Selection");
    }

    private Image MakeMark(string name)
    {
        // Anchoring the marks at the text's pivot puts their positions in the same local space as
        // the layout's cursor positions.
        var p = textComponent!.RectTransform.Pivot;
        var img = RectTransform.Create(name, textComponent.Transform, p, p, Vector2.Zero, Vector2.Zero).Node.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Enabled = false;
        return img;
    }

    protected internal override void OnDisabled()
    {
        // Disabling ends the edit like a loss of focus, so listeners still get the final text.
        DeactivateInputField();
        base.OnDisabled();
    }
}

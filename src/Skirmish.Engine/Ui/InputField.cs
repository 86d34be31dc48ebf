/*
 * Holds a line of text with a caret and an anchor, and mirrors it into a Label that does the
 * drawing. Focus starts an edit and EndEdit closes it; between them ProcessKeyboard turns key
 * state into Insert, EditKey and clipboard calls, while pointer presses and drags place the caret
 * through IndexAt. Text changes run through SetText, which refreshes the label before it raises
 * OnValueChanged. Drawing first lets KeepCaretVisible settle the label's scroll, then asks
 * CaretGeometry where the selection or caret lies.
 */
using System.Numerics;
using System.Text;

namespace Skirmish.Engine.Ui;

/// <summary>
/// Asked for each character about to be typed or pasted: the text so far, where the character goes and
/// the character. Returns the character to insert, or '\0' to refuse it.
/// </summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);

/// <summary>
/// A one-line text field. Clicking it gives it the keyboard: typing, Backspace and Delete, the arrows
/// (with Shift to select), Home and End, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V. Enter or a click elsewhere ends
/// the edit; Escape ends it and puts back the text it started with.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler, IUiDrawable, IUiOverlayDrawable
{
    /// <summary>
    /// Seconds of unscaled time: the wait before a held key first repeats, then the gap between
    /// repeats.
    /// </summary>
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.04f;

    private string m_Text = string.Empty;
    /// <summary>
    /// Taken by Focus and put back when EndEdit is asked to revert.
    /// </summary>
    private string m_TextAtFocus = string.Empty;
    /// <summary>
    /// Caret and anchor are positions between characters, from 0 to the text length. The anchor is
    /// the end of the selection that stays put; when the two are equal nothing is selected.
    /// </summary>
    private int m_Caret;
    private int m_Anchor;
    /// <summary>
    /// A single key repeats at a time: pressing another editing key takes the repeat over.
    /// </summary>
    private KeyCode m_RepeatKey;
    private double m_RepeatAt;
    private double m_BlinkStart;

    public Label? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Consulted by Insert alone, so text assigned from code does not pass through it. Null accepts
    /// every character.
    /// </summary>
    public InputValidator? OnValidateInput { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, Escape or the focus moving away).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public Color CaretColor { get; set; } = new(1, 1, 1, 1);
    public Color SelectionColor { get; set; } = new(0.4f, 0.6f, 1f, 0.45f);

    /// <summary>
    /// Gates the keyboard, dragging and the drawing of caret and selection. Focus sets it and
    /// EndEdit clears it.
    /// </summary>
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => m_Text;
        set
        {
            // Null counts as empty text, and text over the limit loses its tail: with a limit of
            // 3, "abcd" becomes "abc".
            string text = value ?? string.Empty;
            if (CharacterLimit > 0 && text.Length > CharacterLimit)
            {
                text = text[..CharacterLimit];
            }
            SetText(text, notify: true);
            // Shorter text can leave both ends of the selection past its end, and SelectedText
            // slices with them, so both are pulled back.
            m_Caret = Math.Min(m_Caret, m_Text.Length);
            m_Anchor = Math.Min(m_Anchor, m_Text.Length);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        SetText(value ?? string.Empty, notify: false);
        m_Caret = Math.Min(m_Caret, m_Text.Length);
        m_Anchor = Math.Min(m_Anchor, m_Text.Length);
    }

    public int CaretPosition
    {
        get => m_Caret;
        set
        {
            // Out-of-range positions land on the nearest end. Moving the anchor along drops any
            // selection.
            m_Caret = Math.Clamp(value, 0, m_Text.Length);
            m_Anchor = m_Caret;
        }
    }

    /// <summary>
    /// The caret may lie on either side of the anchor: with the anchor at 5 and the caret at 2, the
    /// selection is still 2 to 5.
    /// </summary>
    public int SelectionStart => Math.Min(m_Caret, m_Anchor);
    public int SelectionEnd => Math.Max(m_Caret, m_Anchor);
    public string SelectedText => m_Text[SelectionStart..SelectionEnd];

    protected internal override void Awake()
    {
        base.Awake();
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning TextComponent or Placeholder updates nothing by itself, so the current text is
        // pushed to them here.
        RefreshLabel();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            // An edit cut short this way keeps its text and still raises OnEndEdit.
            EndEdit(submit: false, revert: false);
        }
        base.OnDisable();
    }

    /// <summary>Gives the field the keyboard with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        Select();
        // Skipped when Select has already led to Focus through OnSelect, and when an edit is under
        // way, so the text kept for Escape is not taken again at this point.
        if (!IsFocused)
        {
            Focus();
        }
    }

    /// <summary>Ends the edit as if the focus had moved away.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            // The edit ends before the selection is cleared: OnDeselect then finds the field
            // unfocused and does not raise OnEndEdit a second time.
            EndEdit(submit: false, revert: false);
            // An OnEndEdit handler may have moved the selection to another widget, which must not
            // be cleared.
            if (UiSystem.Find()?.Selected == GameObject)
            {
                UiSystem.Get().SetSelected(null);
            }
        }
    }

    private void Focus()
    {
        if (!IsInteractable())
        {
            return;
        }
        IsFocused = true;
        m_TextAtFocus = m_Text;
        // Anchor at 0 and caret at the end select the whole text, so the next typed character
        // replaces it.
        m_Anchor = 0;
        m_Caret = m_Text.Length;
        m_BlinkStart = Time.UnscaledElapsed;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (IsFocused)
        {
            EndEdit(submit: false, revert: false);
        }
    }

    private void EndEdit(bool submit, bool revert)
    {
        // Cleared before any event is raised, so a handler that deselects or disables the field
        // does not end the edit again.
        IsFocused = false;
        m_RepeatKey = KeyCode.None;
        if (revert && m_Text != m_TextAtFocus)
        {
            SetText(m_TextAtFocus, notify: true);
        }
        // Drops the selection, and keeps the caret inside the text if the revert made it shorter.
        m_Caret = m_Anchor = Math.Min(m_Caret, m_Text.Length);
        if (TextComponent is not null)
        {
            // An idle field shows its text from the beginning again.
            TextComponent.m_ScrollX = 0;
        }
        // Submit comes before the end event, and both carry the text after any revert.
        if (submit)
        {
            OnSubmit.Invoke(m_Text);
        }
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused && eventData.Button == PointerButton.Left)
        {
            // Comes after the base call, so if that call focused the field, the clicked position
            // replaces the select-all made by Focus.
            m_Caret = m_Anchor = IndexAt(eventData.Position);
            m_BlinkStart = Time.UnscaledElapsed;
        }
    }

    /// <summary>
    /// Nothing is left to do on the click, as the press has already placed the caret.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <summary>
    /// The press has already set the anchor, so a drag needs no starting step.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused)
        {
            // Only the caret follows the pointer. The anchor stays where the press put it, which
            // makes the selection.
            m_Caret = IndexAt(eventData.Position);
        }
    }

    /// <summary>The caret position nearest to a screen pixel.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent is null || m_Text.Length == 0)
        {
            return m_Text.Length;
        }
        IUiTextMeasurer measurer = UiSystem.MeasurerOrDefault;
        float scale = TextComponent.RectTransform.Canvas?.ScaleFactor ?? 1f;
        // Converts the pixel to canvas units, then to a distance from where the text starts, the
        // same measure as the scaled prefix widths below.
        float x = screenPoint.X / scale - TextStartX(measurer);
        float size = TextComponent.FontSize;
        float sx = MathF.Abs(TextComponent.RectTransform.WorldScale.X);
        int best = 0;
        float bestDistance = float.MaxValue;
        // Compares the pointer with the width of each prefix, the empty and the full one included.
        // With widths 0, 10 and 20 and x at 14 the distances are 14, 4 and 6, giving index 1. On a
        // tie the earlier position wins.
        for (int i = 0; i <= m_Text.Length; i++)
        {
            float at = measurer.MeasureWidth(m_Text.AsSpan(0, i), size) * sx;
            float d = MathF.Abs(at - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private float TextStartX(IUiTextMeasurer measurer)
    {
        Label label = TextComponent!;
        // The rectangle already includes the world scale while the layout is in the label's own
        // units, so the width is divided by it. The small floor avoids dividing by a scale of
        // zero.
        label.EnsureLayout(measurer, label.RectTransform.Rect.Width / MathF.Max(1e-6f, MathF.Abs(label.RectTransform.WorldScale.X)));
        // With no laid-out line there is no origin to ask for, so the start is the left edge less
        // the scroll.
        return label.Lines.Count > 0 ? label.LineOrigin(0, measurer).X : label.RectTransform.Rect.X - label.m_ScrollX;
    }

    internal void ProcessKeyboard(InputState input)
    {
        // A field that stops being interactable ignores keys but keeps its focus.
        if (!IsFocused || !IsInteractable())
        {
            return;
        }
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);

        if (input.GetKeyDown(KeyCode.Enter))
        {
            // Characters typed in the same frame came before the Enter: they belong to the line it sends.
            if (!ctrl && input.InputString.Length > 0)
            {
                Insert(input.InputString);
            }
            // Must come before the deselection, which would otherwise end the edit through
            // OnDeselect without a submit.
            EndEdit(submit: true, revert: false);
            UiSystem.Get().SetSelected(null);
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Must come before the deselection, since OnDeselect ends the edit without putting the
            // old text back.
            EndEdit(submit: false, revert: true);
            UiSystem.Get().SetSelected(null);
            return;
        }
        // While Ctrl is held the typed characters are ignored, so a shortcut does not also type
        // its letter.
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A))
            {
                m_Anchor = 0;
                m_Caret = m_Text.Length;
            }
            else if (input.GetKeyDown(KeyCode.C))
            {
                CopySelection();
            }
            else if (input.GetKeyDown(KeyCode.X))
            {
                CopySelection();
                DeleteSelection(notify: true);
            }
            else if (input.GetKeyDown(KeyCode.V))
            {
                // A paste takes the same path as typing, so the limit, the validator and the
                // control character filter apply. A clipboard without text inserts nothing.
                Insert(UiSystem.Get().Clipboard.GetText() ?? string.Empty);
            }
        }
        else if (input.InputString.Length > 0)
        {
            Insert(input.InputString);
        }

        // Runs after the typed text went in, so a Backspace pressed in the same frame acts on the
        // result. These keys work with Ctrl held too.
        foreach (KeyCode key in s_EditKeys)
        {
            if (Repeats(input, key))
            {
                EditKey(key, shift);
            }
        }
    }

    private static readonly KeyCode[] s_EditKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    // Held editing keys repeat, as in any text box.
    private bool Repeats(InputState input, KeyCode key)
    {
        double now = Time.UnscaledElapsed;
        // A key pressed at 10.0 s edits at once, again from 10.4 s, and then every 0.04 s at the
        // earliest. The next time counts from now, so a slow frame gives one repeat and not a
        // burst.
        if (input.GetKeyDown(key))
        {
            m_RepeatKey = key;
            m_RepeatAt = now + RepeatDelay;
            return true;
        }
        if (m_RepeatKey == key && input.GetKey(key) && now >= m_RepeatAt)
        {
            m_RepeatAt = now + RepeatInterval;
            return true;
        }
        if (m_RepeatKey == key && !input.GetKey(key))
        {
            m_RepeatKey = KeyCode.None;
        }
        return false;
    }

    private void EditKey(KeyCode key, bool shift)
    {
        m_BlinkStart = Time.UnscaledElapsed;
        switch (key)
        {
            case KeyCode.Backspace:
                // A selection is deleted on its own; only without one does the character before
                // the caret go. With the caret at 2 in "abc", it moves to 1 and the text becomes
                // "ac". It moves before SetText so that change handlers see a valid position.
                if (!DeleteSelection(notify: true) && m_Caret > 0)
                {
                    m_Caret--;
                    m_Anchor = m_Caret;
                    SetText(m_Text.Remove(m_Caret, 1), notify: true);
                }
                break;
            case KeyCode.Delete:
                // The character after the caret goes, so the caret stays where it is.
                if (!DeleteSelection(notify: true) && m_Caret < m_Text.Length)
                {
                    SetText(m_Text.Remove(m_Caret, 1), notify: true);
                }
                break;
            case KeyCode.LeftArrow:
                // Without Shift, an arrow collapses a selection to the end it points at: from 2 to
                // 5, Left goes to 2 and Right to 5. Otherwise the caret moves one step, and
                // MoveCaret clamps it at the ends.
                MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : m_Caret - 1, shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : m_Caret + 1, shift);
                break;
            case KeyCode.Home:
                MoveCaret(0, shift);
                break;
            case KeyCode.End:
                MoveCaret(m_Text.Length, shift);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        m_Caret = Math.Clamp(to, 0, m_Text.Length);
        // Leaving the anchor in place is what makes or extends a selection.
        if (!extend)
        {
            m_Anchor = m_Caret;
        }
    }

    private void CopySelection()
    {
        // With nothing selected the clipboard keeps what it had.
        if (SelectionStart != SelectionEnd)
        {
            UiSystem.Get().Clipboard.SetText(SelectedText);
        }
    }

    private bool DeleteSelection(bool notify)
    {
        if (SelectionStart == SelectionEnd)
        {
            return false;
        }
        // Start and remaining text are worked out before the caret and anchor change, because
        // SelectionStart and SelectionEnd are derived from them.
        int start = SelectionStart;
        string text = m_Text.Remove(start, SelectionEnd - start);
        m_Caret = m_Anchor = start;
        SetText(text, notify);
        // Tells Backspace and Delete that the key has done its work.
        return true;
    }

    /// <summary>Types characters at the caret, replacing the selection; each passes the limit and the validator.</summary>
    public void Insert(string characters)
    {
        if (characters.Length == 0)
        {
            return;
        }
        // Silent, so replacing a selection does not announce the half-done text. It also frees
        // room under the limit: with limit 5 and "ell" selected in "hello", inserting "abcd" gives
        // "habco" with the caret at 4, and the "d" is dropped.
        bool changed = DeleteSelection(notify: false);
        var text = new StringBuilder(m_Text);
        foreach (char typed in characters)
        {
            // A one-line field takes no control characters (line breaks from a paste included).
            if (char.IsControl(typed))
            {
                continue;
            }
            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                break;
            }
            char c = typed;
            if (OnValidateInput is not null)
            {
                // The validator sees the characters accepted so far, which m_Text does not hold
                // yet. A refusal skips just this character.
                c = OnValidateInput(text.ToString(), m_Caret, c);
                if (c == '\0')
                {
                    continue;
                }
            }
            text.Insert(m_Caret, c);
            m_Caret++;
            changed = true;
        }
        m_Anchor = m_Caret;
        if (changed)
        {
            SetText(text.ToString(), notify: true);
        }
        m_BlinkStart = Time.UnscaledElapsed;
    }

    private void SetText(string text, bool notify)
    {
        // Compared before the assignment, so setting equal text raises no event. The caret and
        // anchor are left to the callers.
        bool changed = text != m_Text;
        m_Text = text;
        RefreshLabel();
        if (changed && notify)
        {
            OnValueChanged.Invoke(m_Text);
        }
    }

    private void RefreshLabel()
    {
        if (TextComponent is not null)
        {
            // Caret positions come from measuring m_Text as a single plain line, so the label must
            // neither interpret markup nor wrap.
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Text = m_Text;
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = m_Text.Length == 0;
        }
    }

    // The selection is drawn under the text; the caret over it.
    public void Populate(UiDrawContext context)
    {
        if (!IsFocused || TextComponent is null || SelectionStart == SelectionEnd)
        {
            return;
        }
        // Settles the scroll before any position is taken, since TextStartX depends on the label's
        // layout and scroll.
        KeepCaretVisible(context.Measurer);
        (float x0, float top, float height) = CaretGeometry(context.Measurer, SelectionStart);
        (float x1, _, _) = CaretGeometry(context.Measurer, SelectionEnd);
        UiRect clip = TextComponent.RectTransform.Rect;
        // Scrolled text can reach beyond the label, so the highlight is cut to the label's
        // rectangle.
        UiRect rect = new UiRect(x0, top, x1 - x0, height).Intersect(clip);
        FillRect(context, rect, context.Fade(SelectionColor));
    }

    public void PopulateOverlay(UiDrawContext context)
    {
        if (!IsFocused || TextComponent is null)
        {
            return;
        }
        KeepCaretVisible(context.Measurer);
        // Shown for the first 0.55 s of each second since the last edit or caret placement: 2.3 s
        // after it the caret is visible, at 2.7 s hidden. Resetting m_BlinkStart keeps it visible
        // while typing.
        bool visible = ((Time.UnscaledElapsed - m_BlinkStart) % 1.0) < 0.55;
        if (!visible)
        {
            return;
        }
        (float x, float top, float height) = CaretGeometry(context.Measurer, m_Caret);
        // 8% of the font size but at least 1.5 units: size 14 gives 1.5, size 25 gives 2.
        float width = MathF.Max(1.5f, TextComponent.FontSize * 0.08f);
        FillRect(context, new UiRect(x - width * 0.5f, top, width, height), context.Fade(CaretColor));
    }

    private (float X, float Top, float Height) CaretGeometry(IUiTextMeasurer measurer, int index)
    {
        Label label = TextComponent!;
        float sx = MathF.Abs(label.RectTransform.WorldScale.X);
        float sy = MathF.Abs(label.RectTransform.WorldScale.Y);
        float lineHeight = measurer.LineHeight(label.FontSize) * sy;
        UiRect rect = label.RectTransform.Rect;
        float start = TextStartX(measurer);
        float x = start + measurer.MeasureWidth(m_Text.AsSpan(0, Math.Min(index, m_Text.Length)), label.FontSize) * sx;
        // Shares out the spare height by the alignment: a 20 unit line in a 40 unit rectangle with
        // factor 0.5 starts 10 units in.
        float top = rect.Y + (rect.Height - lineHeight) * label.Alignment.VerticalFactor();
        return (x, top, lineHeight);
    }

    private void KeepCaretVisible(IUiTextMeasurer measurer)
    {
        Label label = TextComponent!;
        UiRect rect = label.RectTransform.Rect;
        float sx = MathF.Abs(label.RectTransform.WorldScale.X);
        float caret = measurer.MeasureWidth(m_Text.AsSpan(0, Math.Min(m_Caret, m_Text.Length)), label.FontSize) * sx;
        float full = measurer.MeasureWidth(m_Text, label.FontSize) * sx;
        float scroll = label.m_ScrollX;
        if (full <= rect.Width)
        {
            scroll = 0;
        }
        else
        {
            // Text longer than the field is drawn left-aligned and scrolled to the caret.
            float margin = label.FontSize * 0.5f;
            // Scrolls just far enough to keep half a font size free after the caret. With width
            // 100, font size 20 and caret and text end at 150, the scroll becomes 150 - 100 + 10 =
            // 60. Moving the caret back to 30 then makes it 30.
            if (caret - scroll > rect.Width - margin)
            {
                scroll = caret - rect.Width + margin;
            }
            if (caret - scroll < 0)
            {
                scroll = caret;
            }
            // After a deletion the old scroll may be too large for the shorter text, so it is
            // limited to the text's end plus the margin.
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, full - rect.Width + margin));
        }
        label.m_ScrollX = scroll;
    }

    private static void FillRect(UiDrawContext context, UiRect canvasRect, Color color)
    {
        // A highlight clipped away entirely has no area and adds nothing to the draw list.
        if (canvasRect.Width <= 0 || canvasRect.Height <= 0)
        {
            return;
        }
        UiRect px = context.ToPixels(canvasRect);
        var paint = new UiShapes.Paint(px, color, color, Vector2.Zero, Vector2.One, false);
        UiShapes.FillShape(context.List, px, 0, paint, null, FillMethod.Horizontal, FillOrigin.Left, 1, true, false);
    }
}

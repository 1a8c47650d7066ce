/*
 * Keeps an editable string with a caret and a selection anchor, and mirrors it into a label.
 * Pointer and selection events give or take focus and place the caret; while focused,
 * OnUpdateSelected turns each update's keys into moves, deletions and insertions. Text is stored
 * only by SetText, which enforces the length limit, keeps both indices in range, refreshes the
 * label and raises the change event. Editing methods set caret and anchor before calling it, so
 * listeners find them already matching the new text. The caret graphic is created on first
 * activation and reads its geometry back from here.
 */
using Quarry.Engine.EventSystems;
using Quarry.Engine.InputSystem;

namespace Quarry.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text box: pressing it focuses it; typed characters, Backspace, Delete,
/// arrows, Home and End edit at the caret; Shift extends a selection; Return submits. Setting
/// <see cref="Text"/> from code raises <see cref="OnValueChanged"/> too.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler, IDragHandler, IBeginDragHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Password,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    private string text = "";
    /// <summary>
    /// Boundary index from 0 to text.Length, counted in UTF-16 units; caret 2 stands before
    /// text[2].
    /// </summary>
    private int caret;
    /// <summary>
    /// The fixed end of the selection, which runs to the caret in either direction; equal values
    /// mean nothing is selected.
    /// </summary>
    private int anchor;
    private bool focused;
    private float blinkStart;
    private InputCaret? caretGraphic;

    public Label? TextComponent;
    public Graphic? Placeholder;
    /// <summary>
    /// Longest text in UTF-16 units; zero or less means no limit.
    /// </summary>
    public int CharacterLimit;
    /// <summary>
    /// Filters typed characters only; text set from code is not checked against it.
    /// </summary>
    public ContentType Content = ContentType.Standard;
    public LineType Lines = LineType.SingleLine;
    public bool ReadOnly;
    public char AsteriskChar = '*';
    /// <summary>
    /// Blink cycles per second of unscaled time, half on and half off: at 0.85 the caret shows for
    /// about 0.59 s, then hides as long. Zero or less keeps it lit.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public int CaretWidth = 2;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmitText { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set
        {
            // Placing the caret also drops the selection; the two selection properties below move
            // one end each.
            caret = anchor = Math.Clamp(value, 0, text.Length);
            blinkStart = Time.UnscaledTime;
        }
    }

    public int SelectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionFocusPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public string SelectedText => caret == anchor ? "" : text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    /// <summary>Whether the caret shows now (blinking while focused).</summary>
    public bool CaretVisible => focused && (CaretBlinkRate <= 0 || ((Time.UnscaledTime - blinkStart) * CaretBlinkRate * 2 % 2) < 1);

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled)
            return;
        focused = true;
        blinkStart = Time.UnscaledTime;
        // Activation puts the caret at the end, so the pointer handlers must activate first and
        // place the caret afterwards.
        caret = anchor = text.Length;
        EnsureCaret();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Lets OnEndEdit fire once per period of focus, although Return, Escape, deselection and
        // disabling may all lead here.
        if (!focused)
            return;
        // Cleared before the label update, which shows the placeholder only while unfocused, and
        // before the event, so a listener calling back in returns at once.
        focused = false;
        anchor = caret;
        UpdateLabel();
        OnEndEdit.Invoke(text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        if (!focused)
            ActivateInputField();
        var index = IndexAt(eventData);
        // An index of -1 means the point could not be mapped, and the caret stays where it is.
        if (index >= 0)
            CaretPosition = index;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!focused)
            ActivateInputField();
        var index = IndexAt(eventData);
        if (index >= 0)
            CaretPosition = index;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var index = IndexAt(eventData);
        // Only the caret follows the pointer; the anchor stays where the drag began, and that
        // makes the selection.
        if (focused && index >= 0)
            caret = index;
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

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Return ends editing without deselecting here, so a later submit can start it again.
        if (!focused)
            ActivateInputField();
    }

    /// <summary>
    /// The order matters: moves come first, then deletions, then typed characters, and Return last,
    /// so characters arriving in the same update are part of the submitted text.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused)
            return;
        var input = InputSystem.Input.State;
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.A))
        {
            anchor = 0;
            caret = text.Length;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow))
            Move(caret - 1, shift);
        if (input.GetKeyDown(KeyCode.RightArrow))
            Move(caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home))
            Move(0, shift);
        if (input.GetKeyDown(KeyCode.End))
            Move(text.Length, shift);
        if (!ReadOnly)
        {
            if (input.GetKeyDown(KeyCode.Backspace))
                DeleteBack();
            if (input.GetKeyDown(KeyCode.Delete))
                DeleteForward();
            // Keeps the letter of a shortcut such as Ctrl+A from replacing the selection it just
            // made.
            if (!ctrl)
            {
                foreach (var c in input.InputString)
                {
                    // Both deletions are handled by key above, so their characters are not text.
                    if (c is '\b' or '\u007f')
                        continue;
                    if (c is '\n' or '\r')
                    {
                        // Either line break character is stored as a newline, and only in this
                        // mode.
                        if (Lines == LineType.MultiLineNewline)
                            Insert('\n');
                        continue;
                    }
                    Insert(c);
                }
            }
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (Lines != LineType.MultiLineNewline)
            {
                // Submit listeners run before focus is given up, so OnSubmitText comes before
                // OnEndEdit.
                OnSubmitText.Invoke(text);
                DeactivateInputField();
                eventData.Use();
            }
        }
        // Escape keeps the edited text; nothing is rolled back.
        if (input.GetKeyDown(KeyCode.Escape))
            DeactivateInputField();
    }

    protected override void Start() => UpdateLabel();

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        // The graphic outlives a loss of focus and is only switched off, ready for the next
        // activation.
        if (caretGraphic != null)
            caretGraphic.Enabled = focused;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // Compared after the cut: with limit 3, setting "abcd" over "abc" raises no event. This
        // also ends the loop when a listener writes the same text back.
        if (value == text)
        {
            UpdateLabel();
            return;
        }
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateLabel();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        // Without Shift the anchor joins the caret, which clears the selection.
        if (!extend)
            anchor = caret;
        blinkStart = Time.UnscaledTime;
    }

    /// <summary>
    /// Returns true when it removed something, so Backspace and Delete then skip their single
    /// character. With caret 2 and anchor 5, "abcdefg" becomes "abfg" and both indices become 2.
    /// </summary>
    private bool DeleteSelection()
    {
        if (caret == anchor)
            return false;
        var start = Math.Min(caret, anchor);
        var t = text.Remove(start, Math.Abs(caret - anchor));
        caret = anchor = start;
        SetText(t, true);
        return true;
    }

    private void DeleteBack()
    {
        if (DeleteSelection() || caret == 0)
            return;
        // A character outside the basic plane takes two UTF-16 units; both go together, since half
        // a pair is not valid text.
        var remove = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        var t = text.Remove(caret - remove, remove);
        caret = anchor = caret - remove;
        SetText(t, true);
    }

    private void DeleteForward()
    {
        if (DeleteSelection() || caret >= text.Length)
            return;
        var remove = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        SetText(text.Remove(caret, remove), true);
    }

    private void Insert(char c)
    {
        // The character replaces the selection in one change: listeners see the new text once.
        var start = Math.Min(caret, anchor);
        var rest = text.Remove(start, Math.Abs(caret - anchor));
        // Checked against the text without the selection, so a minus sign can replace a selected
        // "-5" in a number field.
        if (!Accepts(c, rest, start))
            return;
        var t = CharacterLimit > 0 && rest.Length >= CharacterLimit ? rest : rest.Insert(start, c.ToString());
        // Advances by one, or by nothing when the limit refused the character. Typing x over the
        // "bc" of "abcd" gives "axd" with the caret at 2.
        caret = anchor = start + (t.Length - rest.Length);
        SetText(t, true);
        blinkStart = Time.UnscaledTime;
    }

    /// <summary>Whether <paramref name="c"/> may go into <paramref name="into"/> at <paramref name="at"/>.</summary>
    private bool Accepts(char c, string into, int at) => Content switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !into.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !into.Contains('-')) || (c == '.' && !into.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c) || c == '\n',
    };

    /// <summary>What the label shows: the text (masked for passwords).</summary>
    public string DisplayText => Content == ContentType.Password ? new string(AsteriskChar, text.Length) : text;

    private void UpdateLabel()
    {
        if (TextComponent != null && TextComponent.IsAlive)
        {
            // Tags must show as typed characters, so that the label's glyph indices line up with
            // caret indices.
            TextComponent.SupportRichText = false;
            TextComponent.Text = DisplayText;
        }
        if (Placeholder != null && Placeholder.IsAlive)
            Placeholder.Enabled = text.Length == 0 && !focused;
    }

    private void EnsureCaret()
    {
        // Nothing to do while the earlier graphic lives, or without a label to attach to; a
        // destroyed graphic is replaced.
        if (caretGraphic != null && caretGraphic.IsAlive || TextComponent == null)
            return;
        var obj = new SceneObject(Name + " Input Caret", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        // Sharing the label's parent lets the caret graphic find the label by subtracting local
        // positions.
        rt.SetParent(TextComponent.Transform.Parent ?? Transform, false);
        rt.SetSiblingIndex(TextComponent.Transform.GetSiblingIndex());
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        // Anchors at 0 and 1 with no size delta make it fill the parent.
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        obj.Layer = SceneObject.Layer;
        caretGraphic = obj.AddComponent<InputCaret>();
        caretGraphic.Field = this;
        // Keeps the graphic from catching pointer events meant for the field.
        caretGraphic.RaycastTarget = false;
    }

    /// <summary>Pen x of a character boundary in the label's rectangle (local units).</summary>
    internal float CaretX(int index)
    {
        var label = TextComponent!;
        var r = label.RectTransform.Rect;
        if (!label.HasFont)
            return r.XMin;
        var layout = label.Layout;
        foreach (var g in layout.Glyphs)
        {
            // The boundary before a character is the pen position of its glyph.
            if (g.CharIndex == index)
                return r.XMin + g.X;
        }
        // No glyph starts at the end of the text, so the last glyph's right side serves: pen 20
        // with advance 10 gives 30.
        if (layout.Glyphs.Count > 0 && index > 0)
        {
            var last = layout.Glyphs[^1];
            return r.XMin + last.X + last.Advance;
        }
        // With no glyphs the caret stands where alignment would start the text: factor 0.5 in a
        // width of 200 is 100 from the left.
        var (fx, _) = Quarry.Engine.Text.TextGenerator.AnchorFactors(label.Alignment);
        return r.XMin + r.Width * fx;
    }

    private int IndexAt(PointerEventData eventData)
    {
        if (TextComponent == null)
            return -1;
        var rt = TextComponent.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera ?? RectTransformUtility.EventCameraOf(rt), out var local))
            return -1;
        var best = text.Length;
        var bestDistance = float.MaxValue;
        // Text of length n has n + 1 boundaries, hence the inclusive end. With boundaries at 0, 10
        // and 20, a pointer at 14 picks index 1; on a tie the lower index wins.
        for (var i = 0; i <= text.Length; i++)
        {
            var d = MathF.Abs(CaretX(i) - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Ordered ends, whichever way the selection was made.
    /// </summary>
    internal (int Start, int End) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    internal int Caret => caret;
}

/*
 * Edits one line of text under keyboard, pointer and clipboard input and shows it through a label.
 * OnSelect and OnDeselect open and close the edit, and OnUpdateSelected polls the keys while the
 * field has focus. Keyboard edits and Insert end in SetValueAt, which stores the text, collapses
 * the selection, refreshes the label and then notifies. The caret and the anchor are indexes into
 * the text, with the selection lying between them. Caret moves go through Touch, which restarts
 * the blink and scrolls the label until the caret is in view.
 */
using System.Numerics;
using System.Text;
using Bolterra.Engine.Input;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using InputState = Bolterra.Engine.Input.InputState;

namespace Bolterra.Engine.UI;

/// <summary>A single-line text field. A press focuses it and places the caret; it then takes typed text, paste
/// (Ctrl+V), copy and cut, select all, Backspace, Delete, the arrows (Shift extends the selection), Home and End.
/// Enter, Escape and the loss of focus end the edit (<see cref="OnEndEdit"/>); the text is kept in every case. The label
/// shows the text literally: markup typed by the player is not interpreted.</summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IDragHandler,
    IInitializePotentialDragHandler, IBeginDragHandler
{
    /// <summary>
    /// May be null: editing still works, but IndexAt then answers the end of the text and nothing
    /// scrolls.
    /// </summary>
    public Text? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit;
    /// <summary>
    /// Blocks typing, paste, cut and key deletion; caret moves, selection and copy still work.
    /// Value and Insert do not test it, so code can still change the text.
    /// </summary>
    public bool ReadOnly;
    public Color SelectionColor = new(0.35f, 0.55f, 1f, 0.45f);
    public Color CaretColor = Color.White;
    /// <summary>Caret width in reference units.</summary>
    public float CaretWidth = 3f;
    /// <summary>Seconds of one caret blink (shown for the first half).</summary>
    public float CaretBlinkPeriod = 1f;
    /// <summary>
    /// Raised after text, caret and label are up to date, so a listener reads the new state.
    /// </summary>
    public UIEvent<string> OnValueChanged = new();
    public UIEvent<string> OnEndEdit = new();

    string _value = "";
    /// <summary>
    /// Caret and anchor count UTF-16 units from 0 to the text length. The anchor is the fixed end
    /// of a selection and may lie after the caret; equal values mean no selection.
    /// </summary>
    [NotCopied] int _caret;
    [NotCopied] int _anchor;
    [NotCopied] bool _focused;
    [NotCopied] float _blinkStart;
    /// <summary>
    /// One key and one due time serve all repeating keys, so pressing a second key takes the repeat
    /// over from the first.
    /// </summary>
    [NotCopied] KeyCode _repeatKey;
    [NotCopied] float _repeatAt;

    const float RepeatDelay = 0.45f;
    const float RepeatInterval = 0.04f;

    public string Value
    {
        get => _value;
        set
        {
            // Cleaning comes before the limit, so characters that cleaning removes do not use up
            // room.
            var v = Limit(Clean(value ?? ""));
            // Equal text raises no event but still refreshes the label and placeholder.
            if (v == _value) { UpdateDisplay(); return; }
            _value = v;
            // Shorter text pulls both indexes back: with the caret at 6, setting "abc" leaves it
            // at 3.
            _caret = Math.Min(_caret, _value.Length);
            _anchor = Math.Min(_anchor, _value.Length);
            UpdateDisplay();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>Sets the text without calling the change listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _value = Limit(Clean(value ?? ""));
        _caret = Math.Min(_caret, _value.Length);
        _anchor = Math.Min(_anchor, _value.Length);
        UpdateDisplay();
    }

    public bool IsFocused => _focused && IsActiveAndEnabled;
    /// <summary>
    /// Setting the caret also moves the anchor, which drops the selection.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = SnapIndex(Math.Clamp(value, 0, _value.Length)); Touch(); } }
    public int SelectionAnchor => _anchor;
    public bool HasSelection => _caret != _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _value.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void Select(int anchor, int caret)
    {
        _anchor = SnapIndex(Math.Clamp(anchor, 0, _value.Length));
        _caret = SnapIndex(Math.Clamp(caret, 0, _value.Length));
        Touch();
    }

    public void SelectAll() => Select(0, _value.Length);

    /// <summary>Whether the caret shows in this frame (it blinks while focused).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            float period = CaretBlinkPeriod <= 0 ? 1 : CaretBlinkPeriod;
            float t = Bolterra.Engine.Timing.Time.UnscaledElapsed - _blinkStart;
            // With a period of 1, 1.3 seconds after the last touch gives 0.3 and shows the caret;
            // 1.7 gives 0.7 and hides it.
            return t % period < period * 0.5f;
        }
    }

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField() => (EventSystem.Current ?? throw new InvalidOperationException("No event system to focus the field."))
        .SetSelected(SceneObject);

    /// <summary>Takes the focus away, ending the edit.</summary>
    public void DeactivateInputField()
    {
        var es = EventSystem.Current;
        // While this object is selected, clearing the selection leads to EndEdit through
        // OnDeselect. The other branch covers a field that is still editing although the selection
        // has moved or no event system exists.
        if (es != null && es.CurrentSelected == SceneObject) es.SetSelected(null);
        else if (_focused) EndEdit();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Tests the raw flag because IsFocused also requires the component to be active and
        // enabled, which may no longer hold here.
        if (_focused) DeactivateInputField();
    }

    public void OnSelect()
    {
        // A field that is not interactable can be selected without starting an edit.
        if (!IsInteractable()) return;
        _focused = true;
        Touch();
    }

    public void OnDeselect()
    {
        if (_focused) EndEdit();
    }

    void EndEdit()
    {
        // Cleared before the event, so OnEndEdit listeners already see the field as unfocused.
        _focused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_value);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Read before SetSelected below, so focus given by that call does not count as earlier
        // focus when the press is judged as a double click or a Shift extension.
        bool wasFocused = IsFocused;
        if (e.EventSystem.CurrentSelected != SceneObject) e.EventSystem.SetSelected(SceneObject);
        int i = IndexAt(e.Position);
        bool shift = Host?.Input.GetKey(KeyCode.LeftShift) == true || Host?.Input.GetKey(KeyCode.RightShift) == true;
        if (e.ClickCount >= 2 && wasFocused) SelectAll();
        else if (shift && wasFocused) { _caret = i; Touch(); }
        else { _caret = _anchor = i; Touch(); }
    }

    /// <summary>
    /// Without a threshold, even a small drag starts selecting characters.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, so the
        // selection grows between them.
        _caret = IndexAt(e.Position);
        Touch();
    }

    Bolterra.Engine.Hosting.EngineHost? Host => SceneObject.Host;

    public void OnUpdateSelected()
    {
        if (!IsFocused) return;
        var input = Host?.Input;
        if (input == null) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }

        // Escape and Enter return early, so nothing typed in the same update is inserted after the
        // edit has ended.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            e_ConsumeEscape();
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }

        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
            if (input.GetKeyDown(KeyCode.C) && HasSelection) input.SetClipboardText(SelectedText);
            // The copy must come first, since Insert("") deletes the selection that SelectedText
            // reads.
            if (input.GetKeyDown(KeyCode.X) && HasSelection && !ReadOnly) { input.SetClipboardText(SelectedText); Insert(""); }
            if (input.GetKeyDown(KeyCode.V) && !ReadOnly)
            {
                var clip = input.GetClipboardText();
                if (!string.IsNullOrEmpty(clip)) Insert(clip);
            }
        }

        if (Repeats(input, KeyCode.Backspace) && !ReadOnly)
        {
            if (HasSelection) Insert("");
            else if (_caret > 0)
            {
                // Snapping removes a surrogate pair whole: for "a" plus a pair with the caret at
                // 3, index 2 is a low half, so the cut starts at 1 and takes two units.
                int from = SnapIndex(_caret - 1);
                SetValueAt(_value.Remove(from, _caret - from), from);
            }
        }
        if (Repeats(input, KeyCode.Delete) && !ReadOnly)
        {
            if (HasSelection) Insert("");
            else if (_caret < _value.Length)
            {
                // Takes two units when the caret stands before a surrogate pair, so no lone half
                // is left behind.
                int to = _caret + (char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length ? 2 : 1);
                SetValueAt(_value.Remove(_caret, to - _caret), _caret);
            }
        }
        // Without Shift, an arrow first collapses a selection to its near edge instead of stepping
        // from the caret.
        if (Repeats(input, KeyCode.LeftArrow)) Move(HasSelection && !shift ? SelectionStart : StepBack(_caret), shift);
        if (Repeats(input, KeyCode.RightArrow)) Move(HasSelection && !shift ? SelectionEnd : StepForward(_caret), shift);
        if (input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (input.GetKeyDown(KeyCode.End)) Move(_value.Length, shift);

        var typed = input.InputString;
        // Skipped while Ctrl is held, so shortcut letters do not end up in the text. Running last,
        // typed text lands after any deletion or caret move of the same update.
        if (!ctrl && !ReadOnly && !string.IsNullOrEmpty(typed)) Insert(typed);
    }

    void e_ConsumeEscape() => EventSystem.Current?.ConsumeEscape();

    /// <summary>
    /// True on the press, then again while the key is held. A press at 10.00 fires at once, next on
    /// the first call from 10.45, then no sooner than 0.04 seconds after each firing; a late call
    /// yields one step, not several.
    /// </summary>
    bool Repeats(InputState input, KeyCode key)
    {
        float now = Bolterra.Engine.Timing.Time.UnscaledElapsed;
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + RepeatDelay; return true; }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + RepeatInterval; return true; }
        return false;
    }

    void Move(int to, bool extend)
    {
        _caret = SnapIndex(Math.Clamp(to, 0, _value.Length));
        if (!extend) _anchor = _caret;
        Touch();
    }

    int StepBack(int i) => i <= 0 ? 0 : SnapIndex(i - 1);
    int StepForward(int i) => i >= _value.Length ? _value.Length : (char.IsHighSurrogate(_value[i]) && i + 1 < _value.Length ? i + 2 : i + 1);

    /// <summary>Never between the halves of a surrogate pair.</summary>
    int SnapIndex(int i) => i > 0 && i < _value.Length && char.IsLowSurrogate(_value[i]) && char.IsHighSurrogate(_value[i - 1]) ? i - 1 : i;

    /// <summary>Replaces the selection with <paramref name="text"/> (cleaned, cut to the limit).</summary>
    public void Insert(string text)
    {
        var clean = Clean(text);
        int s = SelectionStart, e = SelectionEnd;
        // Length that stays once the selection is gone. With a limit of 10, 8 characters and 3
        // selected, 5 stay and there is room for 5 new ones.
        var rest = _value.Length - (e - s);
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - rest);
            if (clean.Length > room)
            {
                int cut = room;
                // A cut just after a high surrogate would split a pair, so that half is dropped
                // too.
                if (cut > 0 && char.IsHighSurrogate(clean[cut - 1])) cut--;
                clean = clean[..cut];
            }
        }
        // Empty text with a selection goes on, which is how deletion and cut work.
        if (clean.Length == 0 && s == e) return;
        SetValueAt(_value[..s] + clean + _value[e..], s + clean.Length);
    }

    /// <summary>
    /// Takes text that is already cleaned and limited. The event fires last, and also when the new
    /// text equals the old.
    /// </summary>
    void SetValueAt(string value, int caret)
    {
        _value = value;
        _caret = _anchor = Math.Clamp(caret, 0, _value.Length);
        UpdateDisplay();
        Touch();
        OnValueChanged.Invoke(_value);
    }

    string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        int cut = CharacterLimit;
        // The limit is at least 1 here, so the index is valid; the result may be one unit shorter
        // than the limit.
        if (char.IsHighSurrogate(v[cut - 1])) cut--;
        return v[..cut];
    }

    /// <summary>One line of printable text, cleaned as every shown name is.</summary>
    static string Clean(string s) => RichText.CleanName(s);

    void Touch()
    {
        // Restarting the blink keeps the caret visible right after a move or an edit.
        _blinkStart = Bolterra.Engine.Timing.Time.UnscaledElapsed;
        KeepCaretInView();
    }

    void UpdateDisplay()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _value;
            // These label settings are written again on each refresh, so changes made to them
            // elsewhere do not last.
            TextComponent.OwnerField = this;
            TextComponent.RichText = false;
            TextComponent.Overflow = TextOverflow.Clip;
        }
        if (Placeholder != null) Placeholder.Enabled = _value.Length == 0;
        KeepCaretInView();
    }

    void KeepCaretInView()
    {
        var text = TextComponent;
        if (text == null || Host == null) return;
        var frame = text.RectTransform.ComputeFrame();
        float w = frame.Screen.Width;
        if (w <= 0) return;
        var layout = text.GetLayout();
        float caretX = layout.CharX[Math.Min(_caret, layout.CharX.Count - 1)];
        float end = layout.CharX[^1];
        float caretW = CaretWidth * frame.Scale.X;
        float scroll = text.ScrollX;
        // Scrolls just far enough: with width 100, caret width 3 and the caret at 250, scroll
        // becomes 153. Moving the caret back to 100 then sets it to 100.
        if (caretX - scroll > w - caretW) scroll = caretX - w + caretW;
        if (caretX - scroll < 0) scroll = caretX;
        // Pulls the text back after a deletion so no needless gap stays at the right; text that
        // fits gets scroll 0.
        scroll = Math.Clamp(scroll, 0, Math.Max(0, end + caretW - w));
        text.ScrollX = scroll;
    }

    /// <summary>The character boundary nearest to a screen point.</summary>
    public int IndexAt(Vector2 screen)
    {
        var text = TextComponent;
        if (text == null || _value.Length == 0) return _value.Length;
        var rect = text.RectTransform.ScreenRect;
        var layout = text.GetLayout();
        // Adding the scroll turns the point into the label's text coordinates, in which CharX is
        // measured.
        float x = screen.X - rect.XMin + text.ScrollX;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i <= _value.Length && i < layout.CharX.Count; i++)
        {
            if (i > 0 && i < _value.Length && char.IsLowSurrogate(_value[i])) continue;
            float d = MathF.Abs(layout.CharX[i] - x);
            // A tie keeps the lower index: with boundaries 0, 10 and 20, x = 15 gives 1 and x = 16
            // gives 2.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    internal Rect CaretRect(TextLayout layout, Rect box, float unit)
    {
        float x = layout.CharX[Math.Min(_caret, layout.CharX.Count - 1)] - (TextComponent?.ScrollX ?? 0);
        // With no lines, one is built from the box height so an empty field still has a caret.
        var line = layout.Lines.Count > 0 ? layout.Lines[0] : new TextLine(0, 0, 0, 0, 0, box.Height, box.Height);
        float top = box.YMax - line.Y;
        float w = MathF.Max(1f, CaretWidth * unit);
        // Keeps the whole caret inside the box, even at either end of the text.
        x = Math.Clamp(x, 0, MathF.Max(0, box.Width - w));
        return new Rect(box.XMin + x, top - line.InkHeight, w, line.InkHeight);
    }

    internal IEnumerable<Rect> SelectionRects(TextLayout layout, Rect box)
    {
        // One line of text needs at most one rectangle. Its ends are not clamped to the box, so
        // scrolled text can give edges outside it.
        if (!HasSelection || layout.CharX.Count == 0) yield break;
        float scroll = TextComponent?.ScrollX ?? 0;
        int n = layout.CharX.Count - 1;
        float x0 = layout.CharX[Math.Min(SelectionStart, n)] - scroll;
        float x1 = layout.CharX[Math.Min(SelectionEnd, n)] - scroll;
        var line = layout.Lines.Count > 0 ? layout.Lines[0] : new TextLine(0, 0, 0, 0, 0, box.Height, box.Height);
        float top = box.YMax - line.Y;
        yield return Rect.FromMinMax(box.XMin + x0, top - line.InkHeight, box.XMin + x1, top);
    }
}

/*
 * Holds a string and an insertion index, edits both from the frame's keyboard input, and mirrors
 * the string into a label. Focus comes from a click, a selection or a direct call, all through
 * ActivateInputField, and ends in Unfocus, which also gives up the selection. While focused,
 * OnFrame applies typed text, then deletions, then caret moves, raises the change event, and last
 * handles Enter and Escape. Assignments from code go through SetText instead, which applies the
 * same character limit. PlaceCaret builds the caret box when first needed and positions it from
 * measured text widths.
 */
using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it; while focused it takes typed characters (up to
/// <see cref="CharacterLimit"/>; 0 is no limit), Backspace and Delete, Left, Right, Home and End move the caret,
/// Enter submits and Escape leaves. Its label shows the text, or the placeholder while the text is empty.
/// While it has focus <see cref="InputState.TextFieldHasFocus"/> is set, so game keys stay quiet.
/// </summary>
public class TextField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private string _text = string.Empty;
    /// <summary>
    /// Insertion index between characters, kept within 0 and _text.Length; Insert, Remove and the
    /// slice in PlaceCaret throw outside that range.
    /// </summary>
    private int _caret;
    private bool _focused;
    private SceneObject? _caretObject;
    private RoundedBox? _caretBox;
    private double _blinkStart;

    public Label? TextComponent;
    /// <summary>Shown while the text is empty: a label, or any graphic.</summary>
    public Graphic? Placeholder;
    public int CharacterLimit;
    public Color CaretColor = new(0.15f, 0.15f, 0.2f);
    public float CaretWidth = 2f;
    /// <summary>Seconds per caret blink (on then off); 0 keeps it on.</summary>
    public float CaretBlinkRate = 0.85f;

    public UIEvent<string> OnValueChanged = new();
    /// <summary>Raised by Enter with the text.</summary>
    public UIEvent<string> OnSubmit = new();
    /// <summary>Raised whenever focus is lost (after a submit too).</summary>
    public UIEvent<string> OnEndEdit = new();

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null counts as empty and an overlong value is cut: with a limit of 3, "abcd" becomes "abc".
    /// If that equals the current text, the label is refreshed but no event is raised.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { ShowText(); return; }
        _text = value;
        // A shorter text can leave the caret past its end: caret 5 with the new text "ab" moves to
        // 2.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // Disabling drops focus without raising OnEndEdit, unlike the other ways of losing it.
        if (_focused) Unfocus(false);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void OnSelect()
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void OnDeselect()
    {
        if (_focused) Unfocus(true);
    }

    /// <summary>Takes focus with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        // Activating a field that already has focus keeps its caret and blink phase. _focused is
        // set before SetSelected below, so a nested OnSelect would not move the caret again.
        if (!_focused)
        {
            _focused = true;
            _caret = _text.Length;
            _blinkStart = Runtime.Current.RealTime;
        }
        Runtime.Current.Input.TextFieldHasFocus = true;
        var system = UIEventSystem.Current;
        if (system is not null && system.CurrentSelected != SceneObject) system.SetSelected(SceneObject);
        ShowText();
    }

    public void DeactivateInputField()
    {
        if (_focused) Unfocus(true);
    }

    private void Unfocus(bool notify)
    {
        // Cleared before the selection is, so an OnDeselect arriving from SetSelected finds the
        // field unfocused and OnEndEdit is not raised twice.
        _focused = false;
        Runtime.Current.Input.TextFieldHasFocus = false;
        var system = UIEventSystem.Current;
        if (system is not null && system.CurrentSelected == SceneObject) system.SetSelected(null);
        ShowText();
        if (notify) OnEndEdit.Invoke(_text);
    }

    protected internal override void OnFrame()
    {
        if (!_focused) { HideCaret(); return; }
        var input = Runtime.Current.Input;
        if (!IsInteractable()) { Unfocus(true); return; }
        var typed = input.TypedText;
        var changed = false;
        if (typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                if (char.IsControl(ch)) continue;
                // The limit is checked per character, so the part of the typed text that still
                // fits is kept and the rest dropped.
                if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
                _text = _text.Insert(_caret, ch.ToString());
                _caret++;
                changed = true;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            changed = true;
        }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            changed = true;
        }
        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        // One event covers the whole frame's edits, and restarting the blink makes the caret
        // visible right after an edit.
        if (changed)
        {
            _blinkStart = Runtime.Current.RealTime;
            ShowText();
            OnValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            // OnSubmit comes before OnEndEdit, and both pass _text as it stands then, including
            // any change made by a listener.
            OnSubmit.Invoke(_text);
            Unfocus(true);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Unfocus(true);
            return;
        }
        // Set again each focused frame, because another field's Unfocus clears this shared flag.
        input.TextFieldHasFocus = true;
        PlaceCaret();
    }

    private void ShowText()
    {
        if (TextComponent.Live() is { } label) label.Text = _text;
        if (Placeholder.Live() is { } ph && ph.IsAttached) ph.Enabled = _text.Length == 0;
        if (!_focused) HideCaret();
    }

    private void HideCaret()
    {
        if (_caretObject.Live() is { } c && c.ActiveSelf) c.SetActive(false);
    }

    // The caret is a thin box under the label, placed after the measured text before it.
    private void PlaceCaret()
    {
        var label = TextComponent.Live();
        if (label is null) return;
        if (_caretObject.Live() is null)
        {
            _caretObject = new SceneObject("Caret", label.Transform.Parent ?? label.Transform);
            _caretBox = _caretObject.AddComponent<RoundedBox>();
            _caretBox.CornerRadius = 0f;
            _caretBox.RaycastTarget = false;
        }
        // The caret shows for the first 60% of each period: at 0.85 seconds, about 0.51 on and
        // 0.34 off.
        var blinkOn = CaretBlinkRate <= 0f || (Runtime.Current.RealTime - _blinkStart) % CaretBlinkRate < CaretBlinkRate * 0.6f;
        if (_caretObject!.ActiveSelf != blinkOn) _caretObject.SetActive(blinkOn);
        if (!blinkOn) return;
        var fonts = UIFonts.Service;
        var size = label.DrawnFontSize;
        var before = fonts.Measure(label.ActiveFont, _caret == _text.Length ? _text : _text[.._caret], size).X;
        var full = fonts.Measure(label.ActiveFont, _text, size).X;
        var lr = label.RectTransform;
        var r = lr.Rect;
        // The alignment's remainder by 3 gives the share of free width left of the text: 0, 0.5 or
        // 1. With XMin -100, width 200, text width 80, share 0.5 and 30 before the caret, x is
        // -100 + 60 + 30 = -10.
        var align = (int)label.Alignment % 3 * 0.5f;
        var x = r.XMin + (r.Width - full) * align + before;
        var lineHeight = fonts.LineHeight(label.ActiveFont, size);
        var caret = _caretBox!.RectTransform;
        caret.AnchorMin = caret.AnchorMax = new Vector2(0.5f, 0.5f);
        caret.Pivot = new Vector2(0.5f, 0.5f);
        caret.SizeDelta = new Vector2(CaretWidth, lineHeight * 0.9f);
        var labelLocal = new Vector2(lr.Transform.LocalPosition.X, lr.Transform.LocalPosition.Y);
        // x is relative to the label's pivot. Adding the label's local position makes it relative
        // to the parent's pivot, and subtracting the parent's centre makes it relative to the
        // caret's centred anchors.
        caret.AnchoredPosition = labelLocal - (caret.ParentUIRect?.Rect.Center ?? Vector2.Zero) + new Vector2(x, r.Center.Y);
        _caretBox.Color = CaretColor;
        // Siblings are drawn in order, so the last one lies on top of the label.
        caret.Transform.SetAsLastSibling();
    }
}

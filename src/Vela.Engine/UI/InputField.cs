/*
 * Holds an editable string and a caret, and mirrors them into a text component, a placeholder and
 * a blinking caret. `EventSystem` drives it: a press asks for focus, the event system answers
 * through `OnFocus`, and keys and text arrive until `OnBlur`. Edits pass through `SetText`, which
 * enforces the limit, clamps the caret, refreshes the display and then raises the change event.
 * Caret indexes refer to the value, not to the displayed text, so a masked field has to convert
 * them before measuring.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vela.Engine;

/// <summary>
/// `Password` changes only what is displayed; `Text` and the events still carry the plain value.
/// </summary>
public enum InputContentType { Standard, Password }

/// <summary>
/// A single-line text field: focused by a press on it, edited with typed text, Backspace, Delete, arrows,
/// Home and End, Ctrl+V pastes from the loop's <see cref="IClipboard"/>. Enter or losing focus ends the edit.
/// It shows its value (masked for passwords) in <see cref="TextComponent"/>, and <see cref="Placeholder"/>
/// while the value is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardFocusable, IDrawAfterChildren
{
    /// <summary>
    /// Length of one blink phase: the caret is shown for this long, then hidden for as long.
    /// </summary>
    private const float BlinkSeconds = 0.5f;

    private string _text = "";
    /// <summary>
    /// An index in UTF-16 units from 0 to `_text.Length`. Code that changes the text has to keep it
    /// in that range.
    /// </summary>
    private int _caret;
    private int _characterLimit;
    private InputContentType _contentType;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private double _blinkStart;
    private bool _caretShown;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the value when the edit ends (Enter, or focus moves away).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The value.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Most characters the value may hold; 0: no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // The limit counts UTF-16 units, so a character stored as a surrogate pair uses two.
            // Lowering it below the current length cuts the value and raises `OnValueChanged`.
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; Refresh(); }
    }

    public char AsteriskChar { get; set; } = '*';

    public bool ReadOnly { get; set; }

    /// <summary>Shows the value; it gets a <see cref="RectMask"/> so a long value stays inside the field.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null && value.Owner.GetComponent<RectMask>() == null) value.Owner.AddComponent<RectMask>();
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public Color CaretColor { get; set; } = new(50, 50, 50);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Index in the value before which the caret sits.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = ClampCaret(value); RestartBlink(); }
    }

    public bool IsFocused { get; private set; }

    /// <summary>What the text component shows: the value, or one mask character per character for passwords.</summary>
    public string DisplayText => _contentType == InputContentType.Password ? new string(AsteriskChar, new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>
    /// Only asks the event system for focus; `IsFocused` turns true when that calls `OnFocus` back.
    /// Without a loop nothing happens.
    /// </summary>
    public void Focus()
    {
        if (Loop is { } loop) EventSystem.Of(loop).SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused && Loop is { } loop) EventSystem.Of(loop).SetFocus(null);
    }

    /// <summary>
    /// Empty on purpose of the interface alone: implementing it makes the field itself a click
    /// target when `EventSystem` looks for one.
    /// </summary>
    public void OnPointerClick(PointerEventData data) { }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != 0 || !IsInteractable()) return;
        // Focus comes first because `OnFocus` puts the caret at the end, and the next line then
        // moves it to the pressed spot. If the field already has focus, only the caret moves.
        Focus();
        _caret = CaretFromPixel(data.Position);
        RestartBlink();
    }

    void IKeyboardFocusable.OnFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>
    /// `IsFocused` is cleared before `OnEndEdit`, so its handlers see a field that is no longer
    /// being edited. The event is raised even if the value did not change.
    /// </summary>
    void IKeyboardFocusable.OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _caretShown = false;
        MarkChanged();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Arrows, Home and End also work in a read-only field; only the editing keys check `ReadOnly`.
    /// </summary>
    void IKeyboardFocusable.OnKey(Key key, KeyModifiers modifiers)
    {
        if (!IsInteractable()) return;
        switch (key)
        {
            case Key.Backspace when !ReadOnly && _caret > 0:
            {
                var start = PreviousBoundary(_caret);
                var next = _text.Remove(start, _caret - start);
                // Must be set before `SetText`, which only clamps it. In "abcd" with the caret at
                // 2, the result is "acd" with the caret at 1; clamping alone would leave it at 2,
                // behind the "c".
                _caret = start;
                SetText(next, notify: true);
                break;
            }
            case Key.Delete when !ReadOnly && _caret < _text.Length:
                SetText(_text.Remove(_caret, NextBoundary(_caret) - _caret), notify: true);
                break;
            case Key.Left: _caret = PreviousBoundary(_caret); break;
            case Key.Right: _caret = NextBoundary(_caret); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.V when (modifiers & KeyModifiers.Control) != 0 && !ReadOnly:
                // Without a loop, a clipboard or clipboard text this inserts an empty string,
                // which changes nothing.
                Insert(Loop?.GetService<IClipboard>()?.GetText() ?? "");
                break;
            case Key.Enter:
                Blur();
                return;
        }
        RestartBlink();
    }

    void IKeyboardFocusable.OnText(string text)
    {
        if (!IsInteractable() || ReadOnly) return;
        Insert(text);
        RestartBlink();
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled field gives up focus, so it gets no more keys and its edit ends with
        // `OnEndEdit`.
        Blur();
    }

    protected internal override void Update()
    {
        if (!IsFocused || Loop is not { } loop) return;
        // Even phases show the caret. With a start at 10.0 s, 10.3 gives phase 0 (shown), 10.7
        // phase 1 (hidden) and 11.1 phase 2 (shown).
        var shown = (int)((loop.Clock.TimeSinceStart - _blinkStart) / BlinkSeconds) % 2 == 0;
        // A change is marked only when the phase flips, not on each update.
        if (shown == _caretShown) return;
        _caretShown = shown;
        MarkChanged();
    }

    /// <summary>Inserts at the caret, dropping line breaks and control characters, within the character limit.</summary>
    private void Insert(string input)
    {
        var clean = new StringBuilder();
        foreach (var rune in input.EnumerateRunes())
            if (!Rune.IsControl(rune)) clean.Append(rune.ToString());
        var add = clean.ToString();
        if (_characterLimit > 0)
        {
            // With a limit of 5 and the value "abc", pasting "wxyz" leaves room for 2 and inserts
            // "wx". A full field ignores the input.
            var room = _characterLimit - _text.Length;
            if (room <= 0) return;
            add = CutAt(add, room);
        }
        if (add.Length == 0) return;
        var next = _text.Insert(_caret, add);
        // The caret may briefly exceed the old length; `SetText` clamps it against the new one.
        _caret += add.Length;
        SetText(next, notify: true);
    }

    /// <summary>
    /// Null becomes an empty string and line breaks are removed; other control characters are
    /// filtered only in `Insert`. A value that ends up equal to the current one returns without
    /// refresh or event. The event comes last, so handlers see the value, caret and display already
    /// in step.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = CutAt(value, _characterLimit);
        if (value == _text) return;
        _text = value;
        _caret = ClampCaret(_caret);
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>The longest prefix of at most <paramref name="max"/> UTF-16 units that does not split a character.</summary>
    private static string CutAt(string s, int max)
    {
        if (s.Length <= max) return s;
        var end = max;
        // If the cut would fall between the halves of a surrogate pair, the whole pair goes. One
        // letter followed by a pair, cut at 2, leaves just the letter.
        if (end > 0 && char.IsHighSurrogate(s[end - 1])) end--;
        return s[..end];
    }

    private int ClampCaret(int c) => Math.Clamp(c, 0, _text.Length);

    /// <summary>
    /// Steps back over a surrogate pair as one character. Combining marks are separate steps,
    /// though the password mask counts them with their base character.
    /// </summary>
    private int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        return i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        return i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>
    /// Starts a new shown phase, so the caret is visible right after a move or an edit instead of
    /// possibly being in its hidden half.
    /// </summary>
    private void RestartBlink()
    {
        _blinkStart = Loop?.Clock.TimeSinceStart ?? 0;
        _caretShown = IsFocused;
        KeepCaretInView();
        MarkChanged();
    }

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Content = DisplayText;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
        KeepCaretInView();
        MarkChanged();
    }

    /// <summary>Scrolls a left-aligned value that is wider than its field so the caret stays visible.</summary>
    private void KeepCaretInView()
    {
        if (_textComponent is not { } t || t.OwnerOrNull == null) return;
        if (t.Alignment != HorizontalAlign.Left)
        {
            t.HorizontalOffset = 0;
            return;
        }
        var width = t.Rect.LocalRect.Width;
        var shown = DisplayText;
        var full = shown.Length == 0 ? 0 : t.Font.Measure(shown, t.FontSize, t.CharacterSpacing).X;
        var prefix = shown[..Math.Min(shown.Length, DisplayIndex(_caret))];
        var caretX = prefix.Length == 0 ? 0 : t.Font.Measure(prefix, t.FontSize, t.CharacterSpacing).X;
        var offset = t.HorizontalOffset;
        // For a width of 100, a caret width of 3 and a caret at 150, the offset goes from 0 to 53,
        // which puts the caret at the right edge. Moving it to 0 then brings the offset back to 0.
        if (caretX - offset > width - CaretWidth) offset = caretX - width + CaretWidth;
        if (caretX - offset < 0) offset = caretX;
        // After a deletion this pulls the text back, so no more empty space than the caret needs
        // is left at the right. Text that fits gets offset 0.
        offset = Math.Clamp(offset, 0, Math.Max(0, full - width + CaretWidth));
        t.HorizontalOffset = offset;
    }

    /// <summary>Display index of a caret at value index <paramref name="caret"/>.</summary>
    private int DisplayIndex(int caret) =>
        _contentType == InputContentType.Password ? new StringInfo(_text[..caret]).LengthInTextElements : caret;

    /// <summary>The caret's x in the text component's own space.</summary>
    private float CaretLocalX(Text t, int caret)
    {
        var shown = DisplayText;
        var origin = t.LineOrigin(0);
        var prefix = shown[..Math.Min(shown.Length, DisplayIndex(caret))];
        return origin.X + (prefix.Length == 0 ? 0 : t.Font.Measure(prefix, t.FontSize, t.CharacterSpacing).X);
    }

    /// <summary>
    /// Measures the caret's x at each character boundary and takes the nearest. With boundaries at
    /// 0, 10 and 20, a press at 13 has distances 13, 3 and 7 and gives index 1. On a tie the
    /// earlier index wins. The vertical position is ignored.
    /// </summary>
    private int CaretFromPixel(Vector2 pixel)
    {
        if (_textComponent == null) return _text.Length;
        var p = _textComponent.Rect.WorldToLocal(pixel);
        var best = _text.Length;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i = NextBoundary(i))
        {
            var d = MathF.Abs(CaretLocalX(_textComponent, i) - p.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
            // `NextBoundary` returns the length again at the end, so without this break the loop
            // would never finish.
            if (i == _text.Length) break;
        }
        return best;
    }

    /// <summary>
    /// Draws the caret above the text, one line high, at the same x that `CaretFromPixel` uses for
    /// hits. Its alpha is scaled by the builder's, so it fades with its canvas groups.
    /// </summary>
    void IDrawAfterChildren.BuildAfterChildren(DrawListBuilder b)
    {
        if (!IsFocused || !_caretShown || _textComponent == null) return;
        var t = _textComponent;
        var m = t.Rect.WorldMatrix;
        var x = CaretLocalX(t, _caret);
        var origin = t.LineOrigin(0);
        var h = t.Font.LineHeight(t.FontSize);
        var local = new RectF(x, origin.Y, CaretWidth, h);
        var bounds = local.Transform(m);
        if (b.IsVisible(bounds)) b.FillRect(bounds, CaretColor.WithAlpha(CaretColor.Alpha * b.Alpha));
    }
}

/// <summary>A component that draws on top of its object's children (an input field's caret).</summary>
public interface IDrawAfterChildren
{
    void BuildAfterChildren(DrawListBuilder builder);
}

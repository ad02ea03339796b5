using System.Globalization;
using EngineCore;

namespace UiKit;

/// <summary>A one-line text box the player types into: a click focuses it and puts the caret there, typing inserts
/// at the caret (replacing a selection), and the keys edit — Backspace, Delete, arrows and Home/End (with Shift to
/// select), Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V (paste), Return to confirm, Escape to leave.</summary>
/// <remarks>Main thread only. Positions count UTF-16 units but always fall between whole characters. Held editing
/// keys repeat. <see cref="OnChanged"/> follows each edit by the player; setting <see cref="Text"/> raises nothing.</remarks>
public class GTextInput : GObject
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatEvery = 0.04f;

    private string _text = "";
    private int[] _bounds = [0];
    private int _caret;
    private int _anchor;
    private float _scrollX;
    private KeyCode _repeatKey;
    private float _repeatAt;
    private float _focusTime;

    /// <summary>The text in the box.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? ""));
            Reindex();
            _caret = _anchor = _text.Length;
        }
    }

    /// <summary>Shown in <see cref="PromptColor"/> while the box is empty.</summary>
    public string PromptText { get; set; } = "";

    /// <summary>The most characters the box takes; 0 sets no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Whether the player may change the text.</summary>
    public bool Editable { get; set; } = true;

    /// <summary>The font (null: the default font).</summary>
    public Font? Font { get; set; }

    /// <summary>Glyph height.</summary>
    public float FontSize { get; set; } = 30f;

    /// <summary>The text's colour.</summary>
    public Color TextColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>The prompt's colour.</summary>
    public Color PromptColor { get; set; } = new(0.6f, 0.63f, 0.68f);

    /// <summary>The box's fill.</summary>
    public Color FillColor { get; set; } = Color.White;

    /// <summary>The box's outline.</summary>
    public Color LineColor { get; set; } = new(0.78f, 0.8f, 0.84f);

    /// <summary>The outline while the box has the keys.</summary>
    public Color FocusLineColor { get; set; } = new Color32(0x2F, 0x80, 0xED);

    /// <summary>Outline width.</summary>
    public float LineSize { get; set; } = 2f;

    /// <summary>Corner radius of the box.</summary>
    public float CornerRadius { get; set; } = 14f;

    /// <summary>Space between the box's sides and the text.</summary>
    public float Padding { get; set; } = 20f;

    /// <summary>The colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.18f, 0.5f, 0.93f, 0.3f);

    /// <summary>The caret's colour.</summary>
    public Color CaretColor { get; set; } = new Color32(0x2F, 0x80, 0xED);

    /// <summary>Whether the box has the keys.</summary>
    public bool IsFocused => GRoot.Instance.Focus == this;

    /// <summary>Where the caret stands, from 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Where the selection begins.</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    /// <summary>How many UTF-16 units are selected.</summary>
    public int SelectionLength => Math.Abs(_caret - _anchor);

    /// <summary>The selected text.</summary>
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>The player changed the text.</summary>
    public EventListener OnChanged => Listener("onChanged");

    /// <summary>The box got the keys.</summary>
    public EventListener OnFocusIn => Listener("onFocusIn");

    /// <summary>The box lost the keys.</summary>
    public EventListener OnFocusOut => Listener("onFocusOut");

    /// <summary>The player pressed Return in the box.</summary>
    public EventListener OnSubmit => Listener("onSubmit");

    /// <summary>Gives the box the keys, caret at the end.</summary>
    public void RequestFocus() => GRoot.Instance.SetFocus(this);

    /// <summary>Selects part of the text (snapped to whole characters); the caret goes to its end.</summary>
    public void SetSelection(int start, int length)
    {
        start = Math.Clamp(start, 0, _text.Length);
        _anchor = Snap(start);
        _caret = Snap(Math.Clamp(start + Math.Max(0, length), 0, _text.Length));
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() => SetSelection(0, _text.Length);

    /// <summary>Puts text in place of the selection (or at the caret), as typing does, within the length limit.</summary>
    public void ReplaceSelection(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var insert = Clean(value);
        var start = SelectionStart;
        var rest = _text.Remove(start, SelectionLength);
        if (MaxLength > 0)
        {
            var room = MaxLength - new StringInfo(rest).LengthInTextElements;
            insert = room <= 0 ? "" : Take(insert, room);
        }
        _text = rest.Insert(start, insert);
        Reindex();
        _caret = _anchor = start + insert.Length;
    }

    /// <summary>Pastes the clipboard's text at the caret.</summary>
    public void Paste()
    {
        if (!Editable) return;
        Edit(() => ReplaceSelection(Clipboard.Text));
    }

    /// <summary>Copies the selection to the clipboard.</summary>
    public void Copy()
    {
        if (SelectionLength > 0) Clipboard.Text = SelectedText;
    }

    /// <summary>Moves the selection to the clipboard.</summary>
    public void Cut()
    {
        if (SelectionLength == 0 || !Editable) return;
        Copy();
        Edit(() => ReplaceSelection(""));
    }

    /// <summary>The box gained or lost the keys.</summary>
    internal void FocusChanged(bool focused)
    {
        if (focused)
        {
            _caret = _anchor = _text.Length;
            _focusTime = Time.UnscaledTime;
            OnFocusIn.Call();
        }
        else
        {
            _anchor = _caret;
            _repeatKey = KeyCode.None;
            OnFocusOut.Call();
        }
    }

    /// <summary>This frame's typing and editing keys; called by the root while the box has the keys.</summary>
    internal void HandleKeys()
    {
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) Cut();
            if (Input.GetKeyDown(KeyCode.V)) Paste();
        }
        else if (Input.InputString.Length > 0 && Editable)
        {
            var typed = Input.InputString;
            Edit(() => ReplaceSelection(typed));
        }
        foreach (var key in EditKeys)
        {
            if (Input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatAt = Time.UnscaledTime + RepeatDelay;
                EditKey(key, shift, ctrl);
            }
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else if (Time.UnscaledTime >= _repeatAt)
            {
                _repeatAt += RepeatEvery;
                EditKey(_repeatKey, shift, ctrl);
            }
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            OnSubmit.Call();
            GRoot.Instance.SetFocus(null);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            GRoot.Instance.SetFocus(null);
        }
    }

    [ProcessConstant("a fixed table of editing keys")]
    private static readonly KeyCode[] EditKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    private void EditKey(KeyCode key, bool shift, bool ctrl)
    {
        switch (key)
        {
            case KeyCode.Backspace when Editable:
                if (SelectionLength == 0 && _caret > 0) _anchor = ctrl ? WordStart(_caret) : Previous(_caret);
                if (SelectionLength > 0) Edit(() => ReplaceSelection(""));
                break;
            case KeyCode.Delete when Editable:
                if (SelectionLength == 0 && _caret < _text.Length) _anchor = ctrl ? WordEnd(_caret) : Next(_caret);
                if (SelectionLength > 0) Edit(() => ReplaceSelection(""));
                break;
            case KeyCode.LeftArrow:
                MoveCaret(SelectionLength > 0 && !shift ? SelectionStart : ctrl ? WordStart(_caret) : Previous(_caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(SelectionLength > 0 && !shift ? SelectionStart + SelectionLength : ctrl ? WordEnd(_caret) : Next(_caret), shift);
                break;
            case KeyCode.Home:
                MoveCaret(0, shift);
                break;
            case KeyCode.End:
                MoveCaret(_text.Length, shift);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
        _focusTime = Time.UnscaledTime;
    }

    private void Edit(Action change)
    {
        var before = _text;
        change();
        _focusTime = Time.UnscaledTime;
        if (_text != before) OnChanged.Call();
    }

    protected override void OnTouchBeginDefault(EventContext context)
    {
        var index = IndexAt(context.Position);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        MoveCaret(index, shift);
    }

    protected override void OnTouchMoveDefault(EventContext context) => MoveCaret(IndexAt(context.Position), extend: true);

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        var focused = IsFocused;
        var box = t.MapRect(0f, 0f, Width, Height);
        Skin.Box(box, CornerRadius, FillColor, focused ? FocusLineColor : LineColor, LineSize, alpha, t.Scale.X);
        var font = Font ?? EngineCore.Font.Default;
        var inner = Width - 2 * Padding;
        if (inner <= 0f) return;
        var caretX = Measure(0, _caret);
        if (caretX - _scrollX > inner) _scrollX = caretX - inner;
        if (caretX < _scrollX) _scrollX = caretX;
        if (_text.Length == 0) _scrollX = 0f;
        var top = (Height - FontSize) / 2f;
        var clip = t.MapRect(Padding - 2f, 0f, inner + 4f, Height);
        Drawing.BeginClip(clip);
        try
        {
            var left = Padding - _scrollX;
            if (focused && SelectionLength > 0)
            {
                var x0 = Measure(0, SelectionStart);
                var x1 = Measure(0, SelectionStart + SelectionLength);
                Drawing.DrawRectangle(t.MapRect(left + x0, top - FontSize * 0.1f, x1 - x0, FontSize * 1.25f), Skin.Fade(SelectionColor, alpha));
            }
            var size = FontSize * t.Scale.Y;
            if (_text.Length > 0) Drawing.DrawText(_text, t.Map(left, top), size, Skin.Fade(TextColor, alpha), font);
            else if (PromptText.Length > 0) Drawing.DrawText(PromptText, t.Map(Padding, top), size, Skin.Fade(PromptColor, alpha), font);
            // The caret blinks, showing for the first half of every second after the last edit.
            if (focused && Editable && (Time.UnscaledTime - _focusTime) % 1.06f < 0.53f)
                Drawing.DrawRectangle(t.MapRect(left + caretX - 1f, top - FontSize * 0.08f, 2.5f, FontSize * 1.2f), Skin.Fade(CaretColor, alpha));
        }
        finally
        {
            Drawing.EndClip();
        }
    }

    private float Measure(int from, int to)
    {
        var font = Font ?? EngineCore.Font.Default;
        var width = 0f;
        for (var i = from; i < to;)
        {
            var rune = System.Text.Rune.GetRuneAt(_text, i);
            width += TextBlock.Advance(font, FontSize, rune.Value);
            i += rune.Utf16SequenceLength;
        }
        return width;
    }

    private int IndexAt(Vector2 screenPoint)
    {
        var x = GlobalToLocal(screenPoint).X - Padding + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var b in _bounds)
        {
            var d = MathF.Abs(Measure(0, b) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    private void Reindex() => _bounds = [.. StringInfo.ParseCombiningCharacters(_text), _text.Length];

    private int Snap(int position)
    {
        var best = 0;
        foreach (var b in _bounds)
            if (b <= position) best = b;
        return best;
    }

    private int Previous(int position)
    {
        var best = 0;
        foreach (var b in _bounds)
            if (b < position) best = b;
        return best;
    }

    private int Next(int position)
    {
        foreach (var b in _bounds)
            if (b > position) return b;
        return _text.Length;
    }

    private int WordStart(int position)
    {
        var p = Previous(position);
        while (p > 0 && char.IsWhiteSpace(_text[p])) p = Previous(p);
        while (p > 0 && !char.IsWhiteSpace(_text[Previous(p)])) p = Previous(p);
        return p;
    }

    private int WordEnd(int position)
    {
        var p = Next(position);
        while (p < _text.Length && !char.IsWhiteSpace(_text[p])) p = Next(p);
        while (p < _text.Length && char.IsWhiteSpace(_text[p])) p = Next(p);
        return p;
    }

    private string Limit(string value) => MaxLength > 0 ? Take(value, MaxLength) : value;

    private static string Take(string value, int elements)
    {
        var info = new StringInfo(value);
        return info.LengthInTextElements <= elements ? value : info.SubstringByTextElements(0, elements);
    }

    // One line: breaks become spaces, other control characters go.
    private static string Clean(string value)
    {
        if (!value.Any(char.IsControl)) return value;
        value = value.Replace("\r\n", "\n");
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}

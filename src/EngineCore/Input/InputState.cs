namespace EngineCore;

/// <summary>The input a backend saw for the current frame: keys and mouse buttons held, pressed and released,
/// the pointer, the wheel and the characters typed.</summary>
/// <remarks>Main thread only. A backend calls <see cref="BeginFrame"/> in its poll, then reports what it read.</remarks>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _heldBefore = new bool[KeySlots];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = string.Empty;

    /// <summary>The pointer in design pixels from the screen's top-left corner.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer is over the window now; false before any pointer was seen.</summary>
    public bool PointerInWindow { get; private set; }

    /// <summary>Wheel movement this frame (y: positive away from the player).</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string Typed => _typedText;

    /// <summary>Starts a new frame: what was held becomes the previous state; wheel and typing are cleared.</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _heldBefore, KeySlots);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Wheel = Vector2.Zero;
        if (_typed.Length > 0) _typed.Clear();
        _typedText = string.Empty;
    }

    /// <summary>Reports whether a key is held now.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < KeySlots) _held[(int)key] = held;
    }

    /// <summary>Reports whether a mouse button (0 left, 1 right, 2 middle) is held now.</summary>
    public void SetButton(int button, bool held)
    {
        if ((uint)button < 3) _buttons[button] = held;
    }

    /// <summary>Reports the pointer in design pixels from the top-left corner.</summary>
    public void SetPointer(Vector2 position) => PointerPosition = position;

    /// <summary>Reports whether the pointer is over the window.</summary>
    public void SetPointerInWindow(bool inside) => PointerInWindow = inside;

    /// <summary>Adds wheel movement for this frame.</summary>
    public void AddWheel(Vector2 delta) => Wheel += delta;

    /// <summary>Adds a typed character (a code point).</summary>
    public void AddTyped(int codePoint)
    {
        if (codePoint < 32 || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>Ends the backend's report: the typed text becomes readable.</summary>
    public void EndPoll() => _typedText = _typed.Length == 0 ? string.Empty : _typed.ToString();

    internal bool Held(KeyCode key) => (uint)key < KeySlots && _held[(int)key];

    internal bool Pressed(KeyCode key) => (uint)key < KeySlots && _held[(int)key] && !_heldBefore[(int)key];

    internal bool Released(KeyCode key) => (uint)key < KeySlots && !_held[(int)key] && _heldBefore[(int)key];

    internal bool ButtonHeld(int b) => (uint)b < 3 && _buttons[b];

    internal bool ButtonPressed(int b) => (uint)b < 3 && _buttons[b] && !_buttonsBefore[b];

    internal bool ButtonReleased(int b) => (uint)b < 3 && !_buttons[b] && _buttonsBefore[b];
}

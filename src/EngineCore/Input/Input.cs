namespace EngineCore;

/// <summary>Keyboard and mouse input of the current frame, as the backend read it at the frame's start.</summary>
/// <remarks>Main thread only. Values hold for the whole frame.</remarks>
public static class Input
{
    [ProcessConstant("the input of no backend, never written")]
    private static readonly InputState s_none = new();

    private static InputState State => Engine.CurrentOrNull?.Backend is { } b ? b.Input : s_none;

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => State.Held(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => State.Pressed(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => State.Released(key);

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.ButtonHeld(button);

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => State.ButtonPressed(button);

    /// <summary>Whether a mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => State.ButtonReleased(button);

    /// <summary>The pointer in screen (design) pixels from the bottom-left corner, as scene code expects.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var p = State.PointerPosition;
            return new Vector2(p.X, Screen.Height - p.Y);
        }
    }

    /// <summary>The pointer in GUI coordinates: design pixels from the top-left corner.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>Whether the pointer is over the window; a pointer outside (or never seen) still reports its last position.</summary>
    public static bool PointerInWindow => State.PointerInWindow;

    /// <summary>Wheel movement this frame (y positive when turned away from the player).</summary>
    public static Vector2 MouseScrollDelta => State.Wheel;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Typed;

    /// <summary>A named input axis; "Mouse ScrollWheel" is the wheel's movement this frame, 0.1 per notch.</summary>
    /// <exception cref="ArgumentException">The engine has no axis of that name.</exception>
    public static float GetAxis(string axisName) => axisName switch
    {
        // One wheel notch reads 0.1, as scene code written for engines expects.
        "Mouse ScrollWheel" => State.Wheel.Y * 0.1f,
        _ => throw new ArgumentException($"Input axis \"{axisName}\" is not set up; the engine has \"Mouse ScrollWheel\".", nameof(axisName)),
    };
}

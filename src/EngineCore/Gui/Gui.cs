namespace EngineCore;

/// <summary>Immediate-mode GUI: label, box, button and text field, called from <see cref="IGuiHandler.OnGui"/>.</summary>
/// <remarks>Main thread only. Coordinates are design pixels from the screen's top-left corner. Controls are told
/// apart by the order they are called in each frame, so a control's state follows it while that order holds.</remarks>
public static class Gui
{
    private static readonly List<ScriptComponent> s_handlers = [];
    private static int s_nextId;
    private static int s_active;
    private static int s_keyboard;

    /// <summary>Glyph height of controls whose style sets none.</summary>
    public const int DefaultFontSize = 24;

    /// <summary>The look of labels.</summary>
    [ProcessConstant("the default look of the immediate-mode controls, the same in every run")]
    public static GuiStyle LabelStyle { get; } = new();

    /// <summary>The look of boxes.</summary>
    [ProcessConstant("the default look of the immediate-mode controls, the same in every run")]
    public static GuiStyle BoxStyle { get; } = new() { Background = new Color(0f, 0f, 0f, 0.6f), Alignment = TextAnchor.UpperCenter };

    /// <summary>The look of buttons.</summary>
    [ProcessConstant("the default look of the immediate-mode controls, the same in every run")]
    public static GuiStyle ButtonStyle { get; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.28f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.4f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.18f, 1f),
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>The look of text fields.</summary>
    [ProcessConstant("the default look of the immediate-mode controls, the same in every run")]
    public static GuiStyle TextFieldStyle { get; } = new()
    {
        Background = new Color(0.1f, 0.1f, 0.1f, 0.9f),
        HoverBackground = new Color(0.15f, 0.15f, 0.15f, 0.95f),
        ActiveBackground = new Color(0.05f, 0.05f, 0.05f, 1f),
        Alignment = TextAnchor.MiddleLeft,
    };

    /// <summary>Draws a text.</summary>
    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        NextId();
        DrawContent(position, text, style ?? LabelStyle, Background.Normal);
    }

    /// <summary>Draws a box with a text.</summary>
    public static void Box(Rect position, string text, GuiStyle? style = null)
    {
        NextId();
        DrawContent(position, text, style ?? BoxStyle, Background.Normal);
    }

    /// <summary>Draws a button; true in the frame the pointer is released over it after being pressed on it.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        var id = NextId();
        var over = position.Contains(Input.PointerPosition);
        var clicked = false;
        if (over && Input.GetMouseButtonDown(0)) s_active = id;
        if (s_active == id && Input.GetMouseButtonUp(0))
        {
            s_active = 0;
            clicked = over;
        }
        DrawContent(position, text, style ?? ButtonStyle, s_active == id ? Background.Active : over ? Background.Hover : Background.Normal);
        return clicked;
    }

    /// <summary>Draws a one-line text field and returns its text after this frame's typing; a click focuses it,
    /// Return or Escape or a click elsewhere ends the focus; <paramref name="maxLength"/> below 0 sets no limit.</summary>
    public static string TextField(Rect position, string text, int maxLength = -1, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var id = NextId();
        var over = position.Contains(Input.PointerPosition);
        if (Input.GetMouseButtonDown(0)) s_keyboard = over ? id : s_keyboard == id ? 0 : s_keyboard;
        var focused = s_keyboard == id;
        if (focused)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
                text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text.Length - 2 : text.Length - 1)];
            var typed = Input.InputString;
            if (typed.Length > 0)
            {
                text += typed;
                if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
            }
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) s_keyboard = 0;
        }
        DrawContent(position, focused ? text + "|" : text, style ?? TextFieldStyle, focused ? Background.Active : over ? Background.Hover : Background.Normal);
        return text;
    }

    private enum Background { Normal, Hover, Active }

    private static int NextId() => ++s_nextId;

    private static void DrawContent(Rect position, string text, GuiStyle style, Background state)
    {
        var bg = state switch
        {
            Background.Active when style.ActiveBackground.A > 0f => style.ActiveBackground,
            Background.Hover when style.HoverBackground.A > 0f => style.HoverBackground,
            _ => style.Background,
        };
        if (bg.A > 0f) Drawing.DrawRectangleRounded(position, 4f, bg);
        if (string.IsNullOrEmpty(text)) return;
        var size = style.FontSize > 0 ? style.FontSize : DefaultFontSize;
        var measured = Drawing.MeasureText(text, size, style.Font);
        var inner = new Rect(position.X + style.Padding, position.Y + style.Padding, position.Width - 2 * style.Padding, position.Height - 2 * style.Padding);
        var column = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var x = column switch { 0 => inner.X, 1 => inner.X + (inner.Width - measured.X) / 2f, _ => inner.XMax - measured.X };
        var y = row switch { 0 => inner.Y, 1 => inner.Y + (inner.Height - measured.Y) / 2f, _ => inner.YMax - measured.Y };
        Drawing.BeginClip(position);
        Drawing.DrawText(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, style.TextColor, style.Font);
        Drawing.EndClip();
    }

    /// <summary>The frame's GUI pass: each handler's <see cref="IGuiHandler.OnGui"/>, in the order they started.</summary>
    internal static void RunPass()
    {
        s_nextId = 0;
        for (var i = 0; i < s_handlers.Count; i++)
        {
            var c = s_handlers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                ((IGuiHandler)c).OnGui();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{c.GetType().Name}.OnGui on {c.Name}");
            }
        }
        if (Input.GetMouseButtonUp(0)) s_active = 0;
    }

    /// <summary>The engine reports a started, enabled handler.</summary>
    internal static void Subscribe(ScriptComponent c)
    {
        if (c is IGuiHandler && !s_handlers.Contains(c)) s_handlers.Add(c);
    }

    /// <summary>The engine reports a handler that was disabled or destroyed.</summary>
    internal static void Unsubscribe(ScriptComponent c)
    {
        if (c is IGuiHandler) s_handlers.Remove(c);
    }

    internal static void Reset()
    {
        s_handlers.Clear();
        s_nextId = s_active = s_keyboard = 0;
    }
}

using EngineCore;

namespace Sdks;

/// <summary>A button of a stand-in screen: clicked when the left button goes down on it and comes up on it.</summary>
/// <remarks>Main thread, from the screens' draw hook.</remarks>
internal sealed class PanelButton
{
    private bool _armed;

    /// <summary>Forgets a press, for a new screen.</summary>
    public void Reset() => _armed = false;

    /// <summary>Draws the button and tells whether it was clicked in this frame.</summary>
    public bool Draw(Rect rect, string label, Color background, Color text)
    {
        var over = rect.Contains(Input.PointerPosition);
        if (Input.GetMouseButtonDown(0)) _armed = over;
        var clicked = false;
        if (Input.GetMouseButtonUp(0))
        {
            clicked = _armed && over;
            _armed = false;
        }
        var shade = over ? 0.9f : 1f;
        Drawing.DrawRectangleRounded(rect, 12 * ScreenLayout.Unit, new Color(background.R * shade, background.G * shade, background.B * shade, background.A));
        ScreenText.Centered(label, rect, 34 * ScreenLayout.Unit, text);
        return clicked;
    }
}

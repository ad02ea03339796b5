using UiKit;

namespace Orvex.Framework;

/// <summary>Fits the error page's message into the message box: in the band the package gives it below the "!" badge,
/// down to the retry button, or to where the button ends when it is hidden; a message too long for the band is set in
/// smaller type, down to <see cref="SmallestFontSize"/>, and past that cut with an ellipsis. So the text never runs
/// over the badge, the button or the box's edge.</summary>
/// <remarks>Main thread only. The band and type size are read from the package once, when the page is built.</remarks>
internal sealed class ErrorPageLayout
{
    /// <summary>The smallest type a long message is set in before it is cut.</summary>
    internal const float SmallestFontSize = 22f;

    private const float FontStep = 2f;
    private const string Ellipsis = "…";

    private readonly GTextField _text;
    private readonly GButton? _button;
    private readonly float _fontSize;
    private readonly float _height;
    private readonly float _heightWithoutButton;

    internal ErrorPageLayout(GTextField text, GButton? button)
    {
        _text = text;
        _button = button;
        _fontSize = text.FontSize;
        _height = text.Height;
        _heightWithoutButton = button is null ? _height : MathF.Max(_height, button.Y + button.Height - text.Y);
        // The band's height is set here; the text must not grow it.
        text.AutoSize = AutoSizeType.None;
    }

    /// <summary>Shows <paramref name="message"/> fitted into the band, as the button's visibility leaves it.</summary>
    internal void Show(string message)
    {
        var height = _button is { Visible: true } ? _height : _heightWithoutButton;
        _text.SetSize(_text.Width, height);
        _text.FontSize = _fontSize;
        _text.Text = message;
        while (_text.TextHeight > height && _text.FontSize - FontStep >= SmallestFontSize) _text.FontSize -= FontStep;
        if (_text.TextHeight > height) _text.Text = Cut(message, height);
    }

    // The longest beginning of the message that fits with the ellipsis after it.
    private string Cut(string message, float height)
    {
        int fits = 0, tooLong = message.Length;
        while (tooLong - fits > 1)
        {
            var middle = (fits + tooLong) / 2;
            _text.Text = Beginning(message, middle);
            if (_text.TextHeight <= height) fits = middle;
            else tooLong = middle;
        }
        return Beginning(message, fits);
    }

    private static string Beginning(string message, int length)
    {
        // Never half of a surrogate pair.
        if (length > 0 && char.IsHighSurrogate(message[length - 1])) length--;
        return message[..length].TrimEnd() + Ellipsis;
    }
}

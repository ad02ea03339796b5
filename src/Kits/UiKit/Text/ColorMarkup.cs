using System.Globalization;
using EngineCore;

namespace UiKit;

/// <summary>The colour markup of text fields: "[color=#rrggbb]...[/color]" (or #rrggbbaa) paints the enclosed text;
/// tags nest. Anything else in brackets, a closing tag without an opening one and a colour that does not parse stay
/// as plain text; an opening tag never closed colours the text to its end.</summary>
public static class ColorMarkup
{
    private const string Open = "[color=";
    private const string Close = "[/color]";

    /// <summary>Splits a marked-up text into spans of one colour each, in order, without the tags.</summary>
    public static IReadOnlyList<MarkupSpan> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spans = new List<MarkupSpan>(1);
        if (text.IndexOf('[') < 0)
        {
            if (text.Length > 0) spans.Add(new MarkupSpan(text, null));
            return spans;
        }
        var colors = new Stack<Color>();
        var plain = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[')
            {
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    var end = text.IndexOf(']', i + Open.Length);
                    if (end > 0 && TryParseColor(text.AsSpan(i + Open.Length, end - i - Open.Length), out var color))
                    {
                        Flush(spans, plain, colors);
                        colors.Push(color);
                        i = end + 1;
                        continue;
                    }
                }
                else if (colors.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    Flush(spans, plain, colors);
                    colors.Pop();
                    i += Close.Length;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        Flush(spans, plain, colors);
        return spans;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(s => s.Text));

    /// <summary>Reads "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static void Flush(List<MarkupSpan> spans, System.Text.StringBuilder plain, Stack<Color> colors)
    {
        if (plain.Length == 0) return;
        spans.Add(new MarkupSpan(plain.ToString(), colors.Count > 0 ? colors.Peek() : null));
        plain.Clear();
    }
}

using System.Text;
using EngineCore;

namespace UiKit;

/// <summary>A text laid out in lines of coloured runs: line breaks kept, long lines wrapped at spaces (and between
/// Chinese characters) to a width; measured with the font's advances at the text's size.</summary>
internal sealed class TextBlock
{
    public readonly struct Run(string text, Color? color, float x, float width)
    {
        public string Text { get; } = text;
        public Color? Color { get; } = color;
        public float X { get; } = x;
        public float Width { get; } = width;
    }

    public readonly struct Line(int firstRun, int runCount, float width, float top)
    {
        public int FirstRun { get; } = firstRun;
        public int RunCount { get; } = runCount;
        public float Width { get; } = width;
        public float Top { get; } = top;
    }

    private struct Item
    {
        public int Start;
        public int Length;
        public int Color;
        public float Advance;
        public bool Space;
        public bool Ideograph;
    }

    [ProcessConstant("a memo of glyph advances by font and size, which do not change")]
    private static readonly Dictionary<(Font, int, int), float> s_advances = [];

    public List<Run> Runs { get; } = [];

    public List<Line> Lines { get; } = [];

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; private set; }

    /// <summary>Pixels from one line's top to the next.</summary>
    public float LineStep { get; private set; }

    /// <summary>Lays a text out; a wrap width of 0 or less keeps each line whole.</summary>
    public static TextBlock Layout(string text, bool markup, Font font, float size, float wrapWidth, bool singleLine, float lineGap)
    {
        var block = new TextBlock();
        var spans = markup ? ColorMarkup.Parse(text) : text.Length > 0 ? [new MarkupSpan(text, null)] : [];
        var plain = new StringBuilder(text.Length);
        var colors = new List<Color?>(spans.Count);
        var items = new List<Item>(text.Length);
        var lineHeight = Font.LineHeight(Font.DrawnSize(size));
        block.LineStep = lineHeight + lineGap;
        var breaks = new List<int>();
        for (var s = 0; s < spans.Count; s++)
        {
            colors.Add(spans[s].Color);
            foreach (var rune in spans[s].Text.EnumerateRunes())
            {
                var start = plain.Length;
                var cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n' && singleLine) cp = ' ';
                if (cp == '\n')
                {
                    breaks.Add(items.Count);
                    continue;
                }
                if (cp == '\t') cp = ' ';
                plain.Append(char.ConvertFromUtf32(cp));
                items.Add(new Item
                {
                    Start = start,
                    Length = plain.Length - start,
                    Color = s,
                    Advance = Advance(font, size, cp),
                    Space = cp == ' ',
                    Ideograph = IsIdeograph(cp),
                });
            }
        }
        var allText = plain.ToString();
        var lineStart = 0;
        var top = 0f;
        foreach (var hard in breaks.Append(items.Count))
        {
            // One paragraph between hard breaks, wrapped into as many lines as it needs.
            var begin = lineStart;
            while (true)
            {
                var end = wrapWidth > 0f ? WrapEnd(items, begin, hard, wrapWidth) : hard;
                block.AddLine(allText, items, colors, begin, end, top);
                top += block.LineStep;
                begin = end;
                while (begin < hard && items[begin].Space) begin++;
                if (begin >= hard) break;
            }
            lineStart = hard;
        }
        block.Height = block.Lines.Count == 0 ? 0f : top - lineGap;
        return block;
    }

    private static int WrapEnd(List<Item> items, int begin, int end, float width)
    {
        var x = 0f;
        var lastBreak = -1;
        for (var i = begin; i < end; i++)
        {
            var item = items[i];
            if (item.Space)
            {
                lastBreak = i;
                x += item.Advance;
                continue;
            }
            if (x + item.Advance > width && i > begin)
            {
                if (item.Ideograph || (i > begin && items[i - 1].Ideograph)) return i;
                return lastBreak > begin ? lastBreak : i;
            }
            if (item.Ideograph && i > begin) lastBreak = Math.Max(lastBreak, i);
            x += item.Advance;
        }
        return end;
    }

    private void AddLine(string text, List<Item> items, List<Color?> colors, int begin, int end, float top)
    {
        // Spaces where a line wraps take no room.
        var last = end;
        while (last > begin && items[last - 1].Space) last--;
        var firstRun = Runs.Count;
        var x = 0f;
        var i = begin;
        while (i < last)
        {
            var color = items[i].Color;
            var start = items[i].Start;
            var runX = x;
            var j = i;
            while (j < last && items[j].Color == color)
            {
                x += items[j].Advance;
                j++;
            }
            var length = items[j - 1].Start + items[j - 1].Length - start;
            Runs.Add(new Run(text.Substring(start, length), colors[color], runX, x - runX));
            i = j;
        }
        Lines.Add(new Line(firstRun, Runs.Count - firstRun, x, top));
        Width = MathF.Max(Width, x);
    }

    /// <summary>The advance of one character at a size, as the font measures it.</summary>
    internal static float Advance(Font font, float size, int codePoint)
    {
        var px = Font.DrawnSize(size);
        if (s_advances.TryGetValue((font, px, codePoint), out var advance)) return advance;
        advance = font.Measure(char.ConvertFromUtf32(codePoint), px).X;
        s_advances[(font, px, codePoint)] = advance;
        return advance;
    }

    private static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}

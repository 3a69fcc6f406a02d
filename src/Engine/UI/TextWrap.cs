namespace Engine.UI;

/// <summary>Widths of text in a font, so layout can be decided where the glyphs are known.</summary>
public interface ITextMeasure
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn <paramref name="size"/> pixels tall.</summary>
    float Width(ReadOnlySpan<char> text, float size, bool bold);
}

/// <summary>One line of a wrapped text: where it starts in the text and how many characters it takes.</summary>
public readonly record struct TextLine(int Start, int Length);

/// <summary>
/// Breaks a text into lines no wider than a given width, at spaces, as the UI draws a
/// <see cref="Text"/> with <see cref="Text.Wrap"/> set. A single word wider than the width keeps a
/// line of its own rather than being cut.
/// </summary>
public static class TextWrap
{
    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Height of <paramref name="lines"/> lines of text <paramref name="size"/> pixels tall.</summary>
    public static float Height(int lines, float size) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    /// <summary>Fills <paramref name="lines"/> with the lines of <paramref name="text"/>; also breaks at '\n'.</summary>
    public static void Lines(string text, float maxWidth, float size, bool bold, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (start <= text.Length)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            WrapParagraph(text, start, end, maxWidth, size, bold, measure, lines);
            if (newline < 0) break;
            start = newline + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float maxWidth, float size, bool bold, ITextMeasure measure, List<TextLine> lines)
    {
        var lineStart = start;
        while (lineStart < end && text[lineStart] == ' ') lineStart++;
        if (lineStart >= end)
        {
            lines.Add(new TextLine(lineStart, 0));
            return;
        }
        while (lineStart < end)
        {
            // The longest run of whole words from lineStart that fits; at least one word.
            var lineEnd = NextWordEnd(text, lineStart, end);
            while (lineEnd < end)
            {
                var next = NextWordEnd(text, lineEnd, end);
                if (measure.Width(text.AsSpan(lineStart, next - lineStart), size, bold) > maxWidth) break;
                lineEnd = next;
            }
            lines.Add(new TextLine(lineStart, lineEnd - lineStart));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static int NextWordEnd(string text, int from, int end)
    {
        var i = from;
        while (i < end && text[i] == ' ') i++;
        while (i < end && text[i] != ' ') i++;
        return i;
    }
}

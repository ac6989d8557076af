using System.Globalization;
using System.Text;

namespace Corebreaker.Platform;

/// <summary>
/// Makes text that comes from a file safe to put in a log line: control characters (line breaks among them) are
/// written as escapes, so one line stays one line, and long text keeps its start and its end around a note of how
/// much was left out.
/// </summary>
public static class LogText
{
    /// <summary>The longest quote a log line carries by default.</summary>
    public const int DefaultMaxLength = 400;

    /// <summary>The text with control characters escaped, shortened to about <paramref name="maxLength"/> characters.</summary>
    public static string Quote(string? text, int maxLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        maxLength = Math.Max(maxLength, 16);
        if (text.Length <= maxLength && !NeedsEscape(text)) return text;

        // The end of a parser's message says where the fault is, so both ends are kept.
        var head = text.Length <= maxLength ? text.Length : maxLength * 2 / 3;
        var tail = text.Length <= maxLength ? 0 : maxLength - head;
        var b = new StringBuilder(maxLength + 64);
        Append(b, text.AsSpan(0, head));
        if (tail > 0)
        {
            b.Append(" ... (").Append((text.Length - head - tail).ToString(CultureInfo.InvariantCulture)).Append(" characters left out) ... ");
            Append(b, text.AsSpan(text.Length - tail));
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
            if (IsEscaped(c)) return true;
        return false;
    }

    private static bool IsEscaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c);

    private static void Append(StringBuilder b, ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
                continue;
            }
            if (!IsEscaped(c)) { b.Append(c); continue; }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default: b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
    }
}

using System.Globalization;
using System.Text;

namespace ReefAir.Engine.Logging;

/// <summary>
/// Makes text from outside (file contents, paths, server replies) safe to print on one line: line breaks
/// and tabs become spaces, other control characters (NUL, escape sequences that would drive a terminal,
/// DEL, C1 codes) and lone surrogates become visible escapes such as "\u0000", and the replacement
/// character of undecodable bytes stays as it is. Text that needs nothing comes back as the same string.
/// </summary>
public static class Printable
{
    public static string Line(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        while (i < text.Length && IsPlain(text, i)) i++;
        if (i == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                sb.Append(' ');
                i++;
            }
            else if (c is '\r' or '\n' or '\t')
            {
                sb.Append(' ');
            }
            else if (IsPlain(text, i))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
        }
        return sb.ToString();
    }

    private static bool IsPlain(string text, int i)
    {
        var c = text[i];
        if (char.IsControl(c)) return false;
        if (char.IsHighSurrogate(c)) return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(text[i - 1]);
        return true;
    }
}

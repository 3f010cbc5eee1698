using System.Text;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// The colour mark-up of label texts: "[RRGGBB]" colours the text after it, "[-]" returns to the label's
/// own colour, "\n" breaks the line and "[[" is a literal "[". Anything else in brackets is plain text.
/// </summary>
public static class MarkupText
{
    /// <summary>One piece of text in one colour on one line; <see cref="Color"/> null means the label's colour.</summary>
    public readonly record struct Run(string Text, Color? Color, bool NewLine);

    /// <summary>Makes <paramref name="text"/> show literally in a label: texts from outside (device names,
    /// player input) may hold brackets that would otherwise read as colours.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('[', StringComparison.Ordinal) ? text.Replace("[", "[[", StringComparison.Ordinal) : text;
    }

    /// <summary>Splits <paramref name="text"/> into runs (cleared first). A text without mark-up or line
    /// breaks becomes one run holding the same string, so plain labels allocate nothing.</summary>
    public static void Parse(string text, List<Run> runs)
    {
        runs.Clear();
        if (text.AsSpan().IndexOfAny('[', '\n') < 0)
        {
            if (text.Length > 0) runs.Add(new Run(text, null, false));
            return;
        }
        var sb = new StringBuilder();
        Color? color = null;
        var newLine = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                newLine = true;
                i++;
                continue;
            }
            if (ch == '[')
            {
                if (i + 1 < text.Length && text[i + 1] == '[')
                {
                    sb.Append('[');
                    i += 2;
                    continue;
                }
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    Flush();
                    color = null;
                    i += 3;
                    continue;
                }
                if (i + 7 < text.Length && text[i + 7] == ']' && Color.TryParseHex(text.AsSpan(i + 1, 6), out var c))
                {
                    Flush();
                    color = c;
                    i += 8;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();

        void Flush()
        {
            if (sb.Length == 0 && !newLine) return;
            runs.Add(new Run(sb.ToString(), color, newLine));
            sb.Clear();
            newLine = false;
        }
    }

    /// <summary>The text without its mark-up (what the player reads).</summary>
    public static string Plain(string text)
    {
        var runs = new List<Run>();
        Parse(text, runs);
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            if (r.NewLine) sb.Append('\n');
            sb.Append(r.Text);
        }
        return sb.ToString();
    }
}

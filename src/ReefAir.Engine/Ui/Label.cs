using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text in the label's rectangle, with the "[RRGGBB]" colour mark-up of <see cref="MarkupText"/>, aligned
/// left, centred or right and centred vertically; with <see cref="Wrap"/> long lines break at spaces to
/// fit <see cref="Widget.Width"/>. The mark-up colours take the label's alpha, so a fading message fades
/// whole. Setting the same text again costs nothing; a new text is parsed and laid out once.
/// </summary>
public class Label : Widget
{
    private readonly List<MarkupText.Run> runs = [];
    private readonly List<Placed> placed = [];
    private string text = "";
    private bool parsed;
    private float laidOutSize = -1f;
    private float laidOutWidth = -1f;
    private int lineCount;

    public Label()
    {
        Width = 400f;
        Height = 40f;
    }

    /// <summary>Height of the letters in interface units.</summary>
    public float FontSize = 28f;

    public bool Bold;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap;

    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.25f;

    /// <summary>A dark copy drawn just below the text, for text over the moving scene.</summary>
    public bool TextShadow;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text) || value == text) return;
            text = value;
            parsed = false;
        }
    }

    /// <summary>The text without mark-up, as shown.</summary>
    public string PlainText => MarkupText.Plain(text);

    private readonly record struct Placed(string Text, Color? Color, int Line, float X, float Width);

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        if (text.Length == 0) return;
        var size = FontSize * pixelScale;
        if (size < 1f) return;
        if (!parsed)
        {
            MarkupText.Parse(text, runs);
            parsed = true;
            laidOutSize = -1f;
        }
        var style = Bold ? FontStyle.Bold : FontStyle.Regular;
        if (laidOutSize != size || laidOutWidth != rect.Width) LayOut(canvas, size, rect.Width, style);
        var lineHeight = size * LineSpacing;
        var blockHeight = size + (lineCount - 1) * lineHeight;
        var top = rect.Y + (rect.Height - blockHeight) * 0.5f;
        var baseColor = Color.WithAlpha(alpha);
        var shadow = new Color(0f, 0.03f, 0.08f, 0.55f * alpha);
        var lineStart = 0;
        while (lineStart < placed.Count)
        {
            var line = placed[lineStart].Line;
            var lineEnd = lineStart;
            var lineWidth = 0f;
            while (lineEnd < placed.Count && placed[lineEnd].Line == line)
            {
                lineWidth = placed[lineEnd].X + placed[lineEnd].Width;
                lineEnd++;
            }
            var x0 = Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.Right - lineWidth,
                _ => rect.X + (rect.Width - lineWidth) * 0.5f,
            };
            var y = top + line * lineHeight;
            for (var i = lineStart; i < lineEnd; i++)
            {
                var p = placed[i];
                var pos = new Vector2(x0 + p.X, y);
                if (TextShadow) canvas.DrawText(p.Text, pos + new Vector2(0, MathF.Max(1f, size * 0.06f)), size, shadow, style);
                var c = p.Color is { } mc ? mc.WithAlpha(alpha) : baseColor;
                canvas.DrawText(p.Text, pos, size, c, style);
            }
            lineStart = lineEnd;
        }
    }

    private void LayOut(ICanvas canvas, float size, float maxWidth, FontStyle style)
    {
        placed.Clear();
        laidOutSize = size;
        laidOutWidth = maxWidth;
        var line = 0;
        var x = 0f;
        foreach (var run in runs)
        {
            if (run.NewLine)
            {
                line++;
                x = 0f;
            }
            if (run.Text.Length == 0) continue;
            var w = canvas.MeasureText(run.Text, size, style).X;
            if (!Wrap || x + w <= maxWidth)
            {
                placed.Add(new Placed(run.Text, run.Color, line, x, w));
                x += w;
                continue;
            }
            // Too long for the line: break it at spaces, each line's part drawn as one text so the font
            // spaces its words itself.
            var words = run.Text.Split(' ');
            var segment = new System.Text.StringBuilder();
            var segmentX = x;
            for (var i = 0; i < words.Length; i++)
            {
                var candidate = segment.Length == 0 ? words[i] : segment + " " + words[i];
                var cw = canvas.MeasureText(candidate, size, style).X;
                if (segment.Length > 0 && segmentX + cw > maxWidth)
                {
                    Flush(segment, segmentX, line, run.Color);
                    line++;
                    segmentX = 0f;
                    candidate = words[i];
                }
                else if (segment.Length == 0 && segmentX > 0f && segmentX + cw > maxWidth)
                {
                    line++;
                    segmentX = 0f;
                }
                segment.Clear().Append(candidate);
            }
            x = Flush(segment, segmentX, line, run.Color);
        }
        lineCount = line + 1;

        float Flush(System.Text.StringBuilder segment, float at, int onLine, Color? color)
        {
            if (segment.Length == 0) return at;
            var text = segment.ToString();
            var w = canvas.MeasureText(text, size, style).X;
            placed.Add(new Placed(text, color, onLine, at, w));
            return at + w;
        }
    }
}

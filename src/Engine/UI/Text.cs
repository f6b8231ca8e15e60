using System.Globalization;
using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: font, size, colour, alignment in its rectangle, line breaks, word wrap, shrink to fit,
/// colour tags (&lt;color=#rrggbb&gt;…&lt;/color&gt;), and an optional outline and drop shadow.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap;
    /// <summary>Shrinks the text down to resizeTextMinSize when it does not fit its rectangle.</summary>
    public bool bestFit = true;
    public int resizeTextMinSize = 10;
    public float lineSpacing = 1;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(4, -4);

    public Text() => raycastTarget = false;

    private readonly struct Run
    {
        public readonly string text;
        public readonly Vector2 offset;
        public readonly Color? color;
        public Run(string text, Vector2 offset, Color? color) { this.text = text; this.offset = offset; this.color = color; }
    }

    private readonly List<Run> runs = new();
    private string? layoutText;
    private Vector2 layoutSize;
    private int layoutFontSize;
    private TextAnchor layoutAlignment;
    private float layoutSizeUsed;
    private IRenderer? layoutRenderer;
    private (Font?, bool, bool, float, bool, int) layoutOptions;

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var baseColor = color;
        if (baseColor.a * groupAlpha <= 0) return;
        var f = font ?? Fonts.Regular;
        var r = transform.rect;
        EnsureLayout(renderer, f, r);

        // the matrix may scale and rotate the label: draw at the scaled size, rotated about each run's corner
        var scale = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var rotation = MathF.Atan2(world.M12, world.M11) * Mathf.Rad2Deg;
        var size = layoutSizeUsed * scale;
        if (size < 1) return;

        if (shadowColor.a > 0) DrawRuns(renderer, f, world, size, rotation, shadowColor, groupAlpha, shadowOffset, overrideColor: true);
        if (outlineColor.a > 0 && outlineWidth > 0)
        {
            var w = outlineWidth;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                DrawRuns(renderer, f, world, size, rotation, outlineColor, groupAlpha, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), overrideColor: true);
            }
        }
        DrawRuns(renderer, f, world, size, rotation, baseColor, groupAlpha, Vector2.zero, overrideColor: false);
    }

    private void DrawRuns(IRenderer renderer, Font f, in Matrix3x2 world, float size, float rotation, Color baseColor, float groupAlpha, Vector2 shift, bool overrideColor)
    {
        foreach (var run in runs)
        {
            var c = overrideColor ? baseColor : run.color ?? baseColor;
            c.a *= groupAlpha * (overrideColor ? color.a : 1);
            if (c.a <= 0) continue;
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(run.offset.x + shift.x, run.offset.y + shift.y), world);
            renderer.DrawText(f, run.text, new Vector2(p.X, p.Y), size, rotation, c);
        }
    }

    private void EnsureLayout(IRenderer renderer, Font f, Rect r)
    {
        var options = (font, wrap, bestFit, lineSpacing, richText, resizeTextMinSize);
        if (layoutText == text && layoutSize == r.size && layoutFontSize == fontSize && layoutAlignment == alignment
            && ReferenceEquals(layoutRenderer, renderer) && layoutOptions == options) return;
        layoutOptions = options;
        layoutText = text;
        layoutSize = r.size;
        layoutFontSize = fontSize;
        layoutAlignment = alignment;
        layoutRenderer = renderer;

        var size = (float)fontSize;
        var lines = BuildLines(renderer, f, r, size);
        if (bestFit)
        {
            while (size > resizeTextMinSize && !Fits(renderer, f, lines, r, size))
            {
                size = MathF.Max(resizeTextMinSize, size * 0.92f);
                lines = BuildLines(renderer, f, r, size);
            }
        }
        layoutSizeUsed = size;
        PlaceRuns(renderer, f, lines, r, size);
    }

    private sealed class Segment
    {
        public string text = "";
        public Color? color;
    }

    private List<List<Segment>> BuildLines(IRenderer renderer, Font f, Rect r, float size)
    {
        var lines = new List<List<Segment>> { new() };
        var colorStack = new Stack<Color>();
        var s = text;
        var word = new System.Text.StringBuilder();

        void Flush()
        {
            if (word.Length == 0) return;
            var line = lines[^1];
            var piece = word.ToString();
            word.Clear();
            Color? c = colorStack.Count > 0 ? colorStack.Peek() : null;
            if (wrap && line.Count > 0 && LineWidth(renderer, f, line, size) + renderer.MeasureText(f, piece.TrimEnd(), size).x > r.width)
            {
                lines.Add(new List<Segment>());
                line = lines[^1];
                piece = piece.TrimStart();
            }
            if (line.Count > 0 && line[^1].color == c) line[^1].text += piece;
            else line.Add(new Segment { text = piece, color = c });
        }

        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (richText && ch == '<')
            {
                var close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        if (Color.TryParseHex(tag[6..].Trim('"', '\''), out var c)) colorStack.Push(c);
                        else colorStack.Push(color);
                        i = close;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        if (colorStack.Count > 0) colorStack.Pop();
                        i = close;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i") { i = close; continue; }
                }
            }
            if (ch == '\n') { Flush(); lines.Add(new List<Segment>()); continue; }
            word.Append(ch);
            if (ch == ' ') Flush();
        }
        Flush();
        return lines;
    }

    private static float LineWidth(IRenderer renderer, Font f, List<Segment> line, float size)
    {
        float w = 0;
        foreach (var seg in line) w += renderer.MeasureText(f, seg.text, size).x;
        return w;
    }

    private bool Fits(IRenderer renderer, Font f, List<List<Segment>> lines, Rect r, float size)
    {
        var height = lines.Count * size * lineSpacing;
        if (height > r.height + 0.5f) return false;
        foreach (var line in lines)
            if (LineWidth(renderer, f, line, size) > r.width + 0.5f) return false;
        return true;
    }

    private void PlaceRuns(IRenderer renderer, Font f, List<List<Segment>> lines, Rect r, float size)
    {
        runs.Clear();
        var lineHeight = size * lineSpacing;
        var total = lines.Count * lineHeight - (lineSpacing - 1) * size;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => r.yMax, 1 => r.center.y + total / 2, _ => r.yMin + total };
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var width = LineWidth(renderer, f, line, size);
            var x = col switch { 0 => r.xMin, 1 => r.center.x - width / 2, _ => r.xMax - width };
            var y = top - n * lineHeight;
            foreach (var seg in line)
            {
                runs.Add(new Run(seg.text, new Vector2(x, y), seg.color));
                x += renderer.MeasureText(f, seg.text, size).x;
            }
        }
    }

    /// <summary>A number grouped with commas and no decimals, the way players read scores.</summary>
    public static string FormatNumber(long value) => value.ToString("n0", UsEnglish);

    private static CultureInfo? usEnglish;

    /// <summary>"en-US", or the invariant culture (same grouping) where the machine has no culture data.</summary>
    public static CultureInfo UsEnglish
    {
        get
        {
            if (usEnglish != null) return usEnglish;
            try { usEnglish = CultureInfo.GetCultureInfo("en-US"); }
            catch (CultureNotFoundException) { usEnglish = CultureInfo.InvariantCulture; }
            return usEnglish;
        }
    }
}

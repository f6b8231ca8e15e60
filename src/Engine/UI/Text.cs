using System.Globalization;
using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: font, size, colour, alignment in its rectangle, line breaks, word wrap, shrink to fit,
/// colour tags (&lt;color=#rrggbb&gt;…&lt;/color&gt;), an optional outline and drop shadow, an alpha
/// for each character (a typewriter reveals letters one by one with it), room between letters, and a colour
/// modifier beside it that colours the letters one by one.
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
    /// <summary>Extra room between the letters of a line, as a share of the size drawn (0.1 is a tenth); layout and fitting count it.</summary>
    public float characterSpacing;

    public Text() => raycastTarget = false;

    private readonly struct Run
    {
        public readonly string text;
        public readonly Vector2 offset;
        public readonly Color? color;
        /// <summary>The character number (see <see cref="characterCount"/>) of the run's first character.</summary>
        public readonly int firstCharacter;
        public Run(string text, Vector2 offset, Color? color, int firstCharacter)
        {
            this.text = text;
            this.offset = offset;
            this.color = color;
            this.firstCharacter = firstCharacter;
        }
    }

    // per-character alpha belongs to the text it was set for; another text shows every character again
    private float[]? characterAlpha;
    private string? characterAlphaText;
    private string? countedText;
    private bool countedRich;
    private int countedCharacters;

    private readonly List<Run> runs = new();
    private string? layoutText;
    private Vector2 layoutSize;
    private int layoutFontSize;
    private TextAnchor layoutAlignment;
    private float layoutSizeUsed;
    private IRenderer? layoutRenderer;
    private (Font?, bool, bool, float, bool, int, float) layoutOptions;
    // where each character of a run starts, from the run's corner; made when letters are drawn one by one
    private readonly List<float[]?> letterStarts = new();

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

        var modifier = ColorModifier();
        if (modifier != null || characterSpacing != 0)
        {
            if (shadowColor.a > 0) DrawLetters(renderer, f, world, size, rotation, shadowColor, groupAlpha, shadowOffset, null, overrideColor: true);
            if (outlineColor.a > 0 && outlineWidth > 0)
            {
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    DrawLetters(renderer, f, world, size, rotation, outlineColor, groupAlpha, new Vector2(MathF.Cos(a) * outlineWidth, MathF.Sin(a) * outlineWidth), null, overrideColor: true);
                }
            }
            DrawLetters(renderer, f, world, size, rotation, baseColor, groupAlpha, Vector2.zero, modifier, overrideColor: false);
            return;
        }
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
        var alphas = CharacterAlphas();
        foreach (var run in runs)
        {
            var c = overrideColor ? baseColor : run.color ?? baseColor;
            c.a *= groupAlpha * (overrideColor ? color.a : 1);
            if (c.a <= 0) continue;
            if (alphas == null)
            {
                DrawPiece(renderer, f, world, size, rotation, c, run.offset + shift, run.text);
                continue;
            }
            // stretches of equal alpha are drawn as one piece, placed where the whole run would put them
            var start = 0;
            while (start < run.text.Length)
            {
                var a = AlphaAt(alphas, run.firstCharacter + start);
                var end = start + 1;
                while (end < run.text.Length && AlphaAt(alphas, run.firstCharacter + end) == a) end++;
                if (a > 0)
                {
                    var x = start == 0 ? 0 : PrefixWidth(renderer, f, run.text, start);
                    var piece = c;
                    piece.a *= a;
                    DrawPiece(renderer, f, world, size, rotation, piece, run.offset + shift + new Vector2(x, 0), run.text[start..end]);
                }
                start = end;
            }
        }
    }

    /// <summary>Every letter on its own: spaced as the layout placed it, coloured through the modifier at its centre.</summary>
    private void DrawLetters(IRenderer renderer, Font f, in Matrix3x2 world, float size, float rotation, Color baseColor, float groupAlpha, Vector2 shift,
        IGraphicColorModifier? modifier, bool overrideColor)
    {
        var alphas = CharacterAlphas();
        var rect = transform.rect;
        for (var n = 0; n < runs.Count; n++)
        {
            var run = runs[n];
            var starts = LetterStarts(renderer, f, n);
            var c = overrideColor ? baseColor : run.color ?? baseColor;
            c.a *= groupAlpha * (overrideColor ? color.a : 1);
            for (var i = 0; i < run.text.Length; i++)
            {
                if (char.IsWhiteSpace(run.text[i])) continue;
                var letter = c;
                if (alphas != null) letter.a *= AlphaAt(alphas, run.firstCharacter + i);
                var at = run.offset + new Vector2(starts[i], 0);
                if (modifier != null)
                    letter = modifier.ModifyColor(letter, at + new Vector2((starts[i + 1] - starts[i] - Spacing(layoutSizeUsed)) / 2, -layoutSizeUsed / 2), rect);
                if (letter.a <= 0) continue;
                DrawPiece(renderer, f, world, size, rotation, letter, at + shift, Letter(run.text[i]));
            }
        }
    }

    // one more start than letters: the last is where the run ends
    private float[] LetterStarts(IRenderer renderer, Font f, int run)
    {
        if (letterStarts[run] is { } known) return known;
        var text = runs[run].text;
        var starts = new float[text.Length + 1];
        var gap = Spacing(layoutSizeUsed);
        for (var i = 1; i <= text.Length; i++)
            starts[i] = (i < text.Length ? PrefixWidth(renderer, f, text, i) : renderer.MeasureText(f, text, layoutSizeUsed).x) + gap * i;
        letterStarts[run] = starts;
        return starts;
    }

    // letters drawn one by one every frame: the common ones are made once
    private static readonly string[] AsciiLetters = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    private static string Letter(char c) => c < AsciiLetters.Length ? AsciiLetters[c] : c.ToString();

    private float Spacing(float size) => characterSpacing * size;

    /// <summary>A piece's width with the room after each of its letters.</summary>
    private float Width(IRenderer renderer, Font f, string piece, float size) => renderer.MeasureText(f, piece, size).x + Spacing(size) * piece.Length;

    private static void DrawPiece(IRenderer renderer, Font f, in Matrix3x2 world, float size, float rotation, Color c, Vector2 local, string piece)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(local.x, local.y), world);
        renderer.DrawText(f, piece, new Vector2(p.X, p.Y), size, rotation, c);
    }

    // where a run's character starts: the width up to and including it, less its own, so the spacing
    // the renderer puts between characters is counted as in the whole run
    private float PrefixWidth(IRenderer renderer, Font f, string runText, int index) =>
        renderer.MeasureText(f, runText[..(index + 1)], layoutSizeUsed).x - renderer.MeasureText(f, runText[index..(index + 1)], layoutSizeUsed).x;

    private static float AlphaAt(float[] alphas, int index) => index >= 0 && index < alphas.Length ? alphas[index] : 1;

    private void EnsureLayout(IRenderer renderer, Font f, Rect r)
    {
        var options = (font, wrap, bestFit, lineSpacing, richText, resizeTextMinSize, characterSpacing);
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
        public int firstCharacter;
    }

    private enum TokenKind { Character, Color, EndColor, LineBreak }

    /// <summary>
    /// The text as the label reads it: characters, colour tags and line breaks. Every other tag of the
    /// rich text is dropped, and tags that are not understood stay as characters.
    /// </summary>
    private static IEnumerable<(TokenKind kind, char ch, Color? color)> Tokens(string s, bool rich)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (rich && ch == '<')
            {
                var close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        yield return (TokenKind.Color, ' ', Color.TryParseHex(tag[6..].Trim('"', '\''), out var c) ? c : null);
                        i = close;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        yield return (TokenKind.EndColor, ' ', null);
                        i = close;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i" or "/size" or "/material"
                        || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("material=", StringComparison.OrdinalIgnoreCase))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            yield return ch == '\n' ? (TokenKind.LineBreak, ch, null) : (TokenKind.Character, ch, null);
        }
    }

    private List<List<Segment>> BuildLines(IRenderer renderer, Font f, Rect r, float size)
    {
        var lines = new List<List<Segment>> { new() };
        var colorStack = new Stack<Color>();
        var word = new System.Text.StringBuilder();
        var next = 0;

        void Flush()
        {
            if (word.Length == 0) return;
            var line = lines[^1];
            var piece = word.ToString();
            var first = next - piece.Length;
            word.Clear();
            Color? c = colorStack.Count > 0 ? colorStack.Peek() : null;
            if (wrap && line.Count > 0 && LineWidth(renderer, f, line, size) + Width(renderer, f, piece.TrimEnd(), size) > r.width)
            {
                lines.Add(new List<Segment>());
                line = lines[^1];
                var trimmed = piece.TrimStart();
                first += piece.Length - trimmed.Length;
                piece = trimmed;
            }
            if (line.Count > 0 && line[^1].color == c) line[^1].text += piece;
            else line.Add(new Segment { text = piece, color = c, firstCharacter = first });
        }

        foreach (var (kind, ch, tagColor) in Tokens(text, richText))
        {
            switch (kind)
            {
                case TokenKind.Color:
                    Flush();
                    colorStack.Push(tagColor ?? color);
                    break;
                case TokenKind.EndColor:
                    Flush();
                    if (colorStack.Count > 0) colorStack.Pop();
                    break;
                case TokenKind.LineBreak:
                    Flush();
                    lines.Add(new List<Segment>());
                    break;
                default:
                    word.Append(ch);
                    next++;
                    if (ch == ' ') Flush();
                    break;
            }
        }
        Flush();
        return lines;
    }

    /// <summary>
    /// The height the text takes at its own size in a rectangle of the given width, its lines wrapped when it
    /// wraps, measured by <see cref="TextMetrics"/>: for layout that fits itself to the text.
    /// </summary>
    public float PreferredHeight(float width)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var size = (float)fontSize;
        var lines = BuildLines(TextMetrics.Measurer, font ?? Fonts.Regular, new Rect(0, 0, MathF.Max(1, width), float.MaxValue), size);
        return lines.Count * size * lineSpacing - (lineSpacing - 1) * size;
    }

    // ---- per-character alpha

    /// <summary>
    /// The characters of the text as shown: markup is not counted, nor are line breaks; spaces are.
    /// Character numbers of <see cref="SetCharacterAlpha"/> count in this order.
    /// </summary>
    public int characterCount
    {
        get
        {
            if (string.Equals(countedText, text, StringComparison.Ordinal) && countedRich == richText) return countedCharacters;
            var n = 0;
            foreach (var token in Tokens(text ?? "", richText))
                if (token.kind == TokenKind.Character) n++;
            countedText = text;
            countedRich = richText;
            countedCharacters = n;
            return n;
        }
    }

    /// <summary>Multiplies one character's alpha (0 hides it, 1 shows it as the label's colour says).</summary>
    public void SetCharacterAlpha(int index, float alpha)
    {
        var alphas = EnsureCharacterAlphas();
        if (index < 0 || index >= alphas.Length) return;
        alphas[index] = Mathf.Clamp01(float.IsNaN(alpha) ? 1 : alpha);
    }

    /// <summary>One alpha for every character of the current text.</summary>
    public void SetCharactersAlpha(float alpha)
    {
        var alphas = EnsureCharacterAlphas();
        Array.Fill(alphas, Mathf.Clamp01(float.IsNaN(alpha) ? 1 : alpha));
    }

    public float GetCharacterAlpha(int index)
    {
        var alphas = CharacterAlphas();
        return alphas == null ? 1 : AlphaAt(alphas, index);
    }

    /// <summary>Every character shows again as the label's colour says.</summary>
    public void ClearCharacterAlpha()
    {
        characterAlpha = null;
        characterAlphaText = null;
    }

    private float[]? CharacterAlphas() =>
        characterAlpha != null && string.Equals(characterAlphaText, text, StringComparison.Ordinal) ? characterAlpha : null;

    private float[] EnsureCharacterAlphas()
    {
        if (CharacterAlphas() is { } alphas && alphas.Length == characterCount) return alphas;
        characterAlpha = new float[characterCount];
        Array.Fill(characterAlpha, 1f);
        characterAlphaText = text;
        return characterAlpha;
    }

    // the room after a line's last letter is not part of it
    private float LineWidth(IRenderer renderer, Font f, List<Segment> line, float size)
    {
        float w = 0;
        var letters = 0;
        foreach (var seg in line)
        {
            w += Width(renderer, f, seg.text, size);
            letters += seg.text.Length;
        }
        return letters > 0 ? MathF.Max(0, w - Spacing(size)) : 0;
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
        letterStarts.Clear();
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
                runs.Add(new Run(seg.text, new Vector2(x, y), seg.color, seg.firstCharacter));
                letterStarts.Add(null);
                x += Width(renderer, f, seg.text, size);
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

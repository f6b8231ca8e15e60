/*
 * Checks gradient and letter spacing by drawing the UI into a recording renderer and reading back
 * the text pieces and corner colours. Draw steps the host, empties the recorder and draws once, so
 * the lists hold the latest picture only. Because the recorder measures a letter as half its font
 * size, the expected positions can be worked out by hand. The canvas is 1000 by 1000, which puts
 * the centre of an element at 500, 500.
 */
using Engine;

namespace Game.Tests.Screen;

/// <summary>The gradient and the letter spacing, seen through what they make the renderer draw.</summary>
public sealed class TextDecorationTests : IDisposable
{
    /// <summary>Letters at a fixed half-size advance; every text piece and corner drawn, as drawn.</summary>
    private sealed class Recorder : IRenderer
    {
        public readonly List<(string text, float x, float size, Color color)> texts = new();
        public readonly List<UIVertex> corners = new();
        public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices) => corners.AddRange(vertices.ToArray());
        public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => texts.Add((text, topLeft.x, fontSize, color));
        /// <summary>
        /// A letter is half the font size wide, whatever the font: "ABCD" at 40 measures 80.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void SetBlend(RenderBlend blend) { }
    }

    private static readonly Color Blue = new(0, 0, 1, 1);
    private readonly HeadlessHost host = new(width: 1000, height: 1000);
    private readonly Recorder renderer = new();
    private readonly RectTransform canvas;

    public TextDecorationTests()
    {
        // The console switch is static, so Dispose turns it on again for the tests that follow.
        Engine.Debug.ConsoleEnabled = false;
        var go = new GameObject("canvas");
        go.AddComponent<Canvas>();
        canvas = go.transform;
    }

    public void Dispose()
    {
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    private void Draw()
    {
        host.Step();
        // The step may lay things out anew, and a test may draw more than once, so old records are
        // cleared just before drawing.
        renderer.texts.Clear();
        renderer.corners.Clear();
        UISystem.Draw(renderer);
    }

    private Text Label(string text, Vector2 size, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = new GameObject("label", canvas).AddComponent<Text>();
        label.transform.sizeDelta = size;
        label.fontSize = 40;
        // Best fit is off so that the size stays at 40 and a letter at 20; the fitting test turns
        // it on itself.
        label.bestFit = false;
        label.alignment = alignment;
        label.text = text;
        return label;
    }

    private static void Near(Color expected, Color actual)
    {
        // Two decimals are compared, which leaves room for rounding in the blend.
        Assert.Equal(expected.r, actual.r, 2);
        Assert.Equal(expected.g, actual.g, 2);
        Assert.Equal(expected.b, actual.b, 2);
        Assert.Equal(expected.a, actual.a, 2);
    }

    // ---- gradient

    [Theory]
    [InlineData(0f, true)] // left to right
    [InlineData(90f, false)] // bottom to top
    [InlineData(180f, true)] // right to left: the colours swap sides
    public void AGradientBlendsAnImagesCornersAlongItsAngle(float angle, bool horizontal)
    {
        var image = new GameObject("image", canvas).AddComponent<Image>();
        image.transform.sizeDelta = new Vector2(200, 100);
        image.color = new Color(1, 1, 1, 0.5f);
        var gradient = image.gameObject.AddComponent<UITextGradient>();
        (gradient.m_color1, gradient.m_color2, gradient.m_angle) = (Color.red, Blue, angle);
        Draw();

        Assert.NotEmpty(renderer.corners);
        var centre = new Vector2(500, 500);
        foreach (var v in renderer.corners)
        {
            // Picks the side where the first colour is expected: left when horizontal, bottom when
            // vertical. At 180 degrees the sides swap, so the first colour is on the right.
            var low = horizontal ? v.position.x < centre.x : v.position.y < centre.y;
            var first = angle == 180 ? !low : low;
            // the element's own colour stays under the blend: half alpha
            Near((first ? Color.red : Blue) * new Color(1, 1, 1, 0.5f), v.color);
        }
    }

    [Fact]
    public void AGradientColoursATextLetterByLetter_FromOneColourToTheOther()
    {
        // three letters of 20 exactly fill the label: their centres sit at a sixth, a half and five sixths
        var label = Label("ABC", new Vector2(60, 60));
        var gradient = label.gameObject.AddComponent<UITextGradient>();
        (gradient.m_color1, gradient.m_color2) = (Color.red, Blue);
        Draw();

        Assert.Equal(["A", "B", "C"], renderer.texts.Select(t => t.text));
        // The first letter's centre is at 10 of 60, so it is five parts red and one part blue.
        Near(Color.Lerp(Color.red, Blue, 1 / 6f), renderer.texts[0].color);
        Near(Color.Lerp(Color.red, Blue, 0.5f), renderer.texts[1].color);
        Near(Color.Lerp(Color.red, Blue, 5 / 6f), renderer.texts[2].color);

        // With the gradient off, the text is drawn as one piece again; only the blend needs
        // separate letters.
        gradient.enabled = false;
        Draw();
        Assert.Equal(["ABC"], renderer.texts.Select(t => t.text));
    }

    // ---- letter spacing

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(50f, 40f)] // half the size between letters
    [InlineData(-25f, 10f)]
    public void SpacingPutsRoomBetweenTheLetters(float spacing, float advance)
    {
        var label = Label("ABCD", new Vector2(400, 60));
        // Spacing is in hundredths of the font size. At size 40, 50 adds 20 to a letter's 20 and
        // gives an advance of 40, while -25 takes 10 away and gives 10.
        label.gameObject.AddComponent<LetterSpacing>().m_spacing = spacing;
        Draw();

        var xs = renderer.texts.Where(t => t.text.Length == 1).Select(t => t.x).ToList();
        // Zero spacing leaves the text in one piece, so there are no single letters to measure.
        if (spacing == 0) Assert.Equal(["ABCD"], renderer.texts.Select(t => t.text));
        else
        {
            Assert.Equal(4, xs.Count);
            for (var i = 1; i < 4; i++) Assert.Equal(advance, xs[i] - xs[i - 1], 2);
        }
    }

    [Fact]
    public void SpacingWidensTheText_SoCentringAndFittingCountIt()
    {
        // 80 wide at size 40; with 20 between letters 140, centred on the label's middle
        var centred = Label("ABCD", new Vector2(400, 60), TextAnchor.MiddleCenter);
        centred.gameObject.AddComponent<LetterSpacing>().m_spacing = 50;
        Draw();
        Assert.Equal(500 - 70, renderer.texts[0].x, 2);
        // The last letter has no room after it: four letters of 20 and three gaps of 20 make 140,
        // so it starts at 550 and ends at 570.
        Assert.Equal(500 + 70 - 20, renderer.texts[^1].x, 2);

        // the same text fits a label of 100 without the room; with it, fitting shrinks the letters
        centred.transform.sizeDelta = new Vector2(100, 60);
        centred.bestFit = true;
        Draw();
        // At size s the spaced text is 2s + 1.5s wide, so to fit into 100 the size must fall to
        // about 28.
        Assert.All(renderer.texts, t => Assert.True(t.size < 40));
        // Measures from the first letter's left edge to the last one's right edge, which lies half
        // a font size past its start. The extra 0.5 allows for rounding.
        Assert.True(renderer.texts[^1].x + renderer.texts[^1].size * 0.5f - renderer.texts[0].x <= 100.5f);
        centred.GetComponent<LetterSpacing>()!.enabled = false;
        Draw();
        // Without spacing the text is 80 wide at size 40 and fits into 100, so the full size and
        // the single piece come back.
        Assert.Equal(40, renderer.texts.Single().size);
    }

    [Theory]
    [InlineData(true, "AB")]
    [InlineData(false, "<b>A</b><size=30>B</size>")]
    public void RichTextTagsTakeNoRoom_OnlyWhileRead(bool useRichText, string letters)
    {
        // The label is wide enough for the unread case too: all 25 characters with gaps of 4 take
        // 25 * 20 + 24 * 4 = 596 of the 900.
        var label = Label("<b>A</b><size=30>B</size>", new Vector2(900, 60));
        var spacing = label.gameObject.AddComponent<LetterSpacing>();
        (spacing.m_spacing, spacing.useRichText) = (10, useRichText);
        Draw();
        // When tags are read only A and B are drawn; otherwise the tags' characters are drawn like
        // any other letters.
        Assert.Equal(letters, string.Concat(renderer.texts.Select(t => t.text)));
    }
}

/*
 * Checks per-character alpha on a Text label by drawing the UI into a renderer that records
 * instead of painting. A test sets the label's text and alphas, then calls Drawn, which runs
 * UISystem.Draw and returns the pieces of text that reached the renderer, in drawing order. The
 * constructor builds the canvas and label in a new HeadlessHost and steps one frame, so each test
 * starts from the same label.
 */
using Engine;

namespace Engine.Tests;

public sealed class TextCharacterAlphaTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>Each piece of text drawn, with the left edge it was drawn at.</summary>
    private sealed class Pieces : IRenderer
    {
        public readonly List<(string text, float x)> drawn = new();
        public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices) { }
        public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => drawn.Add((text, topLeft.x));
        // one unit of spacing between characters, as a real font has, so a piece placed by its own width alone would drift
        public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.5f + Math.Max(0, text.Length - 1), fontSize);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void SetBlend(RenderBlend blend) { }
    }

    private readonly Pieces renderer = new();
    private readonly Text label;

    public TextCharacterAlphaTests()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        label = new GameObject("label", canvas.transform).AddComponent<Text>();
        label.transform.sizeDelta = new Vector2(2000, 200);
        // With best fit off and size 40, a character measures 20 units wide, which the position
        // test counts on. "Hello world" needs 230 units, so the 2000-wide box keeps it on one
        // line.
        label.bestFit = false;
        label.fontSize = 40;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private List<string> Drawn()
    {
        // Clearing first leaves just this pass's pieces, so a test can read drawn by index
        // afterwards for their positions.
        renderer.drawn.Clear();
        UISystem.Draw(renderer);
        return renderer.drawn.Select(d => d.text).ToList();
    }

    /// <summary>
    /// Spaces count and line breaks do not: "two\nlines" is 3 + 5 = 8, and the coloured row is
    /// "red", a space, "dot" and "!", also 8.
    /// </summary>
    [Theory]
    [InlineData("Hello", 5)]
    [InlineData("Hi there", 8)]
    [InlineData("two\nlines", 8)]
    [InlineData("<color=#FF0000>red</color> dot<b>!</b>", 8)]
    [InlineData("<size=9>big</size> <material=1>m</material>", 5)]
    [InlineData("<sup>", 5)] // not understood: shown as it stands
    public void CharacterCount_LeavesOutMarkupAndLineBreaks(string text, int count)
    {
        label.text = text;
        Assert.Equal(count, label.characterCount);
    }

    [Fact]
    public void HiddenCharacters_AreNotDrawn_AndTheShownOnesKeepTheirPlaces()
    {
        label.text = "Hello world";
        label.SetCharactersAlpha(0);
        Assert.Empty(Drawn());
        for (var i = 0; i < 4; i++) label.SetCharacterAlpha(i, 1);
        Assert.Equal(["Hell"], Drawn());
        label.SetCharacterAlpha(7, 1);
        Assert.Equal(["Hell", "o"], Drawn());
        // "o" of "world" starts where it starts in the whole line: seven characters and seven spacings on
        var start = renderer.drawn[0].x;
        // MeasureText gives "Hello w" 146 units, because it leaves out the spacing after the last
        // character; the expected offset is 147.
        Assert.Equal(start + 7 * 20 + 7, renderer.drawn[1].x, 2);
        label.SetCharactersAlpha(1);
        Assert.Equal(["Hello world"], Drawn());
    }

    [Fact]
    public void CharacterNumbers_RunAcrossColourTagsAndLines()
    {
        label.text = "ab\n<color=#FF0000>cd</color>e";
        // The characters are numbered a0, b1, c2, d3, e4, as neither the newline nor the tags take
        // a number. "b" and "c" are neighbours by number but come out as two pieces, since the
        // line breaks between them.
        label.SetCharactersAlpha(0);
        label.SetCharacterAlpha(1, 1);
        label.SetCharacterAlpha(2, 1);
        label.SetCharacterAlpha(4, 1);
        Assert.Equal(["b", "c", "e"], Drawn());
    }

    [Fact]
    public void ANewText_ShowsAllItsCharacters()
    {
        label.text = "abc";
        label.SetCharactersAlpha(0);
        label.text = "xyz";
        Assert.Equal(1, label.GetCharacterAlpha(0));
        Assert.Equal(["xyz"], Drawn());
        // Hiding "y" first gives ClearCharacterAlpha something to undo, since the new text has
        // already reset the rest.
        label.SetCharacterAlpha(1, 0);
        label.ClearCharacterAlpha();
        Assert.Equal(["xyz"], Drawn());
    }
}

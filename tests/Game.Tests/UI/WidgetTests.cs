/*
 * Tests the angle helpers and the small UI widgets: text list, blinking image, element list,
 * button images and rotation. The widgets are built in code on a headless host and driven by
 * stepping frames of 0.0625 s, so expected values follow from frame count times speed.
 * UIElementList keeps its loaded list in static state, so it is unloaded before and after each
 * test.
 */
using Engine;
using Tavrin.Game.UI;
using Tavrin.Math;

namespace Game.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    // 1/16 s frames keep the blink phase exact
    private readonly HeadlessHost host = new(frameTime: 0.0625f);

    public WidgetTests() => UIElementList.Unload();

    public void Dispose()
    {
        UIElementList.Unload();
        host.Dispose();
    }

    /// <summary>
    /// The angle is first brought into 0 to 360 and then divided by the segment width, rounding
    /// down. -30 becomes 330, and 330 / 45 = 7.33 gives 7; -725 becomes 355, and 355 / 90 = 3.94
    /// gives 3. An angle exactly on a border, such as 45 with 8 segments, belongs to the upper one.
    /// NaN and zero segments give 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 8, 7)]
    [InlineData(720f, 8, 0)]
    [InlineData(359.9f, 20, 19)]
    [InlineData(45f, 8, 1)]
    [InlineData(-725f, 4, 3)]
    [InlineData(float.NaN, 8, 0)]
    [InlineData(10f, 0, 0)]
    public void AngleToSegments_BringsTheAngleIntoOneTurn(float angle, int segments, int expected) =>
        Assert.Equal(expected, MathExt.AngleToSegments(angle, segments));

    /// <summary>
    /// The turn goes from the first point to the last, seen from the middle one. From (1, 0) to (0,
    /// 1) is counter-clockwise and so negative. Lengths do not matter, as the row with 2 and 5
    /// shows, and a half turn comes out as plus pi.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, -MathF.PI / 2)]
    [InlineData(0, 1, 1, 0, MathF.PI / 2)]
    [InlineData(2, 2, 5, 5, 0)]
    [InlineData(1, 0, -1, 0, MathF.PI)]
    public void RelativeAngle_IsSignedAndPositiveClockwise(float ax, float ay, float cx, float cy, float expected) =>
        Assert.Equal(expected, Vector2Ext.RelativeAngle(new Vector2(ax, ay), Vector2.zero, new Vector2(cx, cy)), 5);

    [Fact]
    public void RelativeAngle_IsMeasuredAtTheMiddlePoint()
    {
        // Seen from (10, 10) the points lie at (1, 0) and (0, 1), so the result must equal the
        // first row of the theory above.
        var b = new Vector2(10, 10);
        Assert.Equal(-MathF.PI / 2, Vector2Ext.RelativeAngle(new Vector2(11, 10), b, new Vector2(10, 11)), 5);
        // Perpendicular maps (x, y) to (-y, x), a quarter turn counter-clockwise that keeps the
        // length.
        Assert.Equal(new Vector2(-4, 3), new Vector2(3, 4).Perpendicular());
    }

    private static UITextList ThreeLabels()
    {
        var go = new GameObject("List");
        var list = go.AddComponent<UITextList>();
        list.textMeshes = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("T" + i, go.transform).AddComponent<Text>();
            t.text = "t" + i;
            // Black differs from the white that GetColor returns for a bad index, so the two
            // cannot be confused.
            t.color = Color.black;
            return t;
        }).ToArray();
        return list;
    }

    /// <summary>
    /// 3 is the first index past the end of the three labels, the case an off-by-one check would
    /// let through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(5)]
    public void TextList_IgnoresIndicesOutOfRange(int index)
    {
        var list = ThreeLabels();
        list.SetText(index, "x");
        list.SetColor(index, Color.red);
        Assert.Equal(["t0", "t1", "t2"], list.textMeshes.Select(t => t.text));
        Assert.All(list.textMeshes, t => Assert.Equal(Color.black, t.color));
        // Reading outside the range does not throw; it yields an empty text and white.
        Assert.Equal("", list.GetText(index));
        Assert.Equal(Color.white, list.GetColor(index));
    }

    [Fact]
    public void TextList_SetsByIndex_AndActiveIsTheObjectSwitch()
    {
        var list = ThreeLabels();
        list.SetText(1, "12,345");
        list.SetColor(2, Color.red);
        Assert.Equal("12,345", list.GetText(1));
        Assert.Equal(Color.red, list.GetColor(2));
        list.Active = false;
        Assert.False(list.gameObject.activeSelf);
    }

    [Fact]
    public void ImageBlink_BlinksItsRounds_ThenRestsOnPhaseOne()
    {
        var image = new GameObject("Blink").AddComponent<Image>();
        var blink = image.gameObject.AddComponent<UIImageBlink>();
        blink.colors = [Color.black, Color.white];
        // up and down again: the rest colour at phase 1 is the first one
        blink.animation = AnimationCurve.Lines(0, 0, 0.5f, 1, 1, 0);
        blink.speed = 2;
        blink.rounds = 3;
        // Each frame adds 0.0625 * 2 = 0.125 to the phase, so a round takes 8 frames. After 23
        // frames two rounds are complete and the third stands at 0.875.
        host.Step(23);
        Assert.Equal(2, blink.current);
        host.Step(1);
        Assert.Equal(3, blink.current);
        // The last round stops at phase 1 and does not wrap to 0.
        Assert.Equal(1, blink.time);
        Assert.Equal(Color.black, image.color);
        // Painted over from outside: if the finished blink still wrote its colour, red would not
        // last the ten frames.
        image.color = Color.red;
        host.Step(10);
        Assert.Equal(Color.red, image.color);
    }

    [Fact]
    public void ImageBlink_CarriesTheOvershootIntoTheNextRound()
    {
        var image = new GameObject("Blink").AddComponent<Image>();
        var blink = image.gameObject.AddComponent<UIImageBlink>();
        blink.colors = [Color.black, Color.white];
        blink.speed = 6;
        blink.rounds = 2;
        // Three frames add 3 * 0.375 = 1.125. One round is complete and 0.125 is carried over;
        // restarting at 0 would make the blink drift. No curve is set here, and the red channel
        // equals the phase.
        host.Step(3);
        Assert.Equal(1, blink.current);
        Assert.Equal(0.125f, blink.time, 5);
        Assert.Equal(0.125f, image.color.r, 5);
    }

    private sealed class PopUp : UIElement { }
    private sealed class Other : UIElement { }

    [Fact]
    public void CreateElement_CopiesTheTemplateOfExactlyThatType()
    {
        var template = GameObject.CreateTemplate("PopUp").AddComponent<PopUp>();
        // Registered before the first lookup, because the list is loaded from this path when an
        // element is asked for.
        Resources.Register(UIElementList.ResourcePath, () => new UIElementList { mElements = [template] });
        var copy = UIElementList.CreateElement<PopUp>();
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        Assert.False(copy!.gameObject.IsTemplate);

        // Counted so that the two failed lookups can be shown to leave no object behind.
        var before = EngineObject.FindObjectsOfType<UIElement>(includeInactive: true).Count;
        Assert.Null(UIElementList.CreateElement<Other>());
        // PopUp derives from UIElement, yet asking for the base type finds nothing: the type has
        // to match exactly.
        Assert.Null(UIElementList.FindElement<UIElement>());
        Assert.Equal(before, EngineObject.FindObjectsOfType<UIElement>(includeInactive: true).Count);
    }

    [Fact]
    public void ElementList_ThatFailsToLoad_LogsAndGivesNone()
    {
        var log = new List<string>();
        // A local function can be removed again by name, since two delegates to the same method
        // and target compare equal.
        void Record(LogType _, string line) => log.Add(line);
        Debug.MessageLogged += Record;
        try
        {
            // The factory throws on loading. The list must catch it, log its message and yield
            // null, and CreateElement must cope with that null.
            Resources.Register(UIElementList.ResourcePath, () => throw new InvalidOperationException("broken asset"));
            Assert.Null(UIElementList.Elements);
            Assert.Null(UIElementList.CreateElement<PopUp>());
        }
        finally
        {
            Debug.MessageLogged -= Record;
        }
        Assert.Contains("Failed to load economy settings: broken asset", log);
    }

    [Fact]
    public void ButtonSelected_HidesItsImagesWhenCreated()
    {
        SceneManager.Register("buttons", _ =>
        {
            var go = new GameObject("Button");
            var images = Enumerable.Range(0, 2).Select(i => new GameObject("Img" + i, go.transform).AddComponent<Image>()).ToArray();
            // The images are assigned after the component has been added, so hiding them has to
            // wait until the scene is built. No frame is stepped before the check.
            go.AddComponent<UIButtonSelected>().imageList = images;
        });
        SceneManager.LoadSceneNow("buttons");
        var selected = EngineObject.FindObjectOfType<UIButtonSelected>()!;
        Assert.All(selected.imageList, i => Assert.False(i.gameObject.activeSelf));
    }

    [Fact]
    public void Rotation_TurnsBySpeedTimesFrameTime()
    {
        var rotation = new GameObject("Wheel").AddComponent<UIElementRotation>();
        rotation.RotateSpeed = 90;
        // 90 * 8 * 0.0625 = 45.
        host.Step(8);
        Assert.Equal(45f, rotation.transform.localRotationZ, 3);
    }
}

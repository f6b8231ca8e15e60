/*
 * Builds small decorative components on bare objects in a HeadlessHost, steps its time by hand and
 * reads the result from texts, transforms, images and animators. Most of the checks depend on
 * time: an object is set up, the host is stepped, and what shows is compared with what that much
 * time should give. Where a component reads its fields on waking, its object is switched off
 * first, given its fields and then switched on. The console log is silenced while a test runs.
 */
using Engine;

namespace Game.Tests.Screen;

/// <summary>The small components that keep the screens alive, and the canvas changer.</summary>
public sealed class DecorationTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1080, height: 1920);

    /// <summary>
    /// ConsoleEnabled is static and outlasts the test, which is why Dispose switches it back on.
    /// </summary>
    public DecorationTests() => Engine.Debug.ConsoleEnabled = false;

    public void Dispose()
    {
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    [Fact]
    public void LoadingShowsItsDotsOneStepPerPeriod()
    {
        var label = new GameObject("label").AddComponent<Text>();
        label.text = "LOADING";
        var go = new GameObject("loading");
        // Switched off so that the label and the period are in place before the component wakes.
        go.SetActive(false);
        var loading = go.AddComponent<LoadingText>();
        loading.infoText = label;
        loading.maxTime = 0.25f;
        go.SetActive(true);

        // 0.2 seconds falls short of the 0.25 period, so the text is untouched; the next 0.1
        // brings the total to 0.3, past one period, which adds one dot on each side.
        host.StepSeconds(0.2f);
        Assert.Equal("LOADING", label.text);
        host.StepSeconds(0.1f);
        Assert.Equal(".LOADING.", label.text);
        var seen = new List<string> { label.text };
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            // Records changes alone, so the list shows the order of the texts and would reveal a
            // skipped or repeated step. After three dots the bare text returns.
            if (label.text != seen[^1]) seen.Add(label.text);
        }
        Assert.Equal([".LOADING.", "..LOADING..", "...LOADING...", "LOADING"], seen);
    }

    [Fact]
    public void ShadowsFollowWhatTheyShade()
    {
        var parent = new GameObject("parent").transform;
        var mark = new GameObject("mark", parent).transform;
        mark.anchoredPosition = new Vector2(10, 20);
        mark.localScale = new Vector3(1.2f, 1.2f, 1);
        mark.localRotationZ = 15;
        var shadow = new GameObject("shadow", parent).AddComponent<MarkShadow>();
        shadow.parent = mark;
        var cardShadow = new GameObject("cardShadow", parent).AddComponent<FrontCardShadow>();
        cardShadow.card = mark;
        cardShadow.move = new Vector2(8, -12);
        host.Step(2);

        // Mark and shadow have the same parent, so their local positions can be compared directly;
        // the shadow sits 6 units below the mark.
        Assert.Equal(mark.localPosition + new Vector2(0, -6), shadow.transform.localPosition);
        Assert.Equal(15, shadow.transform.localRotationZ);
        Assert.Equal(1.2f, shadow.transform.localScale.x);
        // The card's shadow takes its offset from its move field and is compared in world space,
        // with a small tolerance for rounding.
        Assert.True(Vector2.Distance(mark.position + new Vector2(8, -12), cardShadow.transform.position) < 0.01f);
    }

    // the shadow's Update sleeps while its mark is hidden; showing the mark wakes it in that same step
    [Fact]
    public void AMarksShadow_ShowsAndFollowsInTheStepTheMarkShows_AndHidesWithIt()
    {
        var parent = new GameObject("parent").transform;
        var mark = new GameObject("mark", parent).transform;
        // The Image goes on before the MarkShadow, so it is there to be switched. Hiding is judged
        // by the Image's enabled flag, not by whether the shadow's object is active.
        var shadow = new GameObject("shadow", parent).AddComponent<Image>().gameObject.AddComponent<MarkShadow>();
        shadow.parent = mark;
        var picture = shadow.GetComponent<Image>()!;
        mark.gameObject.SetActive(false);
        // Several steps let the shadow settle into its hidden state before the mark shows.
        host.Step(3);
        Assert.False(picture.enabled);

        // Moved while hidden, so the shadow has to catch up in the single step that follows.
        mark.anchoredPosition = new Vector2(5, 40);
        mark.gameObject.SetActive(true);
        host.Step();
        Assert.True(picture.enabled);
        Assert.Equal(mark.localPosition + new Vector2(0, -6), shadow.transform.localPosition);

        mark.gameObject.SetActive(false);
        host.Step();
        Assert.False(picture.enabled);
        mark.gameObject.SetActive(true);
        // Scaled after being shown but before the step, so the shadow must take the size the mark
        // has in that step.
        mark.localScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        Assert.True(picture.enabled);
        Assert.Equal(0.5f, shadow.transform.localScale.x);
    }

    // a settled shadow is not placed again each step: whichever thing it is placed from changes, it follows in that step
    [Theory]
    [InlineData("mark moves")]
    [InlineData("mark turns")]
    [InlineData("mark grows")]
    [InlineData("frame resized")]
    [InlineData("mark's pivot")]
    [InlineData("shadow's pivot")]
    [InlineData("shadow moved by another")]
    public void ASettledMarksShadow_FollowsAnyChangeOfWhatItIsPlacedFrom(string change)
    {
        var frame = new GameObject("frame").transform;
        frame.sizeDelta = new Vector2(400, 300);
        var mark = new GameObject("mark", frame).transform;
        // Mark and shadow get different anchors so that a resized frame shifts them by different
        // amounts. The mark's anchors centre on a quarter of the frame's height, the shadow's on
        // half; growing from 300 to 500 moves those points by 50 and 100, so the shadow lands
        // right only if it is placed again.
        mark.anchorMin = Vector2.zero;
        mark.anchorMax = new Vector2(1, 0.5f);
        mark.anchoredPosition = new Vector2(10, 20);
        var shadow = new GameObject("shadow", frame).AddComponent<MarkShadow>();
        shadow.parent = mark;
        shadow.transform.anchorMin = new Vector2(0.25f, 0);
        shadow.transform.anchorMax = new Vector2(0.75f, 1);
        // The shadow must have settled first, otherwise the change would fall into its initial
        // placing and prove nothing.
        host.Step(3);

        var t = shadow.transform;
        switch (change)
        {
            case "mark moves": mark.anchoredPosition = new Vector2(-30, 5); break;
            case "mark turns": mark.localRotationZ = 40; break;
            case "mark grows": mark.localScale = new Vector3(1.5f, 1.5f, 1); break;
            case "frame resized": frame.sizeDelta = new Vector2(600, 500); break;
            case "mark's pivot": mark.pivot = Vector2.zero; break;
            case "shadow's pivot": t.pivot = Vector2.one; break;
            // Here the mark stays put and the shadow itself is pushed away; it must come back to
            // its place.
            case "shadow moved by another": t.anchoredPosition = new Vector2(999, 999); break;
        }
        // One step is all the shadow gets to follow the change.
        host.Step();

        Assert.Equal(mark.localPosition + new Vector2(0, -6), t.localPosition);
        Assert.Equal(mark.localRotationZ, t.localRotationZ);
        Assert.Equal(mark.localScale, t.localScale);
    }

    [Fact]
    public void SpinnersAndTheClockTurnWithTime()
    {
        var rotate = new GameObject("rotate").AddComponent<Rotate>();
        rotate.speed = 90;
        var hand = new GameObject("hand").transform;
        var clock = new GameObject("clock").AddComponent<Clock>();
        clock.rt = hand;
        clock.speed = 180;
        // Green falls in a straight line from 1 to 0. At 180 degrees a second the clock has made
        // about half a turn after one second, so green is near 0.5.
        clock.greenCurve = AnimationCurve.Lines(0, 1, 1, 0);
        var dial = clock.clock = new GameObject("dial").AddComponent<Image>();
        host.Step();
        host.StepSeconds(1);

        // 90 degrees for the full second, plus the little turned in the single step before it.
        Assert.InRange(rotate.angle, 89, 92);
        Assert.Equal(-clock.angle, hand.localRotationZ, 3);
        Assert.InRange(dial.color.g, 0.45f, 0.55f);
    }

    [Fact]
    public void AnAnimatorControlPlaysByNameOrRestartsTheStateThatPlays()
    {
        var go = new GameObject("clock");
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController().Add(new AnimationClip("ClockPlump", 1f)).Add(new AnimationClip("ClockTick", 1f));
        var control = go.AddComponent<AnimatorControl>();
        control.animator = animator;
        control.ShowAnimation = "ClockTick";

        control.Play("ClockPlump");
        Assert.Equal("ClockPlump", animator.CurrentState);
        control.Show();
        Assert.Equal("ClockTick", animator.CurrentState);
        // Without a name the state that is playing stays, here ClockTick.
        control.Play();
        Assert.Equal("ClockTick", animator.CurrentState);
        // This control was given no animator; the call must simply pass without throwing.
        new GameObject("empty").AddComponent<AnimatorControl>().Play("anything");
    }

    [Fact]
    public void TheZoneShowsTenThenNumbersBelowTwentyTwo()
    {
        var label = new GameObject("n").AddComponent<Text>();
        var go = new GameObject("zone");
        // Kept off until the label is assigned, because the first number is written as soon as the
        // zone is switched on.
        go.SetActive(false);
        var zone = go.AddComponent<ZoneAnim>();
        zone.number = label;
        go.SetActive(true);
        Assert.Equal("10", label.text);
        for (var i = 0; i < 50; i++)
        {
            zone.ChangeNumber();
            // Both ends are allowed, so 21 passes and 22 fails.
            Assert.InRange(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture), 0, 21);
        }
    }

    [Fact]
    public void AGradientBackgroundBlendsItsTwoColoursBottomToTop()
    {
        var go = new GameObject("sky");
        // The gradient puts its sprite on this Image, so the Image has to be there before
        // SetColor.
        go.AddComponent<Image>();
        var gradient = go.AddComponent<GradientBackground>();
        gradient.SetColor(Color.red, Color.green);

        var texture = go.GetComponent<Image>()!.sprite!.texture;
        // One pixel wide and two high is enough: row 0 holds the bottom colour and row 1 the top
        // one.
        Assert.Equal((1, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(Color.green, texture.GetPixel(0, 1));
    }
}

/*
 * Plays a round on windows of many shapes and checks where its blocks land on the screen. Round
 * builds the fixture, applies the window and notch and steps until the round waits for its start;
 * the tests then find blocks by name under the canvas root and compare their pixel rectangles with
 * the safe area and each other. Deep, ScreenRect, Overlap and Inside are the tools for this. The
 * second class looks at moments of play: the free centre, the page badges, the title letters and
 * the score's pop-up.
 */
using Engine;
using Game.Tests.Round;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>The round's screen on windows of every shape, with and without a notch: everything fits, nothing overlaps, taps land.</summary>
public sealed class RoundLayoutTests
{
    /// <summary>
    /// Eight shapes, each with and without a notch, give sixteen cases to every theory that uses
    /// this list.
    /// </summary>
    public static TheoryData<int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (720, 1280), (1080, 1920), (1280, 720), (1920, 1080), (1024, 768), (768, 1024), (2560, 1080), (1080, 2560) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    /// <summary>
    /// Insets scale with the window, in whole numbers: 720x1280 gives (0, 64, 0, 40) and 1280x720
    /// gives (64, 0, 53, 24). A square window would take the landscape branch.
    /// </summary>
    private static SafeInsets Notch(int w, int h) => h > w ? new SafeInsets(0, h / 20, 0, h / 32) : new SafeInsets(w / 20, 0, w / 24, h / 30);

    /// <summary>
    /// Finds the first match depth first, the root included. Names such as Caption occur under
    /// several parents, so callers pass a narrower root where it matters. A missing name throws,
    /// which makes a renamed block fail loudly.
    /// </summary>
    private static RectTransform Deep(RectTransform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children)
            if (TryDeep(c, name) is { } f) return f;
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>
    /// Same search, but null when nothing matches, which lets the recursion go on to the next child
    /// and callers fall back to another name.
    /// </summary>
    private static RectTransform? TryDeep(RectTransform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children)
            if (TryDeep(c, name) is { } f) return f;
        return null;
    }

    private static Rect ScreenRect(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        // Taking the smaller and larger of the two opposite corners keeps width and height
        // positive even if a block is mirrored by a negative scale.
        float x0 = MathF.Min(c[0].x, c[2].x), x1 = MathF.Max(c[0].x, c[2].x), y0 = MathF.Min(c[0].y, c[2].y), y1 = MathF.Max(c[0].y, c[2].y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// More than one pixel must be shared on both axes, so neighbours that touch do not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    /// <summary>
    /// The inner rectangle may stick out by one pixel on each side, again for rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 1 && inner.yMin >= outer.yMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    /// <summary>
    /// The fixture exists before the window is resized, so the layout has to follow the change.
    /// Waiting for WaitForStart and then two more frames comes before any measuring. The caller
    /// disposes the fixture.
    /// </summary>
    private static RoundFixture Round(int w, int h, bool notch, int cards = 3)
    {
        var r = new RoundFixture(null, 7, ("card_count", cards.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        r.Host.Resize(w, h);
        if (notch) r.Host.SetSafeArea(Notch(w, h));
        Assert.True(r.StepUntil(() => r.State == GameState.WaitForStart));
        r.Step(2);
        return r;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryBlockFitsTheSafeAreaAndNoneCoversAnother(int w, int h, bool notch)
    {
        using var r = Round(w, h, notch);
        var canvas = r.Round.transform.root;
        // Read after Round has set the notch, so this is the area left inside the insets.
        var safe = Engine.Screen.safeArea;
        // These blocks are on the screen together, so no pair of them may overlap.
        string[] solid = ["TopBar", "Tube", "Meter", "Pages", "CardBlock", "BingoButtonHolder"];
        var rects = solid.ToDictionary(n => n, n => ScreenRect(Deep(canvas, n)));
        // These may lie over parts of the play, so they are not compared with all the solid
        // blocks, only with the card, the top bar and in the two pairs at the end.
        string[] more = ["NoticeLaneTop", "NoticeLaneCenter", "PanelHolder", "BannerHolder"];
        foreach (var n in more) rects[n] = ScreenRect(Deep(canvas, n));

        foreach (var (name, rect) in rects)
            Assert.True(Inside(rect, safe), $"{w}x{h}{(notch ? " notched" : "")}: {name} {rect} leaves the safe area {safe}");
        for (var i = 0; i < solid.Length; i++)
            for (var j = i + 1; j < solid.Length; j++)
                Assert.False(Overlap(rects[solid[i]], rects[solid[j]]), $"{w}x{h}: {solid[i]} {rects[solid[i]]} covers {solid[j]} {rects[solid[j]]}");
        // notices, the anchor's banner and the hammer's panel keep off the card, and off each other
        foreach (var n in more)
        {
            Assert.False(Overlap(rects[n], rects["CardBlock"]), $"{w}x{h}: {n} {rects[n]} covers the card {rects["CardBlock"]}");
            Assert.False(Overlap(rects[n], rects["TopBar"]), $"{w}x{h}: {n} covers the top bar");
        }
        Assert.False(Overlap(rects["NoticeLaneTop"], rects["NoticeLaneCenter"]), "the notice lanes overlap");
        Assert.False(Overlap(rects["NoticeLaneTop"], rects["BannerHolder"]), "the anchor's banner covers the top notice");
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, false)]
    [InlineData(2560, 1080, true)]
    public void InLandscapeTheBoostsAndTheShowcaseHaveRoomsOfTheirOwn_AndTakeNoTouch(int w, int h, bool notch)
    {
        using var r = Round(w, h, notch);
        var canvas = r.Round.transform.root;
        var safe = Engine.Screen.safeArea;
        // Pages is not in this list, so the boosts and the showcase are not compared with it here.
        string[] solid = ["TopBar", "Tube", "Meter", "CardBlock", "BingoButtonHolder"];
        foreach (var name in new[] { "Boosts", "Showcase" })
        {
            var block = Deep(canvas, name);
            var rect = ScreenRect(block);
            Assert.True(Inside(rect, safe), $"{w}x{h}: {name} {rect} leaves the safe area {safe}");
            foreach (var other in solid)
                Assert.False(Overlap(rect, ScreenRect(Deep(canvas, other))), $"{w}x{h}: {name} {rect} covers {other}");
            // Passing true brings in inactive graphics as well, so one that is switched on later
            // cannot start taking touches unnoticed.
            Assert.DoesNotContain(block.GetComponentsInChildren<Graphic>(true), g => g.raycastTarget);
        }
        var boosts = ScreenRect(Deep(canvas, "Boosts"));
        foreach (var lane in new[] { "NoticeLaneTop", "NoticeLaneCenter" })
            Assert.False(Overlap(boosts, ScreenRect(Deep(canvas, lane))), $"{w}x{h}: {lane} covers the boosts");
        var showcase = Deep(canvas, "Showcase");
        Assert.True(Deep(showcase, "Standings").gameObject.activeInHierarchy, "the standings show in landscape");
        var newestInTube = ScreenRect(Deep(canvas, "TubeSlot4")).height;
        // Heights are compared as drawn on the screen: a tube ball of 60 pixels asks for a picture
        // of at least 90.
        Assert.True(ScreenRect(Deep(showcase, "Picture")).height >= 1.5f * newestInTube, "the current ball is drawn large, well above the tube's");
    }

    /// <summary>The x2 bars' captions read like the meter's "POWER": about its size, beside their bar rather than over its light fill, off the item slots.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheX2CaptionsReadLikeTheMetersBesideTheirBars(int w, int h)
    {
        using var r = Round(w, h, false);
        var canvas = r.Round.transform.root;
        var meter = Deep(canvas, "Meter");
        var power = Deep(meter, "Caption");
        // The font size alone says little, since blocks are scaled differently; multiplied by the
        // total scale it gives the drawn size, so 30 at a scale of 0.5 reads as 15.
        var powerSize = power.GetComponent<Text>()!.fontSize * power.lossyScale.y;
        foreach (var name in new[] { "DoubleSpeedGauge", "DoubleScoreGauge" })
        {
            var gauge = Deep(canvas, name);
            // Searched from the gauge and not from the canvas, because the meter has a Caption too
            // and the first match would win.
            var caption = Deep(gauge, "Caption");
            var size = caption.GetComponent<Text>()!.fontSize * caption.lossyScale.y;
            // The caption may be up to 30 percent smaller or larger than the meter's.
            Assert.InRange(size / powerSize, 0.7f, 1.3f);
            Assert.True(Inside(ScreenRect(caption), ScreenRect(gauge)), $"{w}x{h}: {name}'s caption leaves its bar");
            Assert.False(Overlap(ScreenRect(caption), ScreenRect(Deep(gauge, "Fill"))), $"{w}x{h}: {name}'s caption lies over its fill");
            Assert.False(Overlap(ScreenRect(gauge), ScreenRect(meter)), $"{w}x{h}: {name} covers the meter's item slots");
        }
    }

    [Fact]
    public void InPortraitTheShowcaseHides()
    {
        using var r = Round(720, 1280, false);
        // The check is on the standings inside the showcase, through activeInHierarchy, so it
        // holds whether they or a parent are switched off.
        Assert.False(Deep(Deep(r.Round.transform.root, "Showcase"), "Standings").gameObject.activeInHierarchy);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCardTakesAFairShareOfTheScreenAndStaysSquare(int w, int h, bool notch)
    {
        using var r = Round(w, h, notch);
        var card = Deep(r.Round.transform.root, "CardBlock");
        var rect = ScreenRect(card);
        var safe = Engine.Screen.safeArea;

        // Equal total scale on both axes means that nothing between the card and the canvas root
        // stretches it.
        Assert.Equal(card.lossyScale.x, card.lossyScale.y, 5);
        // On a plain 1280x720 window a quarter of the area is 230,400 square pixels, a square card
        // of 480. In landscape the height rule below asks for more, 540; in portrait at 720 wide
        // the width rule asks only for 396, so this one decides.
        Assert.True(rect.width * rect.height >= 0.25f * safe.width * safe.height, $"{w}x{h}: the card {rect} is small in {safe}");
        if (w > h) Assert.True(rect.height >= 0.75f * safe.height, "in landscape the card takes most of the height");
        else Assert.True(rect.width >= 0.55f * safe.width, "in portrait the card takes most of the width");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ATapOnEveryCellAndButtonLandsOnIt(int w, int h, bool notch)
    {
        using var r = Round(w, h, notch);
        var canvas = r.Round.transform.root;
        // The raycast must return the slot itself, so this fails if an overlay, or a child that
        // takes touches, lies over the cell's centre.
        foreach (var slot in r.Cards.bingoSlots)
            Assert.Same(slot.gameObject, UISystem.Raycast(HeadlessHost.ScreenCentre(slot.gameObject)));
        // Page2 is there to be tapped because Round deals three cards unless told otherwise.
        foreach (var name in new[] { "BingoButton", "Pause", "Sound", "Page2" })
        {
            var target = Deep(canvas, name).gameObject;
            Assert.Same(target, UISystem.Raycast(HeadlessHost.ScreenCentre(target)));
        }
    }

    [Fact]
    public void PortraitShowsOneColumnAndLandscapePutsTheCardBesideThePlay()
    {
        using var r = Round(1080, 1920, false);
        // The layout is held across the resize below, so the same component must switch its
        // arrangement, within one frame.
        var layout = r.Round.transform.root.Find("SafeArea")!.GetComponent<UIAdaptiveLayout>()!;
        Assert.Equal(RoundLayout.Portrait, layout.Current!.name);
        var canvas = r.Round.transform.root;
        // With y growing upward, this puts the whole top bar above the card.
        Assert.True(ScreenRect(Deep(canvas, "TopBar")).yMin > ScreenRect(Deep(canvas, "CardBlock")).yMax);

        r.Host.Resize(1920, 1080);
        r.Step();
        Assert.Equal(RoundLayout.Landscape, layout.Current!.name);
        Assert.True(ScreenRect(Deep(canvas, "CardBlock")).xMax < ScreenRect(Deep(canvas, "TopBar")).xMin);
        Assert.True(ScreenRect(Deep(canvas, "CardBlock")).xMax < ScreenRect(Deep(canvas, "BingoButtonHolder")).xMin);
    }

    [Fact]
    public void TheBackgroundCoversTheWholeWindowAtItsOwnShape()
    {
        using var r = Round(2560, 1080, true);
        var background = r.Round.transform.root.Find("Background")!;
        var rect = ScreenRect(background);
        var sprite = background.GetComponent<Image>()!.sprite!;

        // The bounds are the window's and not the safe area's, so the picture has to run under the
        // notch as well.
        Assert.True(rect.xMin <= 0 && rect.yMin <= 0 && rect.xMax >= 2560 && rect.yMax >= 1080, "the backdrop leaves the window bare: " + rect);
        Assert.Equal(sprite.rect.width / sprite.rect.height, rect.width / rect.height, 3);
    }

    [Fact]
    public void BonusViewsAndDialogsFitTheSafeAreaWhileTheirBackdropsCoverTheWindow()
    {
        using var r = Round(1280, 720, true);
        var canvas = r.Round.transform.root;
        var safe = Engine.Screen.safeArea;
        foreach (var view in new[] { "FoxView", "TwoChoiceView", "ProphecyView", "FlashView", "WheelView", "ChestView", "TimeUpView" })
        {
            var root = Deep(canvas, view);
            // The views are switched on by hand, one at a time, without playing up to them; each
            // is switched off again so that it does not lie over the next.
            root.gameObject.SetActive(true);
            // No frame is stepped after the activation, so the layout has to be forced before
            // anything is measured.
            Canvas.ForceUpdateCanvases();
            // A view without a Content is measured by its Banner instead.
            var content = TryDeep(root, "Content") ?? TryDeep(root, "Banner")!;
            // Only direct children with these names are checked; other decoration may reach beyond
            // the safe area.
            foreach (var panel in content.Children.Where(c => c.gameObject.name is "Panel" or "Window" or "Ribbon"))
                Assert.True(Inside(ScreenRect(panel), safe), $"{view}: {panel.gameObject.name} {ScreenRect(panel)} leaves {safe}");
            var dim = TryDeep(root, "Backdrop") ?? TryDeep(root, "Dim")!;
            // Rounding to whole pixels and comparing as text lets 1279.8 pass for 1280, and a
            // failure shows both rectangles.
            Assert.Equal(new Rect(0, 0, 1280, 720).ToString(), Rounded(ScreenRect(dim)).ToString());
            root.gameObject.SetActive(false);
        }
        var result = Deep(canvas, "ResultPanel");
        result.gameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        // Only the card inside the result panel is held to the safe area, not the panel around it.
        Assert.True(Inside(ScreenRect(Deep(result, "Card")), safe), "the result panel leaves the safe area");
    }

    private static Rect Rounded(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));
}

/// <summary>What the round's screen shows in a few moments that used to go wrong.</summary>
public sealed class RoundScreenTests
{
    private static Rect ScreenRect(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        // The smaller corner and the absolute differences give a positive size whichever way the
        // corners run.
        return new Rect(MathF.Min(c[0].x, c[2].x), MathF.Min(c[0].y, c[2].y), MathF.Abs(c[2].x - c[0].x), MathF.Abs(c[2].y - c[0].y));
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    [Fact]
    public void TheFreeCentreNeverShowsANumber()
    {
        using var r = new RoundFixture();
        var centre = r.Cards.bingoSlots[BCard.Centre];
        // Looking after each of the 360 frames catches a number that shows only for a moment,
        // which a single look at the end would miss.
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            r.Step();
            Assert.Null(centre.textNumber);
            // Inactive texts are fetched too but pass while they are hidden or empty, and
            // textSmallN is exempt even when it shows.
            Assert.DoesNotContain(centre.GetComponentsInChildren<Text>(includeInactive: true), t => t.gameObject.activeInHierarchy && t.text.Length > 0 && t != centre.textSmallN);
        }
        Assert.NotNull(centre.transform.Find("FreeMark"));
        Assert.True(centre.starImage!.activeSelf, "the star is up by the time play starts");
    }

    [Fact]
    public void AHiddenCardsPageCountsTheNumbersWaitingOnIt()
    {
        using var r = new RoundFixture(7, ("card_count", "2"));
        // Waits for a real number to be waiting on the second card, since with a count of zero
        // there would be nothing for its badge to show.
        Assert.True(r.StepUntil(() => r.State == GameState.Play && r.Cards.bingoCards[1].CalculateUnmarkedNumbers() > 0));
        // One more frame lets the badge take up the count that ended the wait.
        r.Step();

        var hidden = r.Round.cardPages[1]!.page!.GetComponentInChildren<CardPageCue>()!;
        var shown = r.Round.cardPages[0]!.page!.GetComponentInChildren<CardPageCue>()!;
        Assert.True(hidden.badge!.activeSelf);
        Assert.Equal(r.Cards.bingoCards[1].CalculateUnmarkedNumbers().ToString(System.Globalization.CultureInfo.InvariantCulture), hidden.count!.text);
        // The card on view needs no badge, whatever its own count.
        Assert.False(shown.badge!.activeSelf);

        r.Tap(r.Round.cardPages[1]!.page!);
        r.Step();
        Assert.False(hidden.badge.activeSelf);
        // The first card is now the hidden one, but it may have nothing waiting, so the expected
        // state comes from its count rather than being fixed to true.
        Assert.Equal(r.Cards.bingoCards[0].CalculateUnmarkedNumbers() > 0, shown.badge.activeSelf);
    }

    [Fact]
    public void TheTitleLettersSitOnTheColumnHeadsAndThePopUpsInTheTopBar()
    {
        using var r = new RoundFixture();
        r.Step(2);
        // The cells are measured once, before the loop, as they stay in place while the letters
        // are switched on and off.
        var cells = r.Cards.bingoSlots.Select(s => ScreenRect(s.transform)).ToArray();
        foreach (var letter in r.Round.bingoTitle)
        {
            // Each letter is shown only while it is measured, then hidden again. It may not
            // overlap a cell of any card in the list.
            letter!.SetActive(true);
            var rect = ScreenRect(letter.transform);
            Assert.DoesNotContain(cells, c => Overlap(c, rect));
            letter.SetActive(false);
        }
        // The bar is taken to be whatever holds the score text, so the test does not depend on its
        // name.
        var bar = ScreenRect(r.Round.textScore!.transform.parent!);
        Assert.True(r.Round.addScore!.transform.IsChildOf(r.Round.textScore.transform.parent!));
        var pop = ScreenRect(r.Round.addScore.transform);
        // Only the vertical bounds are compared; sideways, the next check keeps the pop-up off the
        // score.
        Assert.True(pop.yMin >= bar.yMin && pop.yMax <= bar.yMax, "the score's pop-up stays in the bar");
        Assert.False(Overlap(pop, ScreenRect(r.Round.textScore.transform)), "the pop-up sits beside the score");
    }
}

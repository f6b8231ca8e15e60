/*
 * Checks the decorations where the finished menu and round screens carry them, finding them by
 * path and stepping frames. The menu tests look under MenuCanvas, which reads the current menu
 * manager and so works only while a MenuScreen is alive; the round tests step a RoundFixture, in
 * most cases until play has begun. Each test makes its own screen and disposes of it at the end.
 * Movement is judged by the extremes or the values collected over many frames, so no check depends
 * on hitting one exact moment.
 */
using Engine;
using Game.Tests.Round;
using Game.Tests.Shell;

namespace Game.Tests.Screen;

/// <summary>The decorations where the screens carry them: the menu's character, clock, intro notes and birds; the round's shadows and praise.</summary>
public sealed class PlacedDecorationTests
{
    private static RectTransform MenuCanvas => MenuManager.Current!.transform;

    [Theory]
    [InlineData("SafeArea/Logo/Mascot", typeof(EyeAnimation))]
    [InlineData("SafeArea/Logo/Mascot", typeof(GirlDance))]
    [InlineData("SafeArea/Logo/Mascot/Sparkle", typeof(Rotate))]
    [InlineData("SafeArea/Logo/Mascot/Zone", typeof(ZoneAnim))]
    [InlineData("SafeArea/Logo/Clock", typeof(Clock))]
    [InlineData("SafeArea/Logo", typeof(Head))]
    [InlineData("Birds", typeof(BirdSounds))]
    public void TheMenuCarriesEachDecoration(string path, Type component)
    {
        using var screen = new MenuScreen();
        var holder = MenuCanvas.Find(path);
        Assert.NotNull(holder);
        // The type is known only at run time, so the components are filtered by hand; a derived
        // type counts as well.
        Assert.NotNull(holder.gameObject.GetComponents<Behaviour>().FirstOrDefault(component.IsInstanceOfType));
    }

    [Fact]
    public void TheCharacterBlinksAndSways_AndTheClocksHandGoesRound()
    {
        using var screen = new MenuScreen();
        var mascot = MenuCanvas.Find("SafeArea/Logo/Mascot")!;
        var lids = mascot.GetComponent<EyeAnimation>()!.eyePics;
        var hand = MenuCanvas.Find("SafeArea/Logo/Clock/Hand")!;
        float closed = 0, leftmost = 0, rightmost = 0;
        var reopened = false;
        for (var i = 0; i < 60 * 6; i++)
        {
            screen.host.Step();
            // Takes the lid that is least closed in each frame and keeps the highest value seen,
            // so it passes 0.9 only if all lids were shut in the same frame.
            closed = MathF.Max(closed, lids.Min(l => l.fillAmount));
            // Counts only after a full blink has been seen, so eyes that are open at the start do
            // not pass for reopened ones.
            reopened |= closed > 0.9f && lids.All(l => l.fillAmount == 0);
            leftmost = MathF.Min(leftmost, mascot.localRotationZ);
            rightmost = MathF.Max(rightmost, mascot.localRotationZ);
        }
        Assert.True(closed > 0.9f, "both eyes close in a blink");
        Assert.True(reopened, "and open again");
        Assert.InRange(leftmost, -9.01f, -5);
        Assert.InRange(rightmost, 5, 9.01f);
        Assert.InRange(hand.localRotationZ, -40, -30);
    }

    [Fact]
    public void TheJuggledBallShowsTenThenANewNumberEachTimeItLands()
    {
        using var screen = new MenuScreen();
        var number = MenuCanvas.Find("SafeArea/Logo/Mascot/Zone")!.GetComponentInChildren<Text>()!;
        Assert.Equal("10", number.text);
        // A set counts a number once however many frames it stays, so its size is the number of
        // different values seen.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60 * 20; i++)
        {
            screen.host.Step();
            seen.Add(number.text);
        }
        // The second argument is the failure message and lists the numbers that did appear.
        Assert.True(seen.Count > 3, string.Join(",", seen));
        Assert.All(seen, n => Assert.InRange(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 0, 21));
    }

    [Fact]
    public void TheIntroPlaysItsNotesOnceAsTheSignLands_AndTheBirdsSingOverTheWaves()
    {
        using var screen = new MenuScreen();
        screen.host.StepSeconds(10);
        // Exactly once each: a note that is missing fails here, and so does one that is repeated
        // within the ten seconds.
        foreach (var note in new[] { "cardopen", "cardplace", "piano1", "piano2", "piano4", "piano5", "fanfar" })
            Assert.Equal(1, screen.sounds.Played(note));
        Assert.Contains("waves", screen.sounds.Sounds);
        Assert.Contains(screen.sounds.Sounds, s => s.StartsWith("bird", StringComparison.Ordinal));
        // The argument true brings inactive objects into the search. Without it a system still
        // switched off would be left out and the check could not fail.
        Assert.True(MenuCanvas.Find("SafeArea/Logo/Mascot")!.GetComponentsInChildren<ParticleSystem>(true).All(p => p.gameObject.activeSelf),
            "the stars and hearts were thrown");
    }

    [Fact]
    public void ADaubsShadowShowsOnlyWithItsDaub_AndFollowsItsPop()
    {
        using var r = new RoundFixture();
        // Waits for a called ball whose number is also on the card, since the test needs a slot
        // that the current call allows to be daubed.
        r.StepUntil(() => r.State == GameState.Play && BingoBall.Current is { } b && r.Cards.FindSlotByNumber(b.Number) != null);
        var slot = r.Cards.FindSlotByNumber(BingoBall.Current!.Number)!;
        var shadows = r.Cards.bingoSlots.Select(s => s.transform.Find("MarkShadow")!.GetComponent<MarkShadow>()!).ToArray();
        Assert.Equal(25, shadows.Length);
        Assert.All(shadows, s => Assert.False(s.GetComponent<Image>()!.enabled));

        r.Tap(slot.gameObject);
        var shadow = slot.transform.Find("MarkShadow")!;
        var daub = slot.transform.Find("Marked")!;
        Assert.True(shadow.GetComponent<Image>()!.enabled);
        // mid-pop the shadow is out of its resting size with the daub, and settles under it
        Assert.NotEqual(1, shadow.localScale.x);
        r.Step(30);
        // After 30 frames the pop is over; the shadow then has the daub's scale and lies 6 below
        // it.
        Assert.Equal(daub.localScale.x, shadow.localScale.x);
        Assert.Equal(daub.localPosition + new Vector2(0, -6), shadow.localPosition);
        // Only the tapped slot's shadow is on; the other 24 stay off.
        Assert.Equal(1, shadows.Count(s => s.GetComponent<Image>()!.enabled));
    }

    [Fact]
    public void TheCardsShadowKeepsItsOffsetInCardUnits_WhateverTheCanvasScale()
    {
        using var r = new RoundFixture();
        r.Step(2);
        var card = r.Cards.transform.parent!;
        var shadow = card.parent!.Find("CardShadow")!;
        var follow = shadow.GetComponent<FrontCardShadow>()!;
        Assert.Same(card, follow.card);
        // The difference of two transformed points turns the move into a world offset: the
        // parent's position cancels out and its scale remains. At a scale of 0.5, a move of (10,
        // -16) becomes (5, -8).
        var expected = card.parent.TransformPoint(follow.move) - card.parent.TransformPoint(Vector2.zero) + card.position;
        Assert.True(Vector2.Distance(expected, shadow.position) < 0.01f);
        Assert.Equal(new Vector2(10, -16), follow.move);
    }

    [Theory]
    [InlineData(true, "incredible")]
    [InlineData(false, null)]
    public void ABingoPopsAWordOfPraise_AFailedClaimDoesNot(bool line, string? word)
    {
        using var r = new RoundFixture();
        r.StepUntil(() => r.State == GameState.Play);
        var card = r.Cards.ActiveCard!;
        if (line)
        {
            var pool = BallManager.Instance;
            // The first five balls of the card's own list make its line. Each is moved from those
            // still to be drawn to those already used before its slot is tapped, so the daub
            // counts as a called number.
            foreach (var b in card.balls.Take(5))
            {
                pool.RemoveBallFromRand(b);
                pool.AddBallToUsed(b);
                r.Tap(r.Cards.FindSlotByNumber(b.number)!.gameObject);
            }
        }
        var praise = r.Round.praise!;
        // Even a complete line brings no praise by itself; it comes with the claim made by the
        // button.
        Assert.False(praise.gameObject.activeSelf);
        r.Tap(r.Find("BingoButton"));
        Assert.Equal(line, praise.gameObject.activeSelf);
        if (word != null) Assert.Equal(word, praise.infoText!.text);
        // After 120 frames the praise has switched itself off. In the failed case this also shows
        // that it does not appear late.
        r.Step(120);
        Assert.False(praise.gameObject.activeSelf);
    }
}

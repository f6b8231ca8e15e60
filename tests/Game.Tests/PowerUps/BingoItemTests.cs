/*
 * Plays single power-up items in a running round and checks when a tap uses them and what follows.
 * PowerUpRound supplies the round: Give puts an item by its id into a slot, Tap presses it, and
 * InSlots, Sounds and the round's state show the result. An item refused because its effect is
 * already running must stay unused in its slot, so several tests tap it again once the obstacle is
 * gone.
 */
using Engine;

namespace Game.Tests.PowerUps;

public sealed class BingoItemTests
{
    [Theory]
    [InlineData(0, true)]   // TwoChoice carries "?"
    [InlineData(3, false)]  // Car
    [InlineData(4, true)]   // DoubleScore carries "x2"
    [InlineData(6, false)]  // Anchor
    public void AnItemHidesWithoutAWarning_AndALabelledOneFadesItsLabel(int itemId, bool labelled)
    {
        using var p = new PowerUpRound();
        var warnings = new List<string>();
        // Collects everything above plain log level, so a hide animation that addresses a missing
        // label would show up as a warning.
        void OnLog(LogType type, string text) { if (type != LogType.Log) warnings.Add(text); }
        Engine.Debug.MessageLogged += OnLog;
        try
        {
            var item = p.Give(itemId);
            // Items without a label yield null here. Comparing that with the expected flag first
            // keeps the fade check below from being skipped unnoticed for a labelled item.
            var label = item.transform.Find("Body/Label")?.GetComponent<Text>();
            Assert.Equal(labelled, label != null);

            // The animation is started directly, without a tap, so the item's effect does not
            // interfere. After 12 steps the label needs to be only partly faded, below 0.9.
            item.GetComponent<Animator>()!.Play("BingoItemHide");
            p.R.Step(12);

            Assert.Empty(warnings);
            if (label != null) Assert.True(label.color.a < 0.9f, "the label did not fade with its item");
        }
        finally
        {
            Engine.Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void AReleaseOnAnItemWhosePressBeganOnAnotherDoesNothing_AndTheNextTapWorks()
    {
        using var p = new PowerUpRound();
        var car = p.Give(3);
        var score = p.Give(4);

        // The press lands on the car and the release on the double score. Neither may count as a
        // tap, and the stale press must not block the complete tap that follows.
        p.R.Host.PointerDown(HeadlessHost.ScreenCentre(car.gameObject));
        p.R.Step();
        p.R.Host.PointerUp(HeadlessHost.ScreenCentre(score.gameObject));
        p.R.Step();

        Assert.False(car.used);
        Assert.False(score.used);
        p.Tap(score);
        Assert.True(score.used);
        Assert.True(p.Gm.DoubleScoreActive);
    }

    [Fact]
    public void AnAnchorTappedWhileTheAnchorHolds_StaysUnused_AndWorksAfterwards()
    {
        using var p = new PowerUpRound();
        var first = p.Give(6);
        var second = p.Give(6);
        p.Tap(first);
        Assert.True(BonusAnchorView.IsActive);

        p.Tap(second);
        Assert.False(second.used);
        Assert.Same(second, p.InSlots[1]);

        // The second anchor becomes usable only after the first has run out, so the test waits for
        // that rather than for a fixed number of steps.
        Assert.True(p.R.StepUntil(() => !BonusAnchorView.IsActive));
        p.Tap(second);
        Assert.True(second.used);
        Assert.True(BonusAnchorView.IsActive);
        Assert.Equal("BALLS LOCKED", p.R.TopNotices.Last());
    }

    [Fact]
    public void AFortuneWheelTappedWhileTheWheelViewIsOpen_StaysInItsSlot()
    {
        using var p = new PowerUpRound();
        var wheel = p.Give(10);
        var view = p.Gm.gameViews[9]!.gameObject;
        // The view is opened by hand, so the refusal is tested without a first wheel item having
        // been used.
        view.SetActive(true);

        p.Tap(wheel);
        Assert.False(wheel.used);
        Assert.Same(wheel, p.InSlots[0]);

        view.SetActive(false);
        p.Tap(wheel);
        Assert.True(wheel.used);
        Assert.Equal(GameState.FortuneWheel, p.R.State);
    }

    [Fact]
    public void ATimeItemWithFiveSecondsLeft_AddsTheBonusAndShowsTheNewTime()
    {
        using var p = new PowerUpRound(parameters: ("match_duration", "60"));
        var time = p.Give(5);
        // The bonus is added to the time left: 5 seconds plus 10 gives the 00:15 expected below.
        // The short match of 60 keeps this wait brief.
        Assert.True(p.R.StepUntil(() => p.Gm.textTime!.text == "00:05"));

        p.R.Tap(time.gameObject);

        Assert.Equal("+10 SECONDS", p.R.TopNotices.Last());
        Assert.Equal("00:15", p.Gm.timeAddEffect!.textNum!.text);
        Assert.Contains("clock_ticking", p.Sounds);
    }

    /// <summary>
    /// Item id, the state expected after the tap, and the sound. The car is the one row that stays
    /// in Play, so for it the sound and the usage count carry the proof.
    /// </summary>
    public static TheoryData<int, GameState, string> PlayActions => new()
    {
        { 3, GameState.Play, "car_start" },
        { 2, GameState.Fox, "bonus_2" },
        { 1, GameState.Hammer, "bonus_3" },
        { 7, GameState.Prophecy, "bonus_3" },
        { 8, GameState.Chest, "bonus_3" },
        { 9, GameState.Flash, "bonus_6" },
    };

    [Theory, MemberData(nameof(PlayActions))]
    public void AnItemUsedInPlay_PlaysItsSound_SwitchesTheState_AndFreesItsSlotAfterHiding(int itemId, GameState state, string sound)
    {
        using var p = new PowerUpRound();
        var item = p.Give(itemId);
        p.Tap(item);

        Assert.Equal(state, p.R.State);
        Assert.Contains(sound, p.Sounds);
        Assert.Equal(1, BonusTube.Used[p.TypeOf(itemId)]);
        // No extra step is needed here: by the time Tap returns, the item has hidden and its slot
        // is empty.
        Assert.Null(p.InSlots[0]);
    }
}

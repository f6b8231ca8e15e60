/*
 * Drives the fortune wheel with simulated finger movement and checks its start angle, spin, ticks,
 * penalties and rewards. Open brings the view up, Pull presses and drags along the rim, and LetGo
 * releases, which moves the wheel from None to Picked; the spin ends in Done and the view then
 * pays the reward. Score and received items are read before an action and compared afterwards.
 * Open hands the round to its caller, who must dispose it.
 */
using Engine;
using Game.Tests.Round;
using Tavrin.Game.Utility;

namespace Game.Tests.PowerUps.Views;

public sealed class WheelViewTests
{
    private const float Radius = 300;

    private static (BonusViewRound b, WheelView view, WheelController wheel) Open(int? startKey = null)
    {
        var b = new BonusViewRound();
        var view = b.Install(9, BonusViewBuilders.BuildWheelView);
        // With a key, the shared draw that sets the start angle is scripted; without one the using
        // statement holds null, which C# allows, and the round's own draw is used.
        using (startKey is { } k ? new ScriptedDraws(k) : null) b.Round.ShowFortuneWheel();
        Assert.True(b.R.StepUntil(() => b.R.State == GameState.FortuneWheel, 10));
        b.R.Step(30);
        return (b, view, view.wheel!);
    }

    /// <summary>
    /// The angle runs from the positive x axis towards positive y, so 90 degrees is the point
    /// straight above the centre.
    /// </summary>
    private static Vector2 OnRim(WheelController wheel, float degrees)
    {
        var c = (Vector2)wheel.transform.position;
        var a = degrees * Mathf.Deg2Rad;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
    }

    /// <summary>Finger down on the wheel, pulled round in steps of at most 10 degrees, held there.</summary>
    private static Vector2 Pull(BonusViewRound b, WheelController wheel, float degrees)
    {
        b.R.Host.PointerDown(OnRim(wheel, 90));
        b.R.Step();
        // 85 degrees gives nine steps of about 9.4 degrees. A pull of 0 still makes one step, so
        // the wheel gets a drag that doesn't turn it.
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) / 10));
        for (var i = 1; i <= steps; i++)
        {
            b.R.Host.MovePointer(OnRim(wheel, 90 + degrees * i / steps));
            b.R.Step();
        }
        // Returns the finger's last position so that LetGo can lift it there without adding a
        // further movement.
        return OnRim(wheel, 90 + degrees);
    }

    private static void LetGo(BonusViewRound b, Vector2 at)
    {
        b.R.Host.PointerUp(at);
        b.R.Step();
    }

    [Fact]
    public void EachWheel_StartsWhereTheSharedDrawSays_AndCarriesTheNextTwelveDifferentRewardsOfTheList()
    {
        using var round = new BonusViewRound();
        // The position in the shared reward list is read before the view is shown, because handing
        // out a wheel moves it on.
        var at = BallManager.Instance.randFortumeItem;
        var list = BallManager.Instance.randFortuneWheel;
        var view = round.Install(9, BonusViewBuilders.BuildWheelView);
        using (var draws = new ScriptedDraws(1000))
        {
            round.Round.ShowFortuneWheel();
            Assert.True(draws.Exhausted);
        }
        var wheel = view.wheel!;
        // 1000 % 360 = 280 degrees.
        Assert.Equal(1000 % 360, wheel.Rotation, 3);
        var expected = Enumerable.Range(0, 12).Select(i => list[(at + i) % list.Count]).ToArray();
        Assert.Equal(expected, wheel.typeItems);
        Assert.Equal(12, wheel.typeItems.Distinct().Count());
        Assert.Equal(expected.Select(WheelView.Label), wheel.textItems.Select(t => t.text));
    }

    /// <summary>
    /// While held, power is the signed pull divided by 170: 85 gives 0.5 and -85 gives -0.5. After
    /// the release both rows expect 1.5, with the direction kept separately in rotate, and no pull
    /// at all still expects 0.5.
    /// </summary>
    public static TheoryData<float, float, float, int> Pulls => new()
    {
        // pull, power, spin direction, spin seconds
        { 85, 1.5f, -1, 10 },
        { -85, 1.5f, 1, 10 },
        { 0, 0.5f, 1, 0 },
    };

    [Theory, MemberData(nameof(Pulls))]
    public void ALetGo_SpinsAgainstThePull_WithPowerFromHowFarItWasPulled(float pull, float power, float direction, int seconds)
    {
        var (b, view, wheel) = Open();
        using var _ = b;
        var at = Pull(b, wheel, pull);
        Assert.Equal(pull, wheel.moveAngle, 2);
        Assert.Equal(pull / 170, wheel.power, 3);
        LetGo(b, at);
        Assert.Equal(WheelState.Picked, wheel.wheelState);
        Assert.Equal(direction, wheel.rotate);
        Assert.Equal(power, wheel.power, 1);
        Assert.False(view.clock!.running);
        // A row with 0 seconds makes no claim about how long the spin lasts.
        if (seconds == 0) return;
        var frames = 0;
        while (wheel.wheelState == WheelState.Picked) { b.R.Step(); frames++; }
        // At 60 frames a second, ten seconds are 600 frames; the range 598 to 601 allows for
        // rounding at either end.
        Assert.InRange(frames, seconds * 60 - 2, seconds * 60 + 1);
    }

    [Fact]
    public void PullingClicksOncePerSegmentBorderCrossed()
    {
        var (b, _, wheel) = Open(startKey: 280);
        using var _ = b;
        Pull(b, wheel, 85);
        // 280 to 365 degrees crosses the borders at 300, 330 and 360
        Assert.Equal(3, b.Played("wheel_tick"));
    }

    [Fact]
    public void AWheelThatTurnedLessThanACircle_Costs500_WhateverItStoppedOn()
    {
        var (b, _, wheel) = Open();
        using var _ = b;
        // A low constant speed, together with a pull of 0, keeps the whole spin below 360 degrees.
        wheel.speedCurve = AnimationCurve.Constant(0.2f);
        var score = b.Score;
        LetGo(b, Pull(b, wheel, 0));
        Assert.True(b.R.StepUntil(() => b.R.TopNotices.LastOrDefault() == "NOT ROTATED ENOUGH", 600));
        Assert.InRange(wheel.round, 1, 359);
        // The score falls by exactly 500, so the segment it stopped on added nothing.
        Assert.Equal(score - 500, b.Score);
        Assert.Equal(1, b.Played("number_fail"));
        Assert.Equal(GameState.Play, b.R.State);
    }

    [Fact]
    public void AFullSpin_PaysTheRewardWhoseLabelStopsUnderThePointer()
    {
        var (b, view, wheel) = Open();
        using var _ = b;
        var score = b.Score;
        var given = Received();
        LetGo(b, Pull(b, wheel, 120));
        Assert.True(b.R.StepUntil(() => wheel.wheelState == WheelState.Done, 1200));
        Assert.True(wheel.round >= 360);

        // Compares world positions after the wheel has turned, so itemReward is checked against
        // what the player sees and not against the wheel's own angle arithmetic.
        var pointer = wheel.transform.parent!.Find("Pointer")!.position;
        var nearest = wheel.textItems.OrderBy(t => Vector2.Distance(t.transform.position, pointer)).First();
        Assert.Same(wheel.textItems[wheel.itemReward], nearest);

        var type = wheel.typeItems[wheel.itemReward];
        // Gives the view time to pay the reward and return to Play after the wheel has stopped.
        b.R.Step(90);
        Assert.Equal(GameState.Play, b.R.State);
        Assert.Equal(score + WheelView.PointsOf(type), b.Score);
        // An item reward raises the count by one; a points reward has a negative item id and
        // leaves it unchanged.
        Assert.Equal(WheelView.ItemIdOf(type) >= 0 ? given + 1 : given, Received());
    }

    [Fact]
    public void HoldingOnUntilTheClockRunsOut_IsTooSlow_NoRewardNoPenalty_AndTheFingerNoLongerMovesTheWheel()
    {
        var (b, view, wheel) = Open();
        using var _ = b;
        var score = b.Score;
        // There is no LetGo here: the finger stays down until the clock ends the turn.
        Pull(b, wheel, 40);
        b.StepUntilPlay();
        Assert.Equal("TOO SLOW", b.R.TopNotices.Last());
        Assert.Equal(1, b.Played("number_fail"));
        Assert.Equal(3, b.Played("alarm"));
        Assert.True(view.TimedOut);
        Assert.False(wheel.IsHeld);
        Assert.Equal(WheelState.None, wheel.wheelState);

        // The finger is still down for the host, so both this move and the release reach a wheel
        // that has already dropped its hold.
        var rotation = wheel.Rotation;
        b.R.Host.MovePointer(OnRim(wheel, 200));
        b.R.Step();
        LetGo(b, OnRim(wheel, 200));
        Assert.Equal(rotation, wheel.Rotation);
        Assert.Equal(WheelState.None, wheel.wheelState);
        Assert.Equal(score, b.Score);
    }

    [Fact]
    public void APressWhileSpinning_AndADragOrReleaseWithoutAPress_AreIgnored()
    {
        var (b, _, wheel) = Open();
        using var _ = b;
        var rotation = wheel.Rotation;
        // Calls the wheel directly, without a press first, so no earlier hold can explain a
        // movement.
        wheel.Drag(OnRim(wheel, 150));
        wheel.Release();
        Assert.Equal(rotation, wheel.Rotation);
        Assert.Equal(WheelState.None, wheel.wheelState);

        LetGo(b, Pull(b, wheel, 60));
        b.R.Step();
        // A spin lasts far longer than the single step made so far, so this press arrives while
        // the wheel is still turning.
        wheel.Press(OnRim(wheel, 90));
        Assert.False(wheel.IsHeld);
        Assert.Equal(WheelState.Picked, wheel.wheelState);
    }

    /// <summary>
    /// Columns are reward type, points and sound. A null sound marks an item reward: no points, but
    /// one more item in the tube.
    /// </summary>
    public static TheoryData<int, int, string?> Rewards => new()
    {
        { 0, -50, "bonus_negative" },
        { 9, 750, "bonus_ok" },
        { 11, 1000, "bonus_ok" },
        { 16, 0, null },
        { 12, 0, null },
    };

    [Theory, MemberData(nameof(Rewards))]
    public void GiveAReward_AddsTheScoreWithItsSound_OrHandsTheItemToTheTube(int type, int points, string? sound)
    {
        var (b, view, _) = Open();
        using var _ = b;
        var score = b.Score;
        var given = Received();
        view.GiveAReward(type);
        Assert.Equal(score + points, b.Score);
        if (sound != null) Assert.Equal(1, b.Played(sound));
        else Assert.Equal(0, b.Played("bonus_negative"));
        Assert.Equal(sound == null ? given + 1 : given, Received());
    }

    /// <summary>Items that reached the tube this round.</summary>
    private static int Received() => BonusTube.Received.Values.Sum();
}

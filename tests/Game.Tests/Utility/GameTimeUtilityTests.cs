/*
 * Steps the static game clock by hand and compares the recorded announcements, the time and the
 * running flag with worked values. The constructor subscribes two handlers that write into one
 * list, so the order between limit and time events can be checked as well. Dispose unsubscribes
 * them, because static events outlive the test object. The clock's state is static too, so a test
 * calls Init, often through CountDown, before its first Update.
 */
using Tavrin.Game.Utility;

namespace Game.Tests.Utility;

public sealed class GameTimeUtilityTests : IDisposable
{
    private readonly List<string> events = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs a delegate equal to the one added; the same
    /// lambda written again would not match.
    /// </summary>
    private readonly Action<TimeSpan> onLimit;
    private readonly Action<int, int> onUpdated;

    public GameTimeUtilityTests()
    {
        onLimit = limit => events.Add("limit " + limit.TotalSeconds);
        onUpdated = (m, s) => events.Add(m + ":" + s.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        GameTimeUtility.TimeLimit += onLimit;
        GameTimeUtility.TimeUpdated += onUpdated;
    }

    public void Dispose()
    {
        GameTimeUtility.TimeLimit -= onLimit;
        GameTimeUtility.TimeUpdated -= onUpdated;
    }

    private static void CountDown(double seconds) =>
        GameTimeUtility.Init(TimeSpan.FromSeconds(seconds), TimeSpan.Zero, GameTimeUtility.TimeState.DecreaseToLimit);

    [Fact]
    public void HalfASecondIntoARoundAnnouncesOneFiftyNine()
    {
        CountDown(120);

        GameTimeUtility.Update(0.5f);

        // 120 - 0.5 leaves 119.5 s, and the announcement drops the fraction: 1:59, not 2:00.
        Assert.Equal(new[] { "1:59" }, events);
        Assert.Equal(TimeSpan.FromSeconds(119.5), GameTimeUtility.Time);
    }

    [Fact]
    public void CrossingZeroStopsTheClockOnceBeforeTheLastAnnouncement()
    {
        CountDown(3);
        GameTimeUtility.Update(1.5f);

        // 1.5 s are left, so this step overshoots: the limit event comes first, then 0:00. The
        // next step adds nothing, as the clock has stopped.
        GameTimeUtility.Update(2f);
        GameTimeUtility.Update(1f);

        Assert.Equal(new[] { "0:01", "limit 0", "0:00" }, events);
        Assert.Equal(TimeSpan.Zero, GameTimeUtility.Time);
        Assert.False(GameTimeUtility.Running);
    }

    [Fact]
    public void WithoutLimitListenersTheClockRunsOnHeldAtZero()
    {
        // Dispose removes this handler a second time, which does nothing.
        GameTimeUtility.TimeLimit -= onLimit;
        CountDown(1);

        GameTimeUtility.Update(2f);
        GameTimeUtility.Update(2f);

        Assert.True(GameTimeUtility.Running);
        Assert.Equal(TimeSpan.Zero, GameTimeUtility.Time);
        Assert.Equal(new[] { "0:00" }, events);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(90)]
    [InlineData(120)]
    [InlineData(144)]
    public void ARoundLastsItsLengthWithinOneStepAtAnyFrameRate(int fps)
    {
        CountDown(120);
        var step = 1f / fps;
        var steps = 0;

        // The cap ends the loop if the clock never stops; the range check then fails.
        while (GameTimeUtility.Running && steps < 1_000_000)
        {
            GameTimeUtility.Update(step);
            steps++;
        }

        Assert.InRange(steps * (double)step, 120 - step, 120 + step);
    }

    [Fact]
    public void AddedTimeShowsAtTheNextAnnouncement()
    {
        CountDown(120);
        GameTimeUtility.Update(114.8f);
        Assert.Equal(5.2, GameTimeUtility.Time.TotalSeconds, 0.001);

        // 5.2 s plus 10 less 0.1 gives 15.1 s, shown as 0:15; AddTime itself announces nothing.
        GameTimeUtility.AddTime(TimeSpan.FromSeconds(10));
        GameTimeUtility.Update(0.1f);

        Assert.Equal(new[] { "0:05", "0:15" }, events);
    }

    [Fact]
    public void CountingUpToALimitHoldsAtTheLimit()
    {
        GameTimeUtility.Init(TimeSpan.Zero, TimeSpan.FromSeconds(10), GameTimeUtility.TimeState.IncreaseToLimit);

        GameTimeUtility.Update(4f);
        GameTimeUtility.Update(8f);

        Assert.Equal(TimeSpan.FromSeconds(10), GameTimeUtility.Time);
        Assert.Equal(new[] { "0:04", "limit 10", "0:10" }, events);
    }

    [Fact]
    public void PlainCountingStatesShowElapsedOrRemainingTime()
    {
        GameTimeUtility.Init(TimeSpan.FromSeconds(30), TimeSpan.Zero, GameTimeUtility.TimeState.Increase);
        GameTimeUtility.Update(2f);
        Assert.Equal(TimeSpan.FromSeconds(2), GameTimeUtility.Time);

        GameTimeUtility.Init(TimeSpan.FromSeconds(30), TimeSpan.Zero, GameTimeUtility.TimeState.Decrease);
        GameTimeUtility.Update(2f);
        Assert.Equal(TimeSpan.FromSeconds(28), GameTimeUtility.Time);

        // A state value outside the enum reads as zero despite the 30 s start.
        GameTimeUtility.Init(TimeSpan.FromSeconds(30), TimeSpan.Zero, (GameTimeUtility.TimeState)9);
        Assert.Equal(TimeSpan.Zero, GameTimeUtility.Time);
    }
}

/*
 * Covers the score keeping of a round and the best scores that outlive it. GameScoreUtility is
 * static, so the constructor sets its clock, mode, bounds and listeners before calling Init, and
 * Dispose puts shared values back. A round runs through Init, Add or Set, and UpdateBestScores,
 * which writes today's and all-time records to PlayerPrefs under keys ending in the mode. Tests
 * move the day by changing the field that the clock reads.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.Utility;

public sealed class GameScoreUtilityTests : IDisposable
{
    /// <summary>
    /// Keeps the calls in order, so that both their number and their values can be checked.
    /// </summary>
    private sealed class Listener : IGameScoreListener
    {
        public List<(string id, int score)> Heard { get; } = new();
        public void ScoreUpdated(string id, int score) => Heard.Add((id, score));
    }

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Day 45 of the year, a number that several tests below expect in the stored date.
    /// </summary>
    private DateTime now = new(2024, 2, 14, 20, 0, 0);

    public GameScoreUtilityTests()
    {
        // The lambda reads the field on each call, so assigning now in a test moves the clock at
        // once.
        GameScoreUtility.Clock = () => now;
        GameScoreUtility.Mode = 0;
        GameScoreUtility.MinValue = 0;
        GameScoreUtility.MaxValue = int.MaxValue;
        GameScoreUtility.RemoveListeners();
        GameScoreUtility.Init("00000", 15);
    }

    public void Dispose()
    {
        // Without this the utility would go on reading the time of a finished test.
        GameScoreUtility.Clock = () => DateTime.Now;
        GameScoreUtility.RemoveListeners();
        GameScoreUtility.Mode = 0;
        GameScoreUtility.MaxValue = int.MaxValue;
        host.Dispose();
    }

    private static void PlayRound(int score)
    {
        // Init empties the total first, so each call is a round of its own and scores do not run
        // into the next one. It leaves Mode alone, which the test of the modes needs.
        GameScoreUtility.Init("00000", 15);
        GameScoreUtility.Add(score, "score");
        GameScoreUtility.UpdateBestScores();
    }

    [Fact]
    public void APenaltyAboveTheTotalStopsAtZeroButIsRecordedWhole()
    {
        GameScoreUtility.Add(30, "score");

        // 30 - 50 would be -20, which the lower bound of 0 stops. The entry for the id is not
        // bounded and keeps -50.
        GameScoreUtility.Add(-50, "penalty");

        Assert.Equal(0, GameScoreUtility.Score);
        Assert.Equal(-50, GameScoreUtility.GetGameScore("penalty")!.Score);
    }

    [Fact]
    public void SettingANewIdCreatesItAndTellsTheListenersTheValue()
    {
        var listener = new Listener();
        GameScoreUtility.AddListener(listener);
        // Added twice on purpose: the single entry in Heard below shows that a second registration
        // has no effect.
        GameScoreUtility.AddListener(listener);

        // Setting 0 does not change the total, yet it creates the entry with a count of 1 and is
        // announced.
        GameScoreUtility.Set(0, "score");

        var score = GameScoreUtility.GetGameScore("score")!;
        Assert.Equal((1, 0), (score.Count, score.Score));
        Assert.Equal(new[] { ("score", 0) }, listener.Heard);
    }

    [Fact]
    public void SettingMovesTheTotalByTheChangeAndCounts()
    {
        var listener = new Listener();
        GameScoreUtility.AddListener(listener);
        GameScoreUtility.Add(30, "bingo");
        GameScoreUtility.Add(40, "score");

        // The total moves by the difference, 100 - 30 = 70, from 70 to 140. The count rises to 2,
        // and the listener is told the new value of 100, not the change.
        GameScoreUtility.Set(100, "bingo");

        Assert.Equal(140, GameScoreUtility.Score);
        Assert.Equal((2, 100), (GameScoreUtility.GetGameScore("bingo")!.Count, GameScoreUtility.GetGameScore("bingo")!.Score));
        Assert.Equal(("bingo", 100), listener.Heard[^1]);
    }

    [Fact]
    public void ListenersHearEveryChangeInTheOrderTheyWereAdded()
    {
        var first = new Listener();
        var second = new Listener();
        GameScoreUtility.AddListener(first);
        GameScoreUtility.AddListener(second);

        // An empty id counts towards the total and is announced, but no entry is made for it, so
        // the lookup below gives null.
        GameScoreUtility.Add(5, "");
        GameScoreUtility.Add(7, "speed");

        Assert.Equal(new[] { ("", 5), ("speed", 7) }, first.Heard);
        Assert.Equal(first.Heard, second.Heard);
        Assert.Null(GameScoreUtility.GetGameScore(""));
        Assert.Equal(12, GameScoreUtility.Score);
    }

    [Fact]
    public void TheTotalStaysWithinItsBounds()
    {
        GameScoreUtility.MaxValue = 100;

        GameScoreUtility.Add(150, "score");
        Assert.Equal(100, GameScoreUtility.Score);

        GameScoreUtility.MaxValue = int.MaxValue;
        // The total already stands at 100, so a plain int addition would overflow to a negative
        // number. The sum has to stop at the upper bound instead.
        GameScoreUtility.Add(int.MaxValue, "score");
        GameScoreUtility.Add(int.MaxValue, "score");
        Assert.Equal(int.MaxValue, GameScoreUtility.Score);
    }

    [Fact]
    public void SubmitHandsOverTheTotalWithTheBonus()
    {
        var received = new List<int>();
        GameScoreUtility.Add(250, "score");
        GameScoreUtility.Bonus = 50;

        // The bonus stays apart from the total until this point: 250 + 50 = 300, handed over in a
        // single call.
        GameScoreUtility.Submit(received.Add);

        Assert.Equal(new[] { 300 }, received);
    }

    [Fact]
    public void InitEmptiesTheRegistry()
    {
        GameScoreUtility.Add(250, "score");
        GameScoreUtility.Bonus = 5;

        // Clears the total, the bonus and the entries by id together.
        GameScoreUtility.Init("0", 1);

        Assert.Equal((0, 0), (GameScoreUtility.Score, GameScoreUtility.Bonus));
        Assert.Null(GameScoreUtility.GetGameScore("score"));
    }

    [Fact]
    public void TheFirstRoundOfANewDayReplacesTodaysBestEvenWhenLower()
    {
        PlayRound(500);
        // The stored day no longer matches the clock, so the next round starts today's best and
        // total afresh. All-time values carry on: the best stays 500 and the total becomes 500 +
        // 200 = 700.
        now = now.AddDays(1);

        PlayRound(200);

        Assert.Equal(200, GameScoreUtility.GetTodayBest(0));
        Assert.Equal(200, GameScoreUtility.GetTodayTotal(0));
        Assert.Equal(now.DayOfYear, GameScoreUtility.GetTodayBestDate(0));
        Assert.Equal(500, GameScoreUtility.GetAlltimeBest(0));
        Assert.Equal(700, GameScoreUtility.GetAlltimeTotal(0));
    }

    [Fact]
    public void RoundsOfOneDayKeepTheBestAndAddUp()
    {
        PlayRound(300);
        PlayRound(100);
        PlayRound(400);

        // The best is the highest of the three rounds, the total their sum: 300 + 100 + 400 = 800.
        Assert.Equal(400, GameScoreUtility.GetTodayBest(0));
        Assert.Equal(800, GameScoreUtility.GetTodayTotal(0));
    }

    [Fact]
    public void TheSameDayNumberOfTheNextYearIsANewDay()
    {
        now = new DateTime(2024, 2, 14);
        PlayRound(300);
        now = new DateTime(2025, 2, 14);
        Assert.Equal(45, now.DayOfYear);
        // The day number alone would match here, so the year has to be compared as well. The old
        // 300 reads as 0 even before a new round is stored.
        Assert.Equal(0, GameScoreUtility.GetTodayBest(0));

        PlayRound(100);

        Assert.Equal(100, GameScoreUtility.GetTodayBest(0));
        Assert.Equal(100, GameScoreUtility.GetTodayTotal(0));
        Assert.Equal((45, 2025), (PlayerPrefs.GetInt("todayBestDate0"), PlayerPrefs.GetInt("todayBestYear0")));
    }

    /// <summary>
    /// In the first row the stored day equals the clock's, so 300 still counts and the total
    /// becomes 300 + 100 = 400. In the second it is a day off, so the best reads 0 and the total
    /// restarts at 100.
    /// </summary>
    [Theory]
    [InlineData(45, 300, 400)]
    [InlineData(44, 0, 100)]
    public void ARecordWithoutItsYear_CountsAsThisYearsWhenTheDayMatches(int storedDay, int bestBefore, int totalAfter)
    {
        // as written before the year was stored
        PlayerPrefs.SetInt("todayBest0", 300);
        PlayerPrefs.SetInt("todayBestDate0", storedDay);
        PlayerPrefs.SetInt("todayTotal0", 300);
        Assert.Equal(bestBefore, GameScoreUtility.GetTodayBest(0));

        PlayRound(100);

        Assert.Equal(System.Math.Max(bestBefore, 100), GameScoreUtility.GetTodayBest(0));
        Assert.Equal(totalAfter, GameScoreUtility.GetTodayTotal(0));
        // Storing a round adds the missing year, so from then on the record is compared by both
        // day and year.
        Assert.Equal((45, 2024), (PlayerPrefs.GetInt("todayBestDate0"), PlayerPrefs.GetInt("todayBestYear0")));
    }

    [Fact]
    public void TodaysBestOfAnotherDayReadsAsZero()
    {
        PlayRound(300);
        now = now.AddDays(3);

        // No round was played on the new day, so the stored 300 is still there; the check happens
        // on reading.
        Assert.Equal(0, GameScoreUtility.GetTodayBest(0));
    }

    [Fact]
    public void AnEqualScoreKeepsTheOlderAllTimeDate()
    {
        var first = now;
        PlayRound(600);
        now = now.AddDays(2);
        // The date moves only for a strictly higher score: 600 again keeps the first date, while
        // 601 below replaces it.
        PlayRound(600);

        Assert.Equal(first, GameScoreUtility.GetAlltimeBestDate(0));
        // Stored as text because ticks do not fit an int, and in invariant form so that the
        // device's language cannot change it.
        Assert.Equal(first.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("allTimeBestDate0"));

        now = now.AddDays(1);
        PlayRound(601);
        Assert.Equal(now, GameScoreUtility.GetAlltimeBestDate(0));
    }

    [Fact]
    public void EachModeKeepsItsOwnRecords()
    {
        foreach (var (mode, score) in new[] { (0, 100), (1, 200), (2, 300) })
        {
            GameScoreUtility.Mode = mode;
            PlayRound(score);
        }

        // These are the keys on the device. The capital T in allTimeBest but not in alltimeTotal
        // is part of the names; changing either would lose stored records.
        Assert.Equal(new[] { 100, 200, 300 }, new[] { "allTimeBest0", "allTimeBest1", "allTimeBest2" }.Select(k => PlayerPrefs.GetInt(k)));
        Assert.Equal(new[] { 100, 200, 300 }, new[] { "alltimeTotal0", "alltimeTotal1", "alltimeTotal2" }.Select(k => PlayerPrefs.GetInt(k)));
        Assert.Equal(new[] { 100, 200, 300 }, new[] { "todayBest0", "todayBest1", "todayBest2" }.Select(k => PlayerPrefs.GetInt(k)));
        // Reads the record of the current mode, which the loop has left at 2.
        Assert.Equal(300, GameScoreUtility.AlltimeBest);
    }

    [Fact]
    public void ANegativeModeUsesTheBareKeys()
    {
        // A negative mode adds no suffix, so its records sit beside those of mode 0 without
        // touching them.
        GameScoreUtility.Mode = -1;

        PlayRound(90);

        Assert.Equal((90, 90, now.DayOfYear), (PlayerPrefs.GetInt("allTimeBest"), PlayerPrefs.GetInt("todayTotal"), PlayerPrefs.GetInt("todayBestDate")));
    }

    [Fact]
    public void AnUnreadableBestDateReadsAsZeroTicks()
    {
        // Text that is not a number must not throw. It reads as zero ticks, just like mode 2
        // below, where nothing is stored.
        PlayerPrefs.SetString("allTimeBestDate0", "soon");

        Assert.Equal(0, GameScoreUtility.GetAlltimeBestDate(0).Ticks);
        Assert.Equal(0, GameScoreUtility.GetAlltimeBestDate(2).Ticks);
    }
}

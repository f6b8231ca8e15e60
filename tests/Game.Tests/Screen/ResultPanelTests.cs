/*
 * Drives the result panel through a whole round end: scores go into GameScoreUtility, Open shows
 * the panel, and stepping the host brings the breakdown lines, then the total, then the close. The
 * tests tell these stages apart by the panel's lines, its Visible and Submitted flags, the
 * recorded vibrations and the number of close callbacks. Scores and bests have to be stored before
 * Open.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.Screen;

public sealed class ResultPanelTests : IDisposable
{
    private readonly RoundScreen screen = new();
    /// <summary>
    /// Counts calls of the callback given to Show, so a test can tell one close from none or two.
    /// </summary>
    private int closed;

    private HeadlessHost Host => screen.host;
    private ResultPanel Panel => screen.Panel<ResultPanel>("result");
    private IEnumerable<string> Titles => Panel.Lines.Select(l => l.GetText(0));
    private IEnumerable<string> Values => Panel.Lines.Select(l => l.GetText(1));

    /// <summary>
    /// The screen field is built before this body runs, and its constructor sets mode 0 and calls
    /// Init, so the ids are created on a score table that is already set up.
    /// </summary>
    public ResultPanelTests()
    {
        // the round's set-up creates these five ids with 0
        foreach (var id in new[] { "score", "speed", "bingo", "penalty", "missed" }) GameScoreUtility.Set(0, id);
    }

    public void Dispose() => screen.Dispose();

    private void Open()
    {
        screen.state = GameState.Result;
        screen.group.Show("result", new Dictionary<string, object>(), () => closed++);
    }

    /// <summary>
    /// Visible turns true once the total is in, not when the panel opens. The assertion fails if
    /// that does not happen within the limit of 400.
    /// </summary>
    private void StepUntilTotal() => Assert.True(Host.StepUntil(() => Panel.Visible, 400));

    /// <summary>
    /// Vibration lengths in milliseconds: a breakdown line gives one of 54 and the total one of 72,
    /// so counting by length separates the two.
    /// </summary>
    private const long LinePulse = 54, TotalPulse = 72;

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void Breakdown_HasACompletionLine_OnlyAfterAFullCard(bool fullCard, int lines)
    {
        GameScoreUtility.Add(4200, "score");
        GameScoreUtility.Add(-300, "missed");
        // "complete" is not among the five ids the constructor creates, so the sixth line appears
        // only when this adds it. The other ids get their line even at 0.
        if (fullCard) GameScoreUtility.Add(5000, "complete");
        Open();
        StepUntilTotal();
        string[] expected = ["CORRECT DAUBS", "BINGO BONUS", "SPEED BONUS", "PENALTY", "MISSED NUMBERS", "COMPLETION"];
        Assert.Equal(expected.Take(lines), Titles);
        Assert.Equal(lines, screen.Pulses(LinePulse));
        Assert.Equal(1, screen.Pulses(TotalPulse));
        Assert.True(Panel.totalScore!.Active);
    }

    [Theory]
    [InlineData(0, "1 CARD")]
    [InlineData(1, "2 CARDS")]
    [InlineData(2, "3 CARDS")]
    public void ModeText_AndBestScores_AreThoseOfTheCardCount(int mode, string text)
    {
        for (var m = 0; m < 3; m++)
        {
            GameScoreUtility.SetTodayBestDate(m, screen.now.DayOfYear);
            // The three modes get different values, so a panel reading the wrong mode fails: mode
            // 1 must show 2,000 and 20,000.
            GameScoreUtility.SetTodayBest(m, 1000 * (m + 1));
            GameScoreUtility.SetAlltimeBest(m, 10000 * (m + 1));
        }
        GameScoreUtility.Mode = mode;
        Open();
        Assert.Equal(text, Panel.textMode!.text);
        Assert.Equal(Text.FormatNumber(1000 * (mode + 1)), Panel.bestToday!.GetText(0));
        Assert.Equal(Text.FormatNumber(10000 * (mode + 1)), Panel.bestAlltime!.GetText(0));
        // No frame has been stepped since Open, so the bests are there at once while the total is
        // still hidden.
        Assert.False(Panel.totalScore!.Active);
    }

    [Theory]
    [InlineData(800, false, false)]
    [InlineData(1000, false, false)] // a tie is no new best
    [InlineData(3000, true, false)]
    [InlineData(6000, true, true)]
    public void ATotalThatPassesTheBests_ShowsNewBest_OnceTheTotalIsIn(int total, bool today, bool ever)
    {
        GameScoreUtility.Mode = 0;
        GameScoreUtility.SetTodayBestDate(0, screen.now.DayOfYear);
        GameScoreUtility.SetTodayBestYear(0, screen.now.Year);
        GameScoreUtility.SetTodayBest(0, 1000);
        GameScoreUtility.SetAlltimeBest(0, 5000);
        // The total has to be greater than a best to pass it: 3000 beats today's 1000 but not the
        // 5000, and 6000 beats both.
        GameScoreUtility.Add(total, "score");
        Open();
        Assert.False(Panel.newBestToday!.activeSelf || Panel.newBestEver!.activeSelf);
        StepUntilTotal();
        Assert.Equal((today, ever), (Panel.newBestToday.activeSelf, Panel.newBestEver!.activeSelf));
        // the boxes still show the bests the round had to beat
        Assert.Equal(("1,000", "5,000"), (Panel.bestToday!.GetText(0), Panel.bestAlltime!.GetText(0)));
    }

    [Fact]
    public void Numbers_AreGroupedWithCommas_AndNegativesKeepTheirSign()
    {
        GameScoreUtility.Add(13845, "score");
        GameScoreUtility.Add(-1500, "penalty");
        Open();
        StepUntilTotal();
        // The values follow the order of the titles, so the penalty comes fourth. The total below
        // is 13845 - 1500 = 12345.
        Assert.Equal(["13,845", "0", "0", "-1,500", "0"], Values);
        Assert.Equal("12,345", Panel.totalScore!.GetText(0));
        Assert.Equal(-1500, Panel.NumberToInt("-1500"));
        // Text that is no number gives 0 instead of throwing.
        Assert.Equal(0, Panel.NumberToInt("twelve"));
    }

    [Fact]
    public void TapDuringTheBreakdown_BringsTheRestAtOnce_AndSilently()
    {
        Open();
        // Fifteen frames of 0.05 s: long enough for the first line and too short for the second.
        Host.StepSeconds(0.75f);
        Assert.Single(Panel.Lines);
        Host.Tap(screen.Child(Panel, "Window/Frame/Card"));
        // the wait already running ends first, then everything follows in that frame
        Host.StepSeconds(0.2f);
        Assert.Equal(5, Panel.Lines.Count);
        Assert.True(Panel.Visible);
        // The one pulse belongs to the line shown before the tap. The four lines brought by the
        // tap add none, but the total still gives its own.
        Assert.Equal(1, screen.Pulses(LinePulse));
        Assert.Equal(1, screen.Pulses(TotalPulse));
    }

    [Fact]
    public void WithoutInput_ThePanelClosesEightSecondsAfterTheTotal_FillingTheGauge()
    {
        Open();
        StepUntilTotal();
        Host.StepSeconds(4f);
        Assert.Equal(0.5f, Panel.submitImage!.fillAmount, 1);
        Assert.False(Panel.Submitted);
        var frames = 0;
        // The limit of 200 frames, ten seconds, ends the loop if the panel never submits, and the
        // range check then fails.
        while (!Panel.Submitted && frames < 200) { Host.Step(); frames++; }
        Assert.InRange(4f + frames * Host.FrameTime, 7.95f, 8.1f);
        Assert.Equal(1f, Panel.submitImage.fillAmount, 3);
        // Submitted is set before the hide animation, and the callback comes only after it, so the
        // count is still 0 until Settle has run.
        Assert.Equal(0, closed);
        screen.Settle();
        Assert.Equal(1, closed);
        Assert.False(Panel.IsActive);
    }

    [Fact]
    public void CloseBeforeTheTotal_OnlySpeedsUp_AndALaterCloseEndsIt()
    {
        Open();
        Host.StepSeconds(0.2f);
        screen.TapButton(Panel, "Window/Continue");
        Host.StepSeconds(0.5f);
        Assert.True(Panel.IsActive);
        Assert.True(Panel.Visible);
        // The tap came before the first line, so no line pulse is given at all.
        Assert.Equal(0, screen.Pulses(LinePulse));
        Assert.Equal(0, closed);

        // The same button now closes the panel, because the total is already in.
        screen.TapButton(Panel, "Window/Continue");
        screen.Settle();
        Assert.Equal(1, closed);
        Assert.False(Panel.IsActive);
        Assert.False(Panel.Visible);
    }

    [Fact]
    public void BackKey_AfterTheTotal_ClosesThePanel()
    {
        Open();
        StepUntilTotal();
        Host.KeyUp(KeyCode.Escape);
        screen.Settle();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheTotal_GetsAGleamThatFillsAcrossItOnceAndEmpties()
    {
        Open();
        StepUntilTotal();
        var gleam = Panel.totalScore!.transform.Find("Gleam")!.GetComponent<StakeEffect>()!;
        var fills = new List<float>();
        // Forty frames are two seconds, enough for the gleam to run once and end at 0. A value
        // strictly between 0.3 and 0.9 shows that it fills gradually and does not jump.
        for (var i = 0; i < 40; i++)
        {
            Host.Step();
            fills.Add(gleam.image!.fillAmount);
        }
        Assert.Contains(fills, f => f is > 0.3f and < 0.9f);
        Assert.False(gleam.running);
        Assert.Equal(0, fills[^1]);
    }
}

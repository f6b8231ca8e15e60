/*
 * Stores today's and all-time bests for the card modes, shows the record panel on the headless
 * round screen and reads its labels. The scores must be stored before Show, because the labels are
 * read straight after it with no frame stepped between.
 */
using System.Globalization;
using Tavrin.Game.Utility;

namespace Game.Tests.Screen;

public sealed class RecordPanelTests : IDisposable
{
    private readonly RoundScreen screen = new();

    public void Dispose() => screen.Dispose();

    [Fact]
    public void Records_ShowEachModesBests_GroupedAndDated()
    {
        var bestDay = new DateTime(2023, 12, 24, 9, 0, 0);
        // The stored day of the year equals the screen's fixed clock (20 May 2024 is day 141), so
        // mode 0's score counts as today's.
        GameScoreUtility.SetTodayBestDate(0, screen.now.DayOfYear);
        GameScoreUtility.SetTodayBest(0, 12345);
        GameScoreUtility.SetAlltimeBest(0, 1234567);
        GameScoreUtility.SetAlltimeBestDate(0, bestDay);
        // mode 1 played on another day, with a best but no stored date
        GameScoreUtility.SetTodayBestDate(1, screen.now.DayOfYear - 1);
        GameScoreUtility.SetTodayBest(1, 900);
        GameScoreUtility.SetAlltimeBest(1, 900);

        screen.group.Show("record", (Action?)null);
        var panel = screen.Panel<RecordPanel>("record");
        Assert.True(panel.IsActive);
        Assert.Equal(screen.now.ToString("d", CultureInfo.CurrentCulture), panel.today!.text);
        // Mode 1 has 900 stored under day 140, so today's row gives 0 while the all-time row still
        // gives 900.
        Assert.Equal(["12,345", "0", "0"], panel.todayScore.Select(l => l!.GetText(0)));
        Assert.Equal(["1,234,567", "900", "0"], panel.alltimeScore.Select(l => l!.GetText(0)));
        Assert.Equal([bestDay.ToString("d", CultureInfo.CurrentCulture), "", ""], panel.alltimeScore.Select(l => l!.GetText(1)));
    }
}

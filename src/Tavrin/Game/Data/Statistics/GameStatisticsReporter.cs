using Engine;

namespace Tavrin.Game.Data;

/// <summary>One entry of a reporter: a game and a mode of it (an empty game id reports the system's values).</summary>
public sealed class GameStatisticsReport
{
    public string GameId = "";
    public string ModeId = "";
}

/// <summary>
/// Walks its list of games and modes, hands each recorded value to <see cref="ReportStatistics"/>, saves each
/// listed game's file, then tells <see cref="ValueChanged"/> about each value and the groups above it.
/// </summary>
public class GameStatisticsReporter : MonoBehaviour
{
    public List<GameStatisticsReport?> reporterItems = new();

    public static GameStatisticsReporter? Current { get; set; }

    public static void Report() => Current?.DoReports();

    public virtual void ReportStatistics(StatisticsValue data) { }

    public virtual void ValueChanged(StatisticsValue data) { }

    public void DoReports()
    {
        var touched = new List<StatisticsValue>();
        foreach (var item in reporterItems)
        {
            if (item == null) continue;
            var game = GameSystem.GetGameWithId(item.GameId);
            if (game != null)
            {
                if (game.GetModeWithId(item.ModeId) is { } mode)
                    foreach (var value in mode.Statistics) { ReportStatisticsValueData(value); touched.Add(value); }
                foreach (var value in game.Statistics) { ReportStatisticsValueData(value); touched.Add(value); }
                game.SaveStatistics();
            }
            else if (GameSystem.System is { } system)
            {
                foreach (var value in system.Statistics) { ReportStatisticsValueData(value); touched.Add(value); }
            }
        }
        foreach (var value in touched) ReportValueChanged(value);
    }

    public void ReportStatisticsValueData(StatisticsValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (GameStatistics.GetStatisticsData(value.Id) is { CalculationType: ValueCalculation.None }) ReportStatistics(value);
    }

    public void ReportValueChanged(StatisticsValue value)
    {
        for (var v = value; v != null; v = v.Parent) ValueChanged(v);
    }
}

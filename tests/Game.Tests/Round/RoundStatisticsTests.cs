/*
 * Plays rounds to their end through a RoundFixture over a private temporary folder, then checks
 * what the statistics file in that folder holds. PlayAndQuit drives one round and returns its
 * final score, Stored parses the first line of the file, and Values picks one statistic's numbers
 * out of one mode. Rounds played in the same test share the folder, so their figures add up there,
 * and Dispose deletes it after the test.
 */
using Engine;
using Tavrin.Game.Data;
using Tavrin.Game.UI;

namespace Game.Tests.Round;

/// <summary>Every round played to its end folds into the statistics of its card-count mode, in the game's file.</summary>
public sealed class RoundStatisticsTests : IDisposable
{
    /// <summary>
    /// The Guid gives every test its own folder, so no test reads figures left by another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "bingo-stats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still held raises an IOException, which is swallowed so that
        // cleaning up does not fail the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Plays a round of that many cards until a few balls are out, quits it from the pause panel, and gives its final score.</summary>
    private int PlayAndQuit(int cards, Action? beforeQuit = null)
    {
        using var r = new RoundFixture(data, 7, ("card_count", cards.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Four balls must be out before quitting; the later check that the two-card round counted
        // at least 4 balls rests on this.
        Assert.True(r.StepUntil(() => r.State == GameState.Play && r.Round.BallsDrawn >= 4));
        // Runs while the round is still in play, so a test can disturb the folder before there is
        // a final score.
        beforeQuit?.Invoke();
        r.Tap(r.Find("Pause"));
        r.Step(30);
        ((PausePanel)UISimpleDialogGroup.Instance!.items.First(i => i.key == "pause").dialog!).Close(1);
        Assert.True(r.StepUntil(() => r.FinalScore != null));
        return r.FinalScore!.Value;
    }

    private JSON Stored() => new(File.ReadAllLines(Path.Combine(data, "data", "GameStats_" + RoundStatistics.GameId + ".json"))[0]);

    private static double[] Values(JSON file, string mode, string id) => file.ToJSON("modes")!.ToJSON(mode)!.ToJSON("values")!.ToArray<double>(id);

    [Fact]
    public void EachRoundUpdatesTheStatisticsOfItsMode()
    {
        var first = PlayAndQuit(1);
        var second = PlayAndQuit(2);
        var third = PlayAndQuit(1);

        var file = Stored();
        // Two one-card rounds were played, with a two-card round between them that must leave no
        // trace here.
        Assert.Equal([2, 1, 1, 1, 2], Values(file, "1 CARD", RoundStatistics.Rounds));
        var score = Values(file, "1 CARD", RoundStatistics.Score);
        Assert.Equal(third, score[(int)StatValue.Current]);
        Assert.Equal(first, score[(int)StatValue.Last]);
        Assert.Equal(Math.Max(first, third), score[(int)StatValue.Best]);
        Assert.Equal(Math.Min(first, third), score[(int)StatValue.Worst]);
        // The fifth number is the sum over the rounds of the mode.
        Assert.Equal(first + third, score[4]);
        Assert.Equal(second, Values(file, "2 CARDS", RoundStatistics.Score)[(int)StatValue.Current]);
        // A mode nobody played is still written, as zeros.
        Assert.Equal([0, 0, 0, 0, 0], Values(file, "3 CARDS", RoundStatistics.Rounds));
        Assert.True(Values(file, "2 CARDS", RoundStatistics.Balls)[0] >= 4);
        // This count lies outside the modes and spans them: two one-card rounds and one two-card
        // round make 3.
        Assert.Equal(3, file.ToJSON("values")!.ToArray<double>(RoundStatistics.AllRounds)[0]);
        // the sum over the modes is worked out, not written
        Assert.False(file.ToJSON("values")!.HasField(RoundStatistics.AllScores));
    }

    [Fact]
    public void AFileThatCannotBeWrittenCostsALogLineNotTheRound()
    {
        var lines = new List<string>();
        void OnLog(LogType type, string message) => lines.Add(message);
        Engine.Debug.MessageLogged += OnLog;
        try
        {
            // the file's place is taken by a folder
            var final = PlayAndQuit(3, () => Directory.CreateDirectory(Path.Combine(data, "data", "GameStats_Bingo.json")));
            Assert.True(final >= 0);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            Engine.Debug.MessageLogged -= OnLog;
        }
        Assert.Contains(lines, l => l.StartsWith("RoundStatistics.Record() - cannot save", StringComparison.Ordinal));
    }
}

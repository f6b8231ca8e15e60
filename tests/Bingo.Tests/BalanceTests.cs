/*
 * Checks the balance command, which plays rounds with a bot under given parameters and compares
 * the scores with those under the defaults. The percentile rule is tested directly on
 * Distribution; the rest goes through BalanceCommand.Run with string writers in place of the
 * console, so the JSON, the plot and the exit code can be read back.
 */
using System.Text.Json;
using Bingo.Commands;
using Bingo.Commands.Balance;

namespace Bingo.Tests;

public sealed class BalanceTests
{
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 1, 5, 9, 5.5)]
    [InlineData(new[] { 40, 10, 30, 20 }, 10, 20, 40, 25)]
    [InlineData(new[] { 7 }, 7, 7, 7, 7)]
    public void PercentilesAreNearestRank(int[] values, int p10, int p50, int p90, double mean)
    {
        // Nearest rank picks a value that is in the sorted list and never interpolates. For the
        // four values, 0.1 * 4, 0.5 * 4 and 0.9 * 4 round up to ranks 1, 2 and 4, giving 10, 20
        // and 40; only the mean may fall between values.
        var d = Distribution.Of(values);
        Assert.Equal((p10, p50, p90, mean), (d.P10, d.P50, d.P90, d.Mean));
    }

    [Fact]
    public void ARicherBingo_RanksFirstAgainstTheDefaults_AndThePlotIsAPictureOfBoth()
    {
        using var temp = new TempDir();
        var plot = Path.Combine(temp.Path, "scores.png");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = BalanceCommand.Run(new BalanceCommand.Options(6, "perfect", 1, ["score_bingo=5000"], plot, null), stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var json = JsonDocument.Parse(stdout.ToString()).RootElement;
        Assert.Equal(6, json.GetProperty("rounds").GetInt32());
        Assert.Equal("5000", json.GetProperty("params").GetProperty("score_bingo").GetString());
        var given = json.GetProperty("final_score");
        var defaults = json.GetProperty("defaults").GetProperty("final_score");
        Assert.True(given.GetProperty("p10").GetInt32() <= given.GetProperty("p50").GetInt32() && given.GetProperty("p50").GetInt32() <= given.GetProperty("p90").GetInt32());
        // the perfect bot claims lines in every round, and each is worth five times as much
        Assert.True(given.GetProperty("mean").GetDouble() > defaults.GetProperty("mean").GetDouble());
        var against = json.GetProperty("against_defaults");
        // First, tied and below cover every outcome, so the shares add up to 1, compared to three
        // decimals to allow for rounding.
        Assert.Equal(1.0, against.GetProperty("rank_first_share").GetDouble() + against.GetProperty("tie_share").GetDouble() + against.GetProperty("below_share").GetDouble(), 3);
        Assert.True(against.GetProperty("rank_first_share").GetDouble() > 0.5);
        Assert.True(json.GetProperty("bingo_lines_per_round").GetDouble() > 0);
        Assert.True(json.GetProperty("scores").TryGetProperty("bingo", out _));

        var image = Png.Decode(File.ReadAllBytes(plot));
        Assert.Equal((ScoreHistogram.Width, ScoreHistogram.Height), (image.width, image.height));
        // both panels carry bars: the given table's blue and the defaults' grey
        Assert.Contains(image.pixels, p => p >> 8 == 0x1E88E5);
        // The shift drops the lowest byte and leaves the 24-bit colour, so 0x9E9E9EFF compares as
        // 0x9E9E9E.
        Assert.Contains(image.pixels, p => p >> 8 == 0x9E9E9E);
    }

    [Theory]
    [InlineData(0, "casual", 1, "--rounds")]
    [InlineData(5, "monkey", 1, "--bot must be casual or perfect")]
    [InlineData(5, "casual", 4, "--cards")]
    public void BadArguments_AreOneLineAndExit2(int rounds, string bot, int cards, string message)
    {
        var stderr = new StringWriter();
        // Each row breaks one argument and keeps the others valid, so the single error line must
        // come from that one.
        var code = BalanceCommand.Run(new BalanceCommand.Options(rounds, bot, cards, [], null, null), new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}

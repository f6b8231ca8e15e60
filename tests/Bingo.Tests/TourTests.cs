/*
 * Runs the tour and history verbs through ProgramRunner on temporary data folders and reads their
 * output as one JSON object per line. A tour prints a line for each match and then a summary line,
 * so the tests set the last line apart. One test compares two runs of the same seed in separate
 * folders; the other lets three tours overlap in one folder and counts what the store kept.
 */
using System.Text.Json;

namespace Bingo.Tests;

/// <summary>The whole path through the platform, headless, as a user runs it: tour, then history.</summary>
public sealed class TourTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Blank entries are dropped, so the final line break adds no element. A line that is not JSON
    /// throws and so fails the test.
    /// </summary>
    private static List<JsonElement> Lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Match ids may differ between two runs of one seed, so the field is removed before lines are
    /// compared as text.
    /// </summary>
    private static string WithoutIds(JsonElement line)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line.GetRawText())!;
        fields.Remove("match_id");
        return JsonSerializer.Serialize(fields);
    }

    [Fact]
    public void ATourPlaysItsMatchesThroughThePlatformTheSameWayForTheSameSeedAndHistoryKeepsThem()
    {
        // Each run gets a fresh folder: a wallet left by the first run would change the wallet
        // fields of the second.
        using var first = new TempDir();
        using var second = new TempDir();
        string[] tour = ["tour", "--seed", "5", "--matches", "2", "--tournament", "quick-fire", "--bot", "casual"];

        var a = ProgramRunner.Run(tour, first.Path, Limit);
        var b = ProgramRunner.Run(tour, second.Path, Limit);

        Assert.True(a.ExitCode == 0, a.Errors);
        var lines = Lines(a.Output);
        // Two matches and the summary make three lines.
        Assert.Equal(3, lines.Count);
        Assert.Equal(2, lines[^1].GetProperty("matches").GetInt32());
        Assert.Equal(lines.Take(2).Select(WithoutIds), Lines(b.Output).Take(2).Select(WithoutIds));
        foreach (var match in lines.Take(2))
        {
            Assert.Equal("quick-fire", match.GetProperty("tournament").GetString());
            Assert.True(match.GetProperty("verified").GetBoolean());
            Assert.Equal(match.GetProperty("final_score").GetInt32(), match.GetProperty("reported_final").GetInt32());
            Assert.Equal(match.GetProperty("final_score").GetInt32(), match.GetProperty("last_live").GetInt32());
            Assert.Equal(5, match.GetProperty("standings").GetArrayLength());
            Assert.Single(match.GetProperty("standings").EnumerateArray(), s => s.GetProperty("you").GetBoolean());
            Assert.Equal("60", match.GetProperty("params").GetProperty("match_duration").GetString());
        }
        // The wallet carries over: the second match starts from the balance the first one left.
        Assert.Equal(lines[0].GetProperty("wallet_after").GetInt32(), lines[1].GetProperty("wallet_before").GetInt32());

        var history = ProgramRunner.Run(["history"], first.Path, Limit);
        var stored = Lines(history.Output);
        Assert.Equal(2, stored.Count);
        Assert.All(stored, m => Assert.Equal("finished", m.GetProperty("state").GetString()));
        // History lists the newest match first, so its first entry has the seed of the tour's
        // second line.
        Assert.Equal(lines[1].GetProperty("seed").GetUInt64(), stored[0].GetProperty("seed").GetUInt64());
    }

    [Fact]
    public async Task ToursSharingOneDataFolderLoseNoMatch()
    {
        using var shared = new TempDir();
        // ProgramRunner.Run blocks until the program ends, so Task.Run is what lets the tours
        // overlap.
        Task<ProgramRunner.Outcome> Tour(int seed, int matches) => Task.Run(() => ProgramRunner.Run(
            ["tour", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--tournament", "quick-fire"], shared.Path, Limit));

        // the third starts when the first has ended, while the second still plays: it is the one that gets the store's session lock
        var first = Tour(1, 1);
        await Task.Delay(TimeSpan.FromSeconds(1));
        var second = Tour(2, 3);
        // Awaiting the first tour here fixes the order: the third cannot start before it has
        // ended. The second has three matches to play, which keeps it busy meanwhile.
        var outcomes = new List<ProgramRunner.Outcome> { await first };
        var third = Tour(3, 1);
        outcomes.Add(await second);
        outcomes.Add(await third);

        Assert.All(outcomes, o => Assert.True(o.ExitCode == 0, o.Errors));
        // SkipLast drops each tour's summary, which leaves 1 + 3 + 1 = 5 matches. The history must
        // then hold the same number.
        var played = outcomes.SelectMany(o => Lines(o.Output).SkipLast(1)).ToList();
        Assert.Equal(5, played.Count);
        Assert.All(played, m => Assert.Equal(("finished", true), (m.GetProperty("state").GetString(), m.GetProperty("verified").GetBoolean())));
        var stored = Lines(ProgramRunner.Run(["history"], shared.Path, Limit).Output);
        Assert.Equal(5, stored.Count);
        Assert.All(stored, m => Assert.Equal(("finished", true), (m.GetProperty("state").GetString(), m.GetProperty("verified").GetBoolean())));
    }
}

/*
 * Checks the history verb against real store files in a temporary folder. Play writes three
 * matches in different states; the tests then run HistoryCommand directly, or once through the
 * full command line, and read its JSON lines, exit code and standard error. The later tests first
 * alter the database through a separate SQLite connection, to see what is still printed and what
 * is reported. Play has to come before such a change, since it creates the file, and it closes the
 * store before it returns.
 */
using System.Text.Json;
using Arena;
using Bingo.Commands;
using Engine;

namespace Bingo.Tests;

public sealed class HistoryCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh name gives each one a store of its
    /// own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bingo-history-" + Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(root, "data");

    public void Dispose()
    {
        // The data root is shared by the whole process, so a test that set it must not leave it to
        // the next.
        Application.SetDataRoot(null);
        // A test that never made the folder passes here too, because DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A won head-to-head, an abandoned cash match, and a practice round still being played.</summary>
    private (long won, long abandoned) Play()
    {
        using var store = ArenaStore.Open(DataFolder);
        // The seed is above the largest signed 64-bit integer, so it comes back whole only if it
        // is stored and printed without loss.
        var duel = store.Enter(store.Catalog.Find("head-to-head")!, 18446744073709551557UL).Entry!;
        // The result names its opponents, so the name is taken from the roster for this tournament
        // and seed; Single requires exactly one. A score of 1234 against 4321 makes the player the
        // winner.
        var opponent = OpponentRoster.Field(duel.Tournament, duel.Match.Seed).Single();
        store.Finish(duel.MatchId, new MatchResult
        {
            ClaimedScore = 4321,
            VerifiedScore = 4321,
            Verified = true,
            InputLog = "t=1.0 daub 12",
            LiveReports = 9,
            LastLiveScore = 4321,
            ReportedFinal = true,
            Opponents = [new OpponentScore(opponent.Name, 1234)],
        });
        var cash = store.Enter(store.Catalog.Find("cash-classic")!, 5).Entry!;
        store.Abandon(cash.MatchId);
        // Neither finished nor abandoned, so it stays open; its id is not returned.
        store.Enter(store.Catalog.Practice, 6);
        return (duel.MatchId, cash.MatchId);
    }

    private static (int code, List<JsonElement> lines, string stderr) Run(string folder, int? limit = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = HistoryCommand.Run(folder, limit, stdout, stderr);
        // Each line is parsed on its own, so output that is not JSON fails here with an exception
        // before any assertion.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (code, lines, stderr.ToString());
    }

    [Fact]
    public void PrintsClosedMatchesNewestFirstWithEveryField()
    {
        var (won, abandoned) = Play();

        var (code, lines, _) = Run(DataFolder);

        Assert.Equal(0, code);
        // The cash match was entered and closed after the duel, so it comes first. The practice
        // round is still open and is left out.
        Assert.Equal(new[] { abandoned, won }, lines.Select(l => l.GetProperty("match_id").GetInt64()));
        var duel = lines[1];
        Assert.Equal("head-to-head", duel.GetProperty("tournament").GetString());
        Assert.Equal(18446744073709551557UL, duel.GetProperty("seed").GetUInt64());
        Assert.Equal("2", duel.GetProperty("params").GetProperty("card_count").GetString());
        Assert.Equal(MatchParameters.Keys.Count, duel.GetProperty("params").EnumerateObject().Count());
        Assert.Equal(2, duel.GetProperty("card_count").GetInt32());
        Assert.Equal(4321, duel.GetProperty("final_score").GetInt32());
        Assert.Equal(duel.GetProperty("final_score").GetInt32(), duel.GetProperty("reported_final").GetInt32());
        Assert.Equal(9, duel.GetProperty("live_reports").GetInt32());
        Assert.Equal(4321, duel.GetProperty("last_live").GetInt32());
        Assert.True(duel.GetProperty("verified").GetBoolean());
        var standings = duel.GetProperty("standings").EnumerateArray().ToList();
        Assert.Equal(("You", 4321, true), (standings[0].GetProperty("name").GetString(), standings[0].GetProperty("score").GetInt32(), standings[0].GetProperty("you").GetBoolean()));
        Assert.Equal((1234, false), (standings[1].GetProperty("score").GetInt32(), standings[1].GetProperty("you").GetBoolean()));
        Assert.Equal(1, duel.GetProperty("rank").GetInt32());
        Assert.Equal((1000, 1200), (duel.GetProperty("wallet_before").GetInt32(), duel.GetProperty("wallet_after").GetInt32()));
        Assert.Equal("finished", duel.GetProperty("state").GetString());
        var date = duel.GetProperty("date").GetString()!;
        Assert.EndsWith("Z", date);
        Assert.InRange(DateTimeOffset.Parse(date, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));

        var cash = lines[0];
        Assert.Equal(("abandoned", "play_money"), (cash.GetProperty("state").GetString(), cash.GetProperty("currency").GetString()));
        // The fields of an abandoned match are present but null, and its standings are an empty
        // list; GetProperty would throw if one were missing.
        Assert.Equal(JsonValueKind.Null, cash.GetProperty("final_score").ValueKind);
        Assert.Equal(JsonValueKind.Null, cash.GetProperty("rank").ValueKind);
        Assert.Empty(cash.GetProperty("standings").EnumerateArray());
        // Both wallet figures are 10 although the entry fee is 1, so the fee does not show as a
        // difference between them.
        Assert.Equal((10m, 10m, 1m), (cash.GetProperty("wallet_before").GetDecimal(), cash.GetProperty("wallet_after").GetDecimal(), cash.GetProperty("entry_fee").GetDecimal()));
    }

    [Fact]
    public void ReadingLeavesAMatchThatIsStillBeingPlayedOpen()
    {
        Play();

        Run(DataFolder);

        // Opened read only, because an ordinary open can close a match left open and so hide what
        // the verb did.
        using var store = ArenaStore.Open(DataFolder, new ArenaStoreOptions { ReadOnly = true });
        Assert.Single(store.OpenMatches());
    }

    [Fact]
    public void TheVerbReadsThePlayersDataFolderAndHonoursTheLimit()
    {
        Play();
        // The command line below names no folder, so the verb finds the store through the data
        // root; Play wrote to the data folder beneath it.
        Application.SetDataRoot(root);
        var stdout = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back even when the verb throws.
        var saved = Console.Out;
        Console.SetOut(stdout);
        int code;
        try
        {
            code = Program.BuildCommandLine().Parse(["history", "--limit", "1"]).Invoke();
        }
        finally
        {
            Console.SetOut(saved);
        }

        Assert.Equal(0, code);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // With a limit of 1 only the newest closed match remains, which is the abandoned cash
        // match.
        Assert.Equal("cash-classic", JsonDocument.Parse(line).RootElement.GetProperty("tournament").GetString());
    }

    [Fact]
    public void WithoutAStoreItPrintsNothing()
    {
        var (code, lines, stderr) = Run(Path.Combine(root, "nobody"));

        Assert.Equal((0, 0, ""), (code, lines.Count, stderr));
        // A store opened for play creates its folder, as Play relies on; reading history must
        // leave nothing behind.
        Assert.False(Directory.Exists(Path.Combine(root, "nobody")));
    }

    /// <summary>Damages the store so that it fails its check at open while its rows still read.</summary>
    private void Damage()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left on it for the steps that follow.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataFolder, ArenaStore.FileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Changes only the stored definition of the index, which now claims to cover seed, and
        // does not rebuild it. Its entries then disagree with the definition, which an integrity
        // check finds, while the rows of the table are untouched.
        command.CommandText = "PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE INDEX matches_by_state ON matches (seed)' WHERE name = 'matches_by_state';";
        command.ExecuteNonQuery();
    }

    [Fact]
    public void AStoreSetAsideByTheGame_IsNamedOnStandardError_AndWhatCameOverIsPrinted()
    {
        var (won, abandoned) = Play();
        Damage();
        // Opening for play finds the damage, sets the file aside and carries over what it can
        // read; a Recovered that is not null tells that this happened.
        using (var store = ArenaStore.Open(DataFolder)) Assert.NotNull(store.Recovered);
        var aside = Path.GetFileName(Assert.Single(Directory.GetFiles(DataFolder, ArenaStore.FileName + ".unreadable-*")));

        var (code, lines, stderr) = Run(DataFolder);

        Assert.Equal(0, code);
        // the practice round left open was closed as abandoned when the game opened the recovered store
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.GetProperty("match_id").GetInt64() == won && l.GetProperty("final_score").GetInt32() == 4321);
        Assert.Contains(lines, l => l.GetProperty("match_id").GetInt64() == abandoned);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("history: on ", line, StringComparison.Ordinal);
        Assert.Contains("is kept as " + aside + "; recovered from it: 3 matches, ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AStoreDamagedSinceTheGameLastRan_IsLeftAsItIs_AndWhatStillReadsIsPrintedWithExit1()
    {
        var (won, abandoned) = Play();
        Damage();
        var file = Path.Combine(DataFolder, ArenaStore.FileName);
        // Taken before the verb runs, to prove byte for byte that reading did not repair or
        // rewrite the file.
        var damaged = File.ReadAllBytes(file);

        var (code, lines, stderr) = Run(DataFolder);

        Assert.Equal(1, code);
        // Two matches are printed though the message counts three: the practice round can still be
        // read but is open, and nothing has closed it here.
        Assert.Equal(new[] { abandoned, won }, lines.Select(l => l.GetProperty("match_id").GetInt64()));
        Assert.StartsWith("history: arena.db cannot be read (its pages are damaged", stderr, StringComparison.Ordinal);
        Assert.Contains("the game sets it aside at its next start; what still reads of it follows (3 matches, ", stderr, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(DataFolder, ArenaStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void ALedgerThatFailsItsCheck_IsToldOnStandardError_AndTheMatchesPrintAsUsual()
    {
        Play();
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataFolder, ArenaStore.FileName) + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The file stays a sound database and the statement is ordinary SQL, so only the
            // ledger's own check can notice the changed amount.
            command.CommandText = "UPDATE ledger SET amount = 100000 WHERE reason = 'prize';";
            command.ExecuteNonQuery();
        }

        var (code, lines, stderr) = Run(DataFolder);

        // A ledger that fails its check is reported but does not change the exit code or hold back
        // the two closed matches.
        Assert.Equal((0, 2), (code, lines.Count));
        Assert.Contains("history: the ledger check: ledger row ", stderr, StringComparison.Ordinal);
        Assert.Contains("was changed or added outside the program", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void ANegativeLimitIsAUsageError()
    {
        // Nothing was played, so there is no store; the result is still 2 and not the 0 of a
        // missing store, which shows that a bad limit is refused either way.
        var (code, lines, stderr) = Run(DataFolder, -1);

        Assert.Equal((2, 0), (code, lines.Count));
        Assert.Contains("--limit", stderr);
    }
}

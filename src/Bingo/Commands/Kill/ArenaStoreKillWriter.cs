using Arena;
using Engine;
using Microsoft.Data.Sqlite;

namespace Bingo.Commands.Kill;

/// <summary>
/// The platform's store "arena.db": save n enters a practice match of seed n and finishes it with a claimed score of
/// n, in the two transactions the platform uses, so after save n the store holds n played matches, the newest
/// claiming n, besides the forfeits into which the next start turns a match a kill left open between the two.
/// </summary>
public sealed class ArenaStoreKillWriter : KillWriter
{
    private ArenaStore? store;

    public override string Name => "db";

    public override int Open(List<string> problems)
    {
        store = ArenaStore.Open(Application.persistentDataPath);
        if (!store.IsPersistent) problems.Add("the store could not be opened on its file");
        if (!store.OwnsSession) problems.Add("the store's session is held elsewhere");
        if (store.OpenMatches().Count > 0) problems.Add(store.OpenMatches().Count + " matches are still open after the start's recovery");
        // a kill between the two leaves an open match: the start settles it as a forfeit, which is no save
        var saved = store.History().Where(m => m.State == MatchState.Finished && !m.Forfeited).ToList();
        var n = saved.Count;
        var newest = saved.FirstOrDefault();
        if (n > 0 && newest?.ClaimedScore != n) problems.Add("the newest finished match claims " + newest?.ClaimedScore + ", not " + n);
        return n;
    }

    public override void Write(int n)
    {
        var arena = store ?? throw new InvalidOperationException("the store is not open");
        var practice = arena.Catalog.Practice;
        var entry = arena.Enter(practice, (ulong)n);
        if (entry.Entry is not { } entered) throw new IOException("match " + n + " could not be entered: " + entry.Status);
        var opponents = OpponentRoster.Field(practice, (ulong)n).Select((o, i) => new OpponentScore(o.Name, n + i)).ToList();
        var result = new MatchResult { ClaimedScore = n, VerifiedScore = n, Verified = true, InputLog = "kill " + n, LiveReports = 3, LastLiveScore = n, ReportedFinal = true, Opponents = opponents };
        var finish = arena.Finish(entered.MatchId, result);
        if (finish.Status != FinishStatus.Finished) throw new IOException("match " + n + " could not be finished: " + finish.Status);
    }

    /// <summary>The matches a killed run left open, read without touching the store.</summary>
    public override IReadOnlyList<string> Leftovers(string dataFolder)
    {
        var path = Path.Combine(dataFolder, ArenaStore.FileName);
        if (!File.Exists(path)) return [];
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM matches WHERE state = 'entered' ORDER BY id;";
        using var reader = command.ExecuteReader();
        var open = new List<string>();
        while (reader.Read()) open.Add("open match " + reader.GetInt64(0));
        return open;
    }
}

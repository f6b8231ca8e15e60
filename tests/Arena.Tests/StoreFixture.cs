namespace Arena.Tests;

/// <summary>A store in a fresh folder with a stepping clock, and a few results to finish matches with.</summary>
public sealed class StoreFixture : IDisposable
{
    public TempFolder Folder { get; } = new();

    public StepClock Clock { get; } = new();

    public ArenaStore Store { get; private set; }

    public StoreFixture(ArenaStoreOptions? options = null)
    {
        Options = (options ?? new ArenaStoreOptions()) with { Clock = Clock.Next };
        Store = ArenaStore.Open(Folder.Path, Options);
    }

    public ArenaStoreOptions Options { get; }

    public string FilePath => Folder.File(ArenaStore.FileName);

    public static Tournament Catalogued(string id) => TournamentCatalog.Standard.Find(id)!;

    /// <summary>Closes the store as an ended program would and opens a new one on the same folder.</summary>
    public ArenaStore Reopen()
    {
        Store.Dispose();
        Store = ArenaStore.Open(Folder.Path, Options);
        return Store;
    }

    public EnteredMatch Enter(string tournamentId, ulong seed = 7)
    {
        var outcome = Store.Enter(Catalogued(tournamentId), seed);
        Assert.True(outcome.Succeeded, "could not enter " + tournamentId);
        return outcome.Entry!;
    }

    /// <summary>A verified result with the given opponent scores, named from the roster.</summary>
    public static MatchResult Result(EnteredMatch entry, int score, params int[] opponents) => new()
    {
        ClaimedScore = score,
        VerifiedScore = score,
        Verified = true,
        InputLog = "log-" + score,
        LiveReports = 12,
        LastLiveScore = score,
        ReportedFinal = true,
        Opponents = OpponentRoster.Field(entry.Tournament, entry.Match.Seed)
            .Zip(opponents, (o, s) => new OpponentScore(o.Name, s)).ToList(),
    };

    public IReadOnlyList<string> Audit(bool openMatchesAllowed = false) => StoreAudit.Problems(FilePath, Options.Rules, openMatchesAllowed);

    public void Dispose()
    {
        Store.Dispose();
        Folder.Dispose();
    }
}

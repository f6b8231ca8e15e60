/*
 * Opens the lobby on a data folder that was spoiled in advance and reads what the player is told.
 * Each test prepares its folder first, then calls OpenLobby, which starts the platform, points
 * ArenaSession at that folder and launches the game. The three cases are a folder that cannot be
 * created, a store file that cannot be read, and a ledger row that was not written by the store.
 */
using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>The lobby tells the player when the store keeps nothing, was set aside, or found its ledger changed, and refuses what would be played for nothing.</summary>
public sealed class LobbyStoreNoticeTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bingo-lobby-notice-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public LobbyStoreNoticeTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        // The host is null when a test fails before OpenLobby. The delete afterwards tolerates a
        // folder that is already gone, since that error is an IOException too.
        if (host != null) TestPlatform.Stop(host, root);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static ArenaLobby? Lobby => EngineObject.FindObjectOfType<ArenaLobby>();

    private ArenaLobby OpenLobby(string dataFolder)
    {
        host = TestPlatform.Start(root, new NoOpponents(), new NoVerifier(), 77);
        // The folder must be redirected after the platform is started with root and before Launch,
        // so that the lobby works on the prepared data.
        ArenaSession.DataFolder = () => dataFolder;
        ArenaPlatform.Launch(new GameController());
        Assert.True(host.StepUntil(() => Lobby != null, 10));
        host.Step(2);
        return Lobby!;
    }

    [Fact]
    public void AStoreThatCannotBeWritten_RefusesPaidEntriesWithTheReason_AndPracticeStillPlays()
    {
        // A plain file takes the folder's name, so the folder cannot be created and no store can
        // be written in it.
        var blocked = Path.Combine(root, "data");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var lobby = OpenLobby(blocked);
        Assert.Contains("YOUR DATA FOLDER CANNOT BE WRITTEN", lobby.NoticeText, StringComparison.Ordinal);
        Assert.Contains("PRACTICE STILL PLAYS", lobby.NoticeText, StringComparison.Ordinal);
        Assert.Equal((ArenaLobby.NotKept, ArenaLobby.NotKept), (lobby.points!.text, lobby.playMoney!.text));

        lobby.Enter(ArenaSession.Store.Catalog.Find("quick-fire")!);
        host!.Step(2);

        // The refusal must come before a match is set up, so no session may be left behind.
        Assert.Null(ArenaSession.Current);
        Assert.StartsWith("PAID ENTRIES ARE CLOSED: YOUR DATA FOLDER CANNOT BE WRITTEN", lobby.NoticeText, StringComparison.Ordinal);
        // The session itself is asked as well, which shows that the refusal does not depend on the
        // lobby's own check.
        Assert.Equal(EntryStatus.NotSaved, ArenaSession.Enter(ArenaSession.Store.Catalog.Find("cash-classic")!).Status);
        // the reason comes back when the refusal has faded
        host.Step(60 * 4);
        Assert.Contains("NOTHING IS SAVED THIS TIME", lobby.NoticeText, StringComparison.Ordinal);

        // Practice has no fee to record, so it must start a round even though nothing can be
        // saved.
        lobby.Enter(ArenaSession.Practice);
        Assert.True(host.StepUntil(() => BingoGameManager.Instance != null, 10));
        Assert.NotNull(ArenaSession.Current);
    }

    [Fact]
    public void AStoreSetAsideAtOpen_IsNamedInTheLobby()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ArenaStore.FileName), "damaged beyond reading");

        var lobby = OpenLobby(data);

        // Exactly one renamed copy may exist. Its suffix is not known beforehand, so the name is
        // read from the disk and then looked for in the notice.
        var aside = Path.GetFileName(Assert.Single(Directory.GetFiles(data, ArenaStore.FileName + ".unreadable-*")));
        Assert.Contains("YOUR RECORDS WERE DAMAGED AND ARE KEPT AS " + aside, lobby.NoticeText, StringComparison.Ordinal);
        Assert.Contains("0 MATCHES AND 0 WALLET ROWS RECOVERED", lobby.NoticeText, StringComparison.Ordinal);
    }

    [Fact]
    public void ALedgerRowChangedElsewhere_IsToldInTheLobby()
    {
        var data = Path.Combine(root, "data");
        // The entry pays a fee and leaves its match open. The store is closed at once so that the
        // file can be edited from outside.
        using (var store = ArenaStore.Open(data)) Assert.True(store.Enter(store.Catalog.Find("quick-fire")!, 3).Succeeded);
        // Pooling is off so that closing the connection really releases the file before the lobby
        // opens it and the test folder is deleted.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(data, ArenaStore.FileName) + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The row goes in by plain SQL, past the store's own writing code, so it must fail the
            // check when the ledger is read.
            command.CommandText = "INSERT INTO ledger (time, amount, currency, reason) VALUES ('2030-01-01T00:00:00.0000000+00:00', 1000000, 'points', 'refill');";
            command.ExecuteNonQuery();
        }

        var lobby = OpenLobby(data);

        // The balance checked below separates the cases: 900 with the row left out, 1,000,900 if
        // it were counted, and 1000 if the fee were paid back.
        Assert.Contains("1 WALLET ROW FAILS ITS CHECK AND IS LEFT OUT", lobby.NoticeText, StringComparison.Ordinal);
        // the forged million is left out; the match its program left open is a forfeit, so its fee stays paid
        Assert.Equal(1000 - 100, ArenaSession.Store.Wallet().Points.Units);
    }

    private sealed class NoOpponents : IOpponentRunner
    {
        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel) => Task.FromResult<int?>(100);
    }

    private sealed class NoVerifier : IResultVerifier
    {
        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel) => Task.FromResult<ReplayVerdict?>(null);
    }
}

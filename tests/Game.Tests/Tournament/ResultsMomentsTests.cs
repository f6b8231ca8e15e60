/*
 * Plays one paid match to a win and looks at the results screen twice: while the verdict is held
 * back, and after Release lets it go. The low fake scores make the bot the winner, and VerifyAsync
 * must have run before Release, which reads the log it kept. Settling goes through the thread
 * pool, so the test steps frames until it arrives.
 */
using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>The platform's results while a match is checked and once it is settled: sorted standings, the prize counted in, first place cheered.</summary>
public sealed class ResultsMomentsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-moments-" + Guid.NewGuid().ToString("N"));
    private readonly HeldVerifier verifier = new();
    private readonly HeadlessHost host;

    public ResultsMomentsTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = TestPlatform.Start(folder, new LowOpponents(), verifier, 31);
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    private sealed class LowOpponents : IOpponentRunner
    {
        private int calls;
        private static readonly int[] Scores = [10, 30, 20];

        /// <summary>
        /// Hands out 10, 30, 20 and then 10 again: out of order, so that the rows are sorted only
        /// if the platform sorts them, and far below a perfect round.
        /// </summary>
        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel) =>
            Task.FromResult<int?>(Scores[(Interlocked.Increment(ref calls) - 1) % Scores.Length]);
    }

    /// <summary>Holds the verdict until the test lets it go, so the checking phase can be looked at.</summary>
    private sealed class HeldVerifier : IResultVerifier
    {
        /// <summary>
        /// The option keeps SetResult from running the waiting code inside Release, on the test's
        /// own thread.
        /// </summary>
        private readonly TaskCompletionSource<ReplayVerdict?> verdict = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private string? log;

        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel)
        {
            log = inputLog;
            return verdict.Task;
        }

        public void Release() => verdict.SetResult(new ReplayVerdict(InputLog.Parse(log!).Claimed, true));
    }

    [Fact]
    public void WhileChecked_TheFieldIsSorted_WithQuietRanks_AndOnceSettledTheWinIsCheeredAndThePrizeCountsIn()
    {
        ArenaPlatform.Launch(new GameController());
        Assert.True(host.StepUntil(() => EngineObject.FindObjectOfType<ArenaLobby>() != null, 10));
        // Needs a fee, points and prizes, as a tournament without prizes would leave no winnings
        // to count into the wallet.
        var tournament = ArenaSession.Store.Catalog.All.First(t => !t.IsFree && t.Currency == Currency.Points && t.Prizes.Count > 0);
        EngineObject.FindObjectOfType<ArenaLobby>()!.Enter(tournament);
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);
        for (var frame = 0; frame < 60 * 60 * 4 && EngineObject.FindObjectOfType<ArenaResults>() == null; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        host.Step(30);
        var results = EngineObject.FindObjectOfType<ArenaResults>()!;
        Assert.False(ArenaSession.Current!.Settled);
        var field = 1 + ArenaSession.Current.Opponents.Count;
        var shown = results.rows.Take(field).ToList();
        // The shown text may carry group separators: "1,230" reads as 1230.
        var scores = shown.Select(r => int.Parse(r.score!.text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The ranks checked next are one more than the count of higher scores: 900, 30, 30, 10
        // give #1, #2, #2, #4.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        // equal scores share a rank
        Assert.Equal(scores.Select(s => "#" + (1 + scores.Count(o => o > s))), shown.Select(r => r.rank!.text));
        Assert.Equal("YOU", shown[0].name!.text);
        Assert.Equal(ArenaUi.Muted, shown[0].rank!.color);

        verifier.Release();
        // the verdict comes back through the thread pool: frames go on until it has landed
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Bounded by real time, since the thread pool does not follow the game clock.
        while (!ArenaSession.Current.Settled && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            host.Step();
        }
        Assert.True(ArenaSession.Current.Settled, "the match should settle once its verdict is in");
        host.Step(2);
        var record = ArenaSession.Current.Record!;
        Assert.Equal(1, record.Rank);
        Assert.True(results.firstPlace!.gameObject.activeInHierarchy, "first place gets its banner");
        var after = record.WalletAfter!.Value;
        // The wallet line starts from the balance without the prize and counts up: with 1300 after
        // a prize of 400 it first reads 900, and three seconds later 1300.
        var before = new Amount(after.Currency, after.Units - record.Prize.Units);
        Assert.False(record.Prize.IsZero);
        Assert.StartsWith("WALLET  " + before.Display, results.wallet!.text, StringComparison.Ordinal);
        host.StepSeconds(3);
        Assert.StartsWith("WALLET  " + after.Display, results.wallet.text, StringComparison.Ordinal);
        Assert.Equal(ArenaUi.Violet, results.rows[0].rank!.color);
    }
}

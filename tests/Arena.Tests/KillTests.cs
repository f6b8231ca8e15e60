using System.Diagnostics;
using System.Globalization;

namespace Arena.Tests;

/// <summary>
/// A child program keeps entering, finishing, abandoning and refilling on one store and is killed with
/// SIGKILL at random moments, also while it is still opening or recovering. After every kill a fresh store
/// must open, recover what was left open, hold every step the child had seen committed, and have a ledger
/// that agrees with its matches to the point.
/// </summary>
public sealed class KillTests
{
    private const int Kills = 40;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private sealed record Ack(long LedgerId, long MatchId, string State);

    [Fact]
    public void KilledAtAnyMomentTheStoreLosesNothingCommittedAndHoldsNoHalfStep()
    {
        using var folder = new TempFolder();
        var file = folder.File(ArenaStore.FileName);
        var random = new Random(20300501);
        var lastState = new Dictionary<long, string>();
        long ledgerSeen = 0;
        var recovered = 0;
        var killedBeforeFirstAck = 0;

        for (var round = 0; round < Kills; round++)
        {
            // every fifth kill lands at a random moment from the start: while loading, opening, migrating or recovering;
            // the others once the child has acknowledged a random number of steps, a random moment later
            var early = round % 5 == 0;
            var acks = early ? RunAndKill(folder.Path, round, 0, random.Next(0, 400)) : RunAndKill(folder.Path, round, random.Next(1, 60), random.Next(0, 15));
            if (acks.Count == 0) killedBeforeFirstAck++;
            foreach (var ack in acks)
            {
                ledgerSeen = Math.Max(ledgerSeen, ack.LedgerId);
                if (ack.MatchId > 0) lastState[ack.MatchId] = ack.State;
            }

            using (var store = ArenaStore.Open(folder.Path))
            {
                Assert.True(store.OwnsSession);
                recovered += store.RecoveredOnOpen.Count;
                Assert.Empty(store.OpenMatches());
                if (ledgerSeen > 0) Assert.True(store.Ledger(1)[0].Id >= ledgerSeen, "round " + round + ": a committed ledger row is gone");
                foreach (var (id, state) in lastState)
                {
                    var stored = store.FindMatch(id);
                    Assert.True(stored != null, "round " + round + ": committed match " + id + " is gone");
                    var allowed = state == MatchStateCodes.Entered ? new[] { MatchState.Finished, MatchState.Abandoned } : [StateOf(state)];
                    Assert.Contains(stored.State, allowed);
                }
            }
            var problems = StoreAudit.Problems(file, WalletRules.Standard);
            Assert.True(problems.Count == 0, "round " + round + ":\n" + string.Join("\n", problems));
        }

        // the kills hit a store that was busy: many matches, some of them recovered after a kill
        Assert.True(lastState.Count > 100, "only " + lastState.Count + " matches were played");
        Assert.True(recovered > 0, "no kill left a match open");
        Assert.True(killedBeforeFirstAck < Kills / 2);
    }

    private static MatchState StateOf(string code)
    {
        Assert.True(MatchStateCodes.TryParse(code, out var state));
        return state;
    }

    private static List<Ack> RunAndKill(string folder, int seed, int acksFirst, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Arena.Stress.dll"));
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));

        var lines = new List<string>();
        using var enoughAcks = new ManualResetEventSlim(acksFirst == 0);
        var errors = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                if (lines.Count >= acksFirst) enoughAcks.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!enoughAcks.Wait(Patience))
                Assert.Fail("the stress program did not acknowledge " + acksFirst + " steps:\n" + string.Join("\n", errors));
            Thread.Sleep(delayMs);
            Assert.False(process.HasExited, "the stress program ended by itself:\n" + string.Join("\n", errors));
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }

        var acks = new List<Ack>();
        lock (lines)
        {
            // a line cut short by the kill is simply not counted
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (parts.Length == 4 && parts[0] == "ack" && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var ledger) &&
                    long.TryParse(parts[2], CultureInfo.InvariantCulture, out var match))
                    acks.Add(new Ack(ledger, match, parts[3]));
            }
        }
        return acks;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

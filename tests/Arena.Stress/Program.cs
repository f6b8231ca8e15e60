using System.Globalization;
using Arena;

namespace Arena.Stress;

/// <summary>
/// Plays the platform's bookkeeping in a loop until it is killed: opens the store, enters, finishes,
/// abandons, refills, and now and then leaves a match open and starts over as a restarted program would.
/// After each committed step it prints "ack LEDGER MATCH STATE": the newest ledger row and the match the
/// step touched, so whoever kills it knows what must have survived.
/// With "share N" it is one of several copies on one folder instead: N times it opens the store, plays one
/// match to its end and closes it again, printing "match ID STATUS" for each, and then ends.
/// With "outbox URL" it stores one upload in the outbox, prints "stored ENTRY", and tries to send it to URL until killed.
/// Usage: Arena.Stress FOLDER SEED [share N | outbox URL]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is not (2 or 4) || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine("usage: Arena.Stress FOLDER SEED [share N]");
            return 2;
        }
        Engine.Debug.ConsoleEnabled = false;
        var folder = args[0];
        var random = new Random(seed);
        if (args.Length == 4 && args[2] == "outbox")
        {
            OutboxChild.Run(folder, seed, new Uri(args[3]));
            return 0;
        }
        if (args.Length == 4)
        {
            if (args[2] != "share" || !int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var matches))
            {
                Console.Error.WriteLine("usage: Arena.Stress FOLDER SEED [share N]");
                return 2;
            }
            Share(folder, random, matches);
            return 0;
        }
        var store = ArenaStore.Open(folder);
        Ack(store, 0, "open");
        while (true)
        {
            var roll = random.Next(20);
            if (roll == 0)
            {
                // a restart: whatever is open is left to the next store's recovery
                store.Dispose();
                store = ArenaStore.Open(folder);
                Ack(store, 0, "open");
            }
            else if (roll == 1)
            {
                store.RefillIfNeeded();
                Ack(store, 0, "refill");
            }
            else
            {
                PlayOne(store, random);
            }
        }
    }

    /// <summary>Each match in a store of its own, as a copy that starts, plays and ends while the others play theirs.</summary>
    private static void Share(string folder, Random random, int matches)
    {
        for (var i = 0; i < matches; i++)
        {
            using var store = ArenaStore.Open(folder);
            var tournament = store.Catalog.Practice;
            var outcome = store.Enter(tournament, (ulong)random.NextInt64());
            if (!outcome.Succeeded)
            {
                Console.Out.WriteLine("match 0 " + outcome.Status);
                continue;
            }
            var entry = outcome.Entry!;
            Thread.Sleep(random.Next(5, 40));
            var claimed = random.Next(0, 8000);
            var finished = store.Finish(entry.MatchId, new MatchResult
            {
                ClaimedScore = claimed,
                VerifiedScore = claimed,
                InputLog = "daubs:" + random.Next(),
                ReportedFinal = true,
                Opponents = OpponentRoster.Field(tournament, entry.Match.Seed).Select(o => new OpponentScore(o.Name, random.Next(0, 8000))).ToList(),
            });
            Console.Out.WriteLine("match " + entry.MatchId.ToString(CultureInfo.InvariantCulture) + " " + finished.Status);
            Thread.Sleep(random.Next(0, 10));
        }
    }

    private static void PlayOne(ArenaStore store, Random random)
    {
        var catalog = store.Catalog.All;
        var tournament = catalog[random.Next(catalog.Count)];
        var seed = (ulong)random.NextInt64();
        var outcome = store.Enter(tournament, seed);
        if (!outcome.Succeeded)
        {
            store.RefillIfNeeded();
            Ack(store, 0, "refill");
            return;
        }
        var id = outcome.Entry!.MatchId;
        Ack(store, id, MatchStateCodes.Entered);
        var fate = random.Next(10);
        if (fate == 0) return;
        if (fate == 1)
        {
            store.Abandon(id);
            Ack(store, id, MatchStateCodes.Abandoned);
            return;
        }
        var claimed = random.Next(0, 8000);
        var opponents = OpponentRoster.Field(tournament, seed)
            .Select(o => new OpponentScore(o.Name, random.Next(3) == 0 ? claimed : random.Next(0, 8000))).ToList();
        var verified = random.Next(5) != 0;
        var result = new MatchResult
        {
            ClaimedScore = claimed,
            VerifiedScore = verified ? claimed : null,
            Verified = verified,
            InputLog = "daubs:" + random.Next(),
            LiveReports = random.Next(5, 80),
            LastLiveScore = claimed,
            ReportedFinal = true,
            Opponents = opponents,
        };
        store.Finish(id, result);
        Ack(store, id, MatchStateCodes.Finished);
    }

    private static void Ack(ArenaStore store, long matchId, string state)
    {
        var newest = store.Ledger(1);
        Console.Out.WriteLine("ack " + (newest.Count > 0 ? newest[0].Id : 0).ToString(CultureInfo.InvariantCulture) + " " +
            matchId.ToString(CultureInfo.InvariantCulture) + " " + state);
    }
}

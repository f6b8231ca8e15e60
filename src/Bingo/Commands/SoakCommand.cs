/*
 * Plays a range of seeds in child processes and sums up which rounds failed. Run checks the
 * options, builds one argument list for all children, hands the seeds to RoundFarm as a single job
 * and blocks until the outcomes are back. An outcome with a failure text is a failed round; ToJson
 * prints these with the totals.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bingo.Commands.Rounds;

namespace Bingo.Commands;

/// <summary>
/// `soak --rounds N [--bot monkey|casual|perfect] [--jobs J] [--cards C]`: plays the seeds 1 to N across
/// all cores, checks every round (<see cref="RoundChecks"/>, and the same seed twice gives the same round)
/// and prints one line of JSON: the rounds, the failures with their seed and first line, rounds per second.
/// Exit 0 when every round passed, 1 when one failed, 2 for bad arguments.
/// </summary>
public static class SoakCommand
{
    public const int MaxRounds = 1_000_000;

    /// <summary>
    /// Null Jobs means one child per processor. Null Cards adds no card argument for the children,
    /// which leaves the count to them.
    /// </summary>
    public sealed record Options(int Rounds, string Bot, int? Jobs, int? Cards);

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.Rounds is < 1 or > MaxRounds) return Usage(stderr, "--rounds must be 1 to " + MaxRounds.ToString("n0", CultureInfo.InvariantCulture));
        if (!RoundBot.TryParse(o.Bot, out var bot)) return Usage(stderr, "unknown bot '" + o.Bot + "' (use " + RoundBot.Names + ")");
        // A null value matches neither side of the pattern, so an omitted --jobs or --cards passes
        // these checks.
        if (o.Jobs is < 1 or > 1024) return Usage(stderr, "--jobs must be 1 to 1024");
        if (o.Cards is < 1 or > 3) return Usage(stderr, "--cards must be 1, 2 or 3");
        var jobs = o.Jobs ?? Environment.ProcessorCount;

        // The bot goes out under its parsed name in lower case, not as the user typed it.
        var args = new List<string> { "--bot", bot.ToString().ToLowerInvariant(), "--check" };
        if (o.Cards is { } cards) args.AddRange(["--cards", cards.ToString(CultureInfo.InvariantCulture)]);
        // Seeds start at 1, not 0: three rounds play 1, 2 and 3. The whole list is built up front,
        // so MaxRounds also bounds its size.
        var seeds = Enumerable.Range(1, o.Rounds).Select(s => (ulong)s).ToList();
        var watch = Stopwatch.StartNew();
        var outcomes = RoundFarm.Run([new RoundFarm.Job("soak", args, seeds)], jobs);
        watch.Stop();

        var failures = outcomes.Where(r => r.Failure != null).ToList();
        stdout.WriteLine(ToJson(o.Rounds, bot, jobs, o.Cards, watch.Elapsed.TotalSeconds, outcomes.Count, failures));
        // The count is compared as well, so that rounds without an outcome are noticed: 98
        // outcomes for 100 rounds give 1 even if none of them failed.
        return failures.Count == 0 && outcomes.Count == o.Rounds ? 0 : 1;
    }

    private static string ToJson(int rounds, RoundBot.Kind bot, int jobs, int? cards, double seconds, int played, List<RoundFarm.Outcome> failures)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("rounds", rounds);
            w.WriteNumber("played", played);
            w.WriteString("bot", bot.ToString().ToLowerInvariant());
            // A reader of the JSON must expect either kind here: a number when --cards was given,
            // a text when not.
            if (cards is { } c) w.WriteNumber("cards", c);
            else w.WriteString("cards", "1, 2 and 3 by seed");
            w.WriteNumber("jobs", jobs);
            w.WriteNumber("seconds", Math.Round(seconds, 3));
            // The lower bound on the time avoids a division by zero, whose infinite result the
            // JSON writer would refuse with an exception.
            w.WriteNumber("rounds_per_second", Math.Round(rounds / Math.Max(seconds, 1e-6), 3));
            w.WriteNumber("failed", failures.Count);
            w.WriteStartArray("failures");
            foreach (var f in failures)
            {
                w.WriteStartObject();
                w.WriteNumber("seed", f.Seed);
                w.WriteString("error", f.Failure);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reports a bad argument and returns its exit code, so a check in Run can do both in one
    /// statement.
    /// </summary>
    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("soak: " + message);
        return 2;
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var rounds = new Option<int>("--rounds") { Description = "Rounds to play: the seeds 1 to N.", Required = true };
        var bot = new Option<string>("--bot") { Description = "monkey (the default), casual, perfect or idle.", DefaultValueFactory = _ => "monkey" };
        var jobs = new Option<int?>("--jobs") { Description = "Child processes playing at once (default: one per core)." };
        var cards = new Option<int?>("--cards") { Description = "Cards in every round (default: 1, 2 and 3 in turn by seed)." };
        var soak = new Command("soak", "Play many checked rounds across all cores and print the failures as one line of JSON.") { rounds, bot, jobs, cards };
        // The defaults for --jobs and --cards are not filled in here; they travel as null in
        // Options, and Run settles them.
        soak.SetAction(result => Run(new Options(result.GetValue(rounds), result.GetValue(bot)!, result.GetValue(jobs), result.GetValue(cards)), Console.Out, Console.Error));
        return soak;
    }
}

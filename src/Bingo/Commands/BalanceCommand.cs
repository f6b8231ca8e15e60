/*
 * Checks the options, plays the same seeds with the given and the default parameters, and reports
 * how the two compare. Run turns the parameter table into one or two jobs, hands them to
 * RoundFarm, reads each result through RoundFigures and lets BalanceReport produce the JSON;
 * ScoreHistogram draws the optional plot. Bad arguments return 2 before any round is played.
 * Figures go to stdout and messages to stderr, so the output stays one line of JSON.
 */
using System.CommandLine;
using System.Globalization;
using Bingo.Commands.Balance;
using Bingo.Commands.Rounds;

namespace Bingo.Commands;

/// <summary>
/// `balance --rounds N [--bot casual|perfect] [--cards C] [--param key=value]... [--plot FILE.png] [--jobs J]`:
/// plays the seeds 1 to N with the given parameters and with the defaults across all cores and prints one
/// line of JSON: the score distributions, lines, super bingos and items per round, and how often the given
/// parameters' round beats the default one of the same seed. A tournament designer sees what a change does
/// before a match uses it. Exit 0 when every round ended, 1 when one did not, 2 for bad arguments.
/// </summary>
public static class BalanceCommand
{
    public const int MaxRounds = 100_000;

    /// <summary>
    /// Plot and Jobs may be null: no plot is drawn, and the number of jobs at once follows the
    /// processor count.
    /// </summary>
    public sealed record Options(int Rounds, string Bot, int Cards, IReadOnlyList<string> Parameters, string? Plot, int? Jobs);

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(stderr);
        if (o.Rounds is < 1 or > MaxRounds) return Usage(stderr, "--rounds must be 1 to " + MaxRounds.ToString("n0", CultureInfo.InvariantCulture));
        if (!RoundBot.TryParse(o.Bot, out var bot) || bot is not (RoundBot.Kind.Casual or RoundBot.Kind.Perfect))
            return Usage(stderr, "--bot must be casual or perfect, not '" + o.Bot + "'");
        if (o.Cards is < 1 or > 3) return Usage(stderr, "--cards must be 1, 2 or 3");
        // A null Jobs matches neither comparison and so passes this check.
        if (o.Jobs is < 1 or > 1024) return Usage(stderr, "--jobs must be 1 to 1024");
        if (o.Plot != null && WindowCommand.ScreenshotProblem(o.Plot) is { } problem) return Usage(stderr, "--plot " + problem);
        // stderr is handed to the reader of the parameters, and a failure there ends with the code
        // for bad arguments.
        if (!ParameterOptions.TryRead(o.Parameters, stderr, "balance", out var table)) return 2;
        // the cards are the player's choice: both sides play the same number
        if (table.Remove(Arena.MatchParameters.CardCountParameter.Key))
            stderr.WriteLine("balance: card_count is --cards here, the same for both tables; the --param entry is ignored");

        // Both jobs get this same list, which is what lets the report pair the rounds by seed.
        var seeds = Enumerable.Range(1, o.Rounds).Select(s => (ulong)s).ToList();
        var common = new List<string> { "--bot", bot.ToString().ToLowerInvariant(), "--cards", o.Cards.ToString(CultureInfo.InvariantCulture) };
        var givenArgs = new List<string>(common);
        foreach (var (key, value) in table) givenArgs.AddRange(["--param", key + "=" + value]);
        var jobs = new List<RoundFarm.Job> { new("given", givenArgs, seeds) };
        // An empty table would play the defaults twice, so the second job is left out. The test
        // comes after card_count is removed: a run with that parameter alone plays one job.
        if (table.Count > 0) jobs.Add(new RoundFarm.Job("defaults", common, seeds));
        var outcomes = RoundFarm.Run(jobs, o.Jobs ?? Environment.ProcessorCount);

        // Holds one entry per failed job and seed, so a seed can appear twice here.
        var failed = outcomes.Where(r => r.Failure != null || r.ResultJson == null).ToList();
        // At most ten failures are printed, to keep a run that fails throughout from flooding
        // stderr; the report still counts the rest.
        foreach (var f in failed.Take(10)) stderr.WriteLine("balance: seed " + f.Seed + " (" + f.Job + "): " + (f.Failure ?? "no result"));
        // The job name must match the one given to RoundFarm.Job above; an unknown name would
        // quietly give an empty list. Rounds without JSON are dropped, so the two lists can differ
        // in length.
        List<RoundFigures> Figures(string job) =>
            outcomes.Where(r => r.Job == job && r.ResultJson != null).Select(r => RoundFigures.Read(r.Seed, r.ResultJson!)).ToList();
        var given = Figures("given");
        // Without parameters the given rounds stand in for the defaults too, so each seed ties
        // with itself and tie_share is 1 when any round was read.
        var report = new BalanceReport
        {
            Given = given,
            Defaults = table.Count > 0 ? Figures("defaults") : given,
            Parameters = table,
            Bot = bot.ToString().ToLowerInvariant(),
            Cards = o.Cards,
            Failed = failed.Select(f => f.Seed).Distinct().Count(),
        };
        // Printed before the plot is drawn, so a plot that cannot be written costs the exit code
        // but not the figures.
        stdout.WriteLine(report.ToJson());

        if (o.Plot != null)
        {
            // Sorted like the params section of the JSON, so the title does not depend on
            // dictionary order.
            var title = table.Count == 0 ? "given parameters (the defaults)" : string.Join(" ", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
            try
            {
                ScoreHistogram.Save(o.Plot, report.Given.Select(r => r.FinalScore).ToList(), report.Defaults.Select(r => r.FinalScore).ToList(),
                    Shorten(title), report.Bot, o.Cards);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("balance: cannot write the plot " + o.Plot + ": " + e.Message);
                return 1;
            }
        }
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Text up to 70 characters stays whole; longer text becomes 67 characters and three dots,
    /// again 70.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 70 ? text : text[..67] + "...";

    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("balance: " + message);
        return 2;
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var rounds = new Option<int>("--rounds") { Description = "Rounds to play with each table: the seeds 1 to N.", Required = true };
        var bot = new Option<string>("--bot") { Description = "casual (the default) or perfect.", DefaultValueFactory = _ => "casual" };
        var cards = new Option<int>("--cards") { Description = "Cards in every round, on both sides: 1, 2 or 3.", DefaultValueFactory = _ => 1 };
        var parameters = new Option<string[]>("--param") { Description = "A match parameter to try, as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var plot = new Option<string?>("--plot") { Description = "Draw the final scores of both tables as histograms into this PNG file." };
        var jobs = new Option<int?>("--jobs") { Description = "Child processes playing at once (default: one per core)." };
        var balance = new Command("balance", "Play many rounds with given match parameters and with the defaults; print the score distributions as one line of JSON.")
            { rounds, bot, cards, parameters, plot, jobs };
        // The command's exit code is what Run returns; an absent --param becomes an empty list.
        balance.SetAction(result => Run(new Options(result.GetValue(rounds), result.GetValue(bot)!, result.GetValue(cards), result.GetValue(parameters) ?? [],
            result.GetValue(plot), result.GetValue(jobs)), Console.Out, Console.Error));
        return balance;
    }
}

using System.CommandLine;
using System.Globalization;

namespace Bingo.Commands;

/// <summary>
/// `replay FILE [--seed S --cards C --param k=v…]`: plays a round's input log headless through the real scenes
/// and checks the final score it claims. Given the issued match (its seed, cards and parameters) the log is
/// played under that match and a header that names another is rejected. Exit 0 when the replayed score
/// agrees, 1 when it does not (the reason in the JSON), 2 when the file is no readable log or the options are wrong.
/// </summary>
public static class ReplayCommand
{
    public const int ExitVerified = 0;
    public const int ExitNotVerified = 1;
    public const int ExitBadLog = 2;

    public static int Run(string path, TextWriter stdout, TextWriter stderr) => Run(path, null, null, [], stdout, stderr);

    public static int Run(string path, ulong? seed, int? cards, IReadOnlyList<string> parameters, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        Product.Apply();
        if (!TryIssued(seed, cards, parameters ?? [], stderr, out var issued)) return ExitBadLog;
        InputLog log;
        try
        {
            log = InputLog.Load(path);
        }
        catch (InputLogException e)
        {
            stderr.WriteLine("replay: " + path + ": " + e.Message);
            return ExitBadLog;
        }

        var report = ReplayVerification.Verify(log, issued);
        stdout.WriteLine(VerdictJson.Write(report, log.Seed));
        return report.Verified ? ExitVerified : ExitNotVerified;
    }

    /// <summary>The issued match the options name; null without --seed. Cards and parameters need the seed.</summary>
    private static bool TryIssued(ulong? seed, int? cards, IReadOnlyList<string> parameters, TextWriter stderr, out IssuedMatch? issued)
    {
        issued = null;
        if (seed == null)
        {
            if (cards == null && parameters.Count == 0) return true;
            stderr.WriteLine("replay: --cards and --param describe the issued match: give its --seed too");
            return false;
        }
        if (!ParameterOptions.TryRead(parameters, stderr, "replay", out var table)) return false;
        if (cards is { } n)
        {
            if (n is < Arena.MatchParameters.MinCards or > Arena.MatchParameters.MaxCards) { stderr.WriteLine("replay: --cards must be 1, 2 or 3"); return false; }
            table[Arena.MatchParameters.CardCountParameter.Key] = n.ToString(CultureInfo.InvariantCulture);
        }
        issued = IssuedMatch.Of(new Arena.Match(seed.Value, table));
        return true;
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var file = new Argument<string>("FILE") { Description = "A round's input log (.bingolog), as the game or simulate --record writes it." };
        var seed = new Option<ulong?>("--seed") { Description = "The issued match's seed: the log must have been played under it." };
        var cards = new Option<int?>("--cards") { Description = "The issued match's cards: 1, 2 or 3." };
        var parameters = new Option<string[]>("--param") { Description = "An issued match parameter as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var replay = new Command("replay", "Play a round's input log again headless and check the final score it claims.") { file, seed, cards, parameters };
        replay.SetAction(result => Run(result.GetValue(file)!, result.GetValue(seed), result.GetValue(cards), result.GetValue(parameters) ?? [], Console.Out, Console.Error));
        return replay;
    }
}

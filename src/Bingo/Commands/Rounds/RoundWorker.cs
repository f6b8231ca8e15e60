using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Bingo.Commands.Rounds;

/// <summary>
/// The hidden verb `play-rounds` that <see cref="RoundFarm"/> starts in child processes: it plays the given
/// seeds one after another in one world and writes one line of JSON per round. With --check it checks
/// every round (<see cref="RoundChecks"/>) and plays the seeds a second time in the opposite order, so
/// each seed's two plays follow different rounds (the first seed's first play follows none): a round that
/// depends on what was played before it, or on anything but its seed and input, gives two results.
/// </summary>
public static class RoundWorker
{
    public const string VerbName = "play-rounds";

    /// <summary>A round that runs longer than this without its final score is stuck: 10 minutes at 60 steps a second.</summary>
    public const int CheckedMaxFrames = 10 * 60 * 60;

    /// <summary>Steps after the final score in which nothing more may be reported.</summary>
    public const int CheckedStepsAfterFinal = 120;

    /// <summary>How a worker plays its rounds.</summary>
    public sealed record Plan(RoundBot.Kind Bot, IReadOnlyDictionary<string, string> Parameters, int? Cards, bool Check);

    private sealed class Play(ulong seed, bool second, RoundChecks? checks, Action<Play> begun, Action<Play, SimulateCommand.Result?> ended) : SimulateCommand.IRoundWatch
    {
        public ulong Seed => seed;
        public bool Second => second;
        public RoundChecks? Checks => checks;
        public void Begin()
        {
            begun(this);
            // as on a fresh start: the round opens the help it opens for a new player, whatever came before
            PlayerPrefs.DeleteKey(GameSettings.HowToPlayKey);
            checks?.Begin();
        }
        public void AfterStep(int frame) => checks?.AfterStep(frame);
        public void End(SimulateCommand.Result? result) { checks?.End(result); ended(this, result); }
    }

    /// <summary>The cards a seed plays: the plan's, or 1, 2 and 3 in turn by seed when the plan names none.</summary>
    public static int CardsFor(ulong seed, int? cards) => cards ?? (int)(seed % 3) + 1;

    public static int Run(IReadOnlyList<ulong> seeds, Plan plan, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        ArgumentNullException.ThrowIfNull(plan);
        Product.Apply();
        var firstPlays = new Dictionary<ulong, (SimulateCommand.Result? result, string? failure)>();
        Play? current = null;

        void Begun(Play play)
        {
            current = play;
            Emit(stdout, w => w.WriteNumber("playing", play.Seed));
        }

        void Ended(Play play, SimulateCommand.Result? result)
        {
            current = null;
            var failure = play.Checks?.Failure;
            if (!plan.Check) { Report(stdout, play.Seed, failure ?? (result == null ? "no final score" : null), result); return; }
            if (!play.Second) { firstPlays[play.Seed] = (result, failure); return; }
            var (firstResult, firstFailure) = firstPlays.TryGetValue(play.Seed, out var f) ? f : (null, "the first play was lost");
            Report(stdout, play.Seed, firstFailure ?? failure ?? Difference(firstResult, result), firstResult ?? result);
        }

        var plays = new List<Play>();
        var order = plan.Check ? seeds.Concat(seeds.Reverse()) : seeds;
        var seen = new HashSet<ulong>();
        foreach (var seed in order)
        {
            var checks = plan.Check ? new RoundChecks(CheckedMaxFrames) : null;
            plays.Add(new Play(seed, !seen.Add(seed), checks, Begun, Ended));
        }

        var next = 0;
        while (next < plays.Count)
        {
            var batch = plays.Skip(next).ToList();
            try
            {
                SimulateCommand.PlaySession(batch.Select(p => Settings(p, plan)).ToList());
                next = plays.Count;
            }
            catch (Exception e)
            {
                // the world is dropped with the session; the rounds after this one start a fresh one
                var broken = current ?? batch[0];
                next = plays.IndexOf(broken) + 1;
                if (broken.Checks is { } checks) checks.Fail("exception: " + e.GetType().Name + ": " + e.Message);
                if (broken.Checks == null) Report(stdout, broken.Seed, RoundChecks.FirstLine("exception: " + e.GetType().Name + ": " + e.Message), null);
                else broken.End(null);
            }
        }
        return 0;
    }

    private static SimulateCommand.Settings Settings(Play play, Plan plan)
    {
        var table = new Dictionary<string, string>(plan.Parameters, StringComparer.Ordinal);
        if (plan.Check || plan.Cards != null) table["card_count"] = CardsFor(play.Seed, plan.Cards).ToString(CultureInfo.InvariantCulture);
        return new SimulateCommand.Settings(play.Seed, table, plan.Bot)
        {
            MaxFrames = plan.Check ? CheckedMaxFrames : null,
            StepsAfterFinal = plan.Check ? CheckedStepsAfterFinal : 0,
            Watch = play,
        };
    }

    /// <summary>Null when both plays gave the same round, else what differs first.</summary>
    private static string? Difference(SimulateCommand.Result? first, SimulateCommand.Result? second)
    {
        if (first == null || second == null) return first == second ? null : "one play of the seed ended and the other did not";
        using var a = JsonDocument.Parse(Comparable(first));
        using var b = JsonDocument.Parse(Comparable(second));
        foreach (var p in a.RootElement.EnumerateObject())
        {
            var other = b.RootElement.TryGetProperty(p.Name, out var v) ? v.GetRawText() : "nothing";
            if (p.Value.GetRawText() != other)
                return "the same seed gave another round the second time: " + p.Name + " " + Short(p.Value.GetRawText()) + " then " + Short(other);
        }
        if (Environment.GetEnvironmentVariable("DUMPLOGS") is { } d) { File.WriteAllText(d + first.Seed + "-a", first.Log?.Write()); File.WriteAllText(d + first.Seed + "-b", second.Log?.Write()); }
        if (first.Log?.Write() != second.Log?.Write()) return "the same seed gave another input log the second time";
        return null;
    }

    private static string Comparable(SimulateCommand.Result r) => SimulateCommand.ToJson(r with { ElapsedMs = 0 });

    private static string Short(string text) => text.Length <= 80 ? text : text[..77] + "...";

    private static void Report(TextWriter stdout, ulong seed, string? failure, SimulateCommand.Result? result) =>
        Emit(stdout, w =>
        {
            w.WriteNumber("seed", seed);
            if (failure != null) w.WriteString("failure", failure);
            else w.WriteNull("failure");
            if (result == null) w.WriteNull("result");
            else
            {
                w.WritePropertyName("result");
                w.WriteRawValue(SimulateCommand.ToJson(result));
            }
        });

    private static void Emit(TextWriter stdout, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        stdout.Flush();
    }

    /// <summary>Reads "1-5,9" as the seeds 1 to 5 and 9.</summary>
    public static bool TryParseSeeds(string text, out List<ulong> seeds)
    {
        seeds = new List<ulong>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var fromText = dash < 0 ? part : part[..dash];
            var toText = dash < 0 ? part : part[(dash + 1)..];
            if (!ulong.TryParse(fromText, NumberStyles.None, CultureInfo.InvariantCulture, out var from) ||
                !ulong.TryParse(toText, NumberStyles.None, CultureInfo.InvariantCulture, out var to) || to < from || to - from > 1_000_000)
                return false;
            for (var s = from; ; s++)
            {
                seeds.Add(s);
                if (s == to) break;
            }
        }
        return seeds.Count > 0;
    }

    /// <summary>Writes seeds as ranges, the form <see cref="TryParseSeeds"/> reads.</summary>
    public static string FormatSeeds(IEnumerable<ulong> seeds)
    {
        var parts = new List<string>();
        ulong? start = null, last = null;
        foreach (var s in seeds.Order())
        {
            if (last is { } l && s == l + 1) { last = s; continue; }
            if (start != null) parts.Add(Range(start.Value, last!.Value));
            start = last = s;
        }
        if (start != null) parts.Add(Range(start.Value, last!.Value));
        return string.Join(",", parts);

        static string Range(ulong a, ulong b) =>
            a == b ? a.ToString(CultureInfo.InvariantCulture) : a.ToString(CultureInfo.InvariantCulture) + "-" + b.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The hidden verb: `play-rounds --seeds 1-50 --bot monkey [--cards C] [--param key=value]... [--check]`.</summary>
    public static Command Verb()
    {
        var seeds = new Option<string>("--seeds") { Required = true };
        var bot = new Option<string>("--bot") { DefaultValueFactory = _ => "perfect" };
        var cards = new Option<int?>("--cards");
        var parameters = new Option<string[]>("--param") { DefaultValueFactory = _ => [] };
        var check = new Option<bool>("--check");
        var verb = new Command(VerbName, "Play seeds for soak and balance and print one line of JSON per round.") { seeds, bot, cards, parameters, check };
        verb.Hidden = true;
        verb.SetAction(result =>
        {
            if (!TryParseSeeds(result.GetValue(seeds) ?? "", out var list)) { Console.Error.WriteLine(VerbName + ": --seeds takes ranges such as 1-50,60"); return 2; }
            if (!RoundBot.TryParse(result.GetValue(bot) ?? "", out var kind)) { Console.Error.WriteLine(VerbName + ": unknown bot"); return 2; }
            if (!DealCommand.TryParseParameters(result.GetValue(parameters) ?? [], out var table, out var error)) { Console.Error.WriteLine(VerbName + ": " + error); return 2; }
            Debug.ConsoleEnabled = false;
            return Run(list, new Plan(kind, table, result.GetValue(cards), result.GetValue(check)), Console.Out);
        });
        return verb;
    }
}

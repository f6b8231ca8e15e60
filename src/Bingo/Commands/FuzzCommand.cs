using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Bingo.Commands.Fuzz;

namespace Bingo.Commands;

/// <summary>
/// `fuzz [--cases N] [--format NAME] [--seed S] [--corpus DIR] [--keep DIR]`: breaks the inputs of every
/// format the game reads and runs them through its readers; prints one line of JSON per format (cases,
/// documented errors, faults, slowest case, time). Exit 0 when no case let out another error or took over
/// a second, 1 when one did (its input is kept with --keep), 2 for bad arguments.
/// </summary>
public static class FuzzCommand
{
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(1);

    public sealed record Options(long Cases, string Format, int Seed, string? Corpus, string? Keep)
    {
        /// <summary>The number of the first case, so processes can share a run.</summary>
        public long First { get; init; }
        /// <summary>Child processes fuzzing at once; 1 fuzzes in this one.</summary>
        public int Jobs { get; init; } = 1;
        /// <summary>A kept input to run through the format's reader as it is, instead of broken cases.</summary>
        public string? Input { get; init; }
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (o.Cases is < 1 or > 1_000_000_000) { stderr.WriteLine("fuzz: --cases must be 1 to 1,000,000,000"); return 2; }
        var names = o.Format == "all" ? FuzzTargets.Names : [o.Format];
        if (names.Any(n => !FuzzTargets.Names.Contains(n))) { stderr.WriteLine("fuzz: --format must be all or one of " + string.Join(", ", FuzzTargets.Names)); return 2; }
        if (o.Jobs is < 1 or > 1024) { stderr.WriteLine("fuzz: --jobs must be 1 to 1024"); return 2; }
        if (o.First < 0) { stderr.WriteLine("fuzz: --first must be 0 or more"); return 2; }
        Product.Apply();
        if (o.Jobs > 1) return FuzzFarm.Run(o, names, stdout, stderr);
        if (o.Input != null && o.Format == "all") { stderr.WriteLine("fuzz: --input needs the --format it is in"); return 2; }
        if (o.Input != null) return RunInput(o, o.Format, stdout, stderr);

        var failed = false;
        using var targets = new FuzzTargets();
        foreach (var name in names)
        {
            var target = targets.Get(name, FuzzTargets.FindJsonCorpus(o.Corpus));
            if (target == null)
            {
                stdout.WriteLine("{\"format\":\"" + name + "\",\"skipped\":\"no JSON test corpus (../shared/json-test-suite/test_parsing, or --corpus)\"}");
                continue;
            }
            // every format gets its share; the JSON corpus is the largest and most varied
            var cases = o.Format == "all" ? Math.Max(1, o.Cases / names.Length) : o.Cases;
            var report = FuzzRunner.Run(target, o.First, cases, o.Seed, CaseLimit);
            failed |= report.Faults.Count > 0;
            stdout.WriteLine(ToJson(report));
            stdout.Flush();
            if (o.Keep != null) Keep(o.Keep, report, stderr);
        }
        return failed ? 1 : 0;
    }

    /// <summary>One kept input through its format's reader again: what it let out, or that it was read.</summary>
    private static int RunInput(Options o, string format, TextWriter stdout, TextWriter stderr)
    {
        byte[] input;
        try { input = File.ReadAllBytes(o.Input!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("fuzz: cannot read " + o.Input + ": " + e.Message);
            return 2;
        }
        using var targets = new FuzzTargets();
        var target = format == FuzzTargets.JsonName ? FuzzTargets.Json([input]) : targets.Get(format, null)!;
        var report = FuzzRunner.Run(target with { Seeds = [input] }, 0, 1, o.Seed, CaseLimit, exactly: true);
        stdout.WriteLine(ToJson(report));
        return report.FaultCases > 0 ? 1 : 0;
    }

    private static void Keep(string folder, FuzzRunner.Report report, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var f in report.Faults)
                File.WriteAllBytes(Path.Combine(folder, report.Target + "-" + f.Case.ToString(CultureInfo.InvariantCulture) + ".bin"), f.Input);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("fuzz: cannot keep the failing inputs in " + folder + ": " + e.Message);
        }
    }

    public static string ToJson(FuzzRunner.Report r)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("format", r.Target);
            w.WriteNumber("cases", r.Cases);
            w.WriteNumber("documented_errors", r.Documented);
            w.WriteNumber("faults", r.FaultCases);
            w.WriteNumber("seconds", Math.Round(r.Elapsed.TotalSeconds, 3));
            w.WriteNumber("slowest_ms", Math.Round(r.Slowest.TotalMilliseconds, 1));
            w.WriteNumber("slowest_case", r.SlowestCase);
            w.WriteStartArray("first_faults");
            foreach (var f in r.Faults)
            {
                w.WriteStartObject();
                w.WriteNumber("case", f.Case);
                w.WriteString("error", f.What);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var cases = new Option<long>("--cases") { Description = "Broken inputs to try, shared among the formats.", DefaultValueFactory = _ => 8000 };
        var format = new Option<string>("--format") { Description = "all, or one of " + string.Join(", ", FuzzTargets.Names) + ".", DefaultValueFactory = _ => "all" };
        var seed = new Option<int>("--seed") { Description = "Makes the cases; the same seed makes the same cases.", DefaultValueFactory = _ => 1 };
        var corpus = new Option<string?>("--corpus") { Description = "The JSON test corpus folder (default: ../shared/json-test-suite/test_parsing beside the checkout)." };
        var keep = new Option<string?>("--keep") { Description = "Write the inputs of failing cases into this folder." };
        var jobs = new Option<int>("--jobs") { Description = "Child processes fuzzing at once (1 fuzzes in this process).", DefaultValueFactory = _ => 1 };
        var first = new Option<long>("--first") { Description = "The number of the first case (the cases of a run are numbered from 0)." };
        var input = new Option<string?>("--input") { Description = "Run this one file (a kept failing input) through the --format reader as it is." };
        var fuzz = new Command("fuzz", "Run broken inputs of every format through the game's readers and print what escaped as JSON lines.") { cases, format, seed, corpus, keep, jobs, first, input };
        fuzz.SetAction(result => Run(new Options(result.GetValue(cases), result.GetValue(format)!, result.GetValue(seed), result.GetValue(corpus), result.GetValue(keep))
        {
            Jobs = result.GetValue(jobs),
            First = result.GetValue(first),
            Input = result.GetValue(input),
        }, Console.Out, Console.Error));
        return fuzz;
    }
}

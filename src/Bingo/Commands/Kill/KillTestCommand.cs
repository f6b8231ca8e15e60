/*
 * Runs the kill test from the command line and reports it as one line of JSON. Verb declares the
 * options and their defaults and hands the parsed values to Run, which checks them, picks a data
 * folder and leaves the killing to KillHarness.Run. The reports that come back go through ToJson
 * to standard output, while complaints about arguments go to standard error. The exit code depends
 * only on whether a writer's report lists a failure.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;

namespace Bingo.Commands.Kill;

/// <summary>
/// `killtest [--kills N] [--writer W] [--seed S] [--data DIR]`: kills the program N times per writer while it saves
/// (<see cref="KillHarness"/>), the writers' lanes side by side, and prints one line of JSON: kills, failures and, per
/// writer, its kills, saves, kills that cut a save short, kills while opening and the failures. Exit 0 when nothing
/// was lost or broken, 1 when something was, 2 for bad arguments.
/// </summary>
public static class KillTestCommand
{
    /// <summary>
    /// Data is null when no folder was given; Run then makes up a temporary one and deletes it
    /// afterwards, whereas a given folder is kept.
    /// </summary>
    public sealed record Options(int Kills, string Writer, int Seed, string? Data);

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        // Both bounds are allowed values: 1 and 100,000 pass, 0 and 100,001 return 2. The argument
        // checks come before the folder is chosen, so a refused call leaves nothing on disk.
        if (o.Kills is < 1 or > 100_000) { stderr.WriteLine("killtest: --kills must be 1 to 100,000"); return 2; }
        // Names are compared with their case, so "prefs" passes and "Prefs" is refused.
        if (o.Writer != "all" && !KillWriters.Names.Contains(o.Writer)) { stderr.WriteLine("killtest: --writer must be all or one of " + string.Join(", ", KillWriters.Names)); return 2; }
        // The fresh GUID keeps two runs at the same time out of each other's temporary folders.
        var folder = o.Data ?? Path.Combine(Path.GetTempPath(), "bingo-killtest-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        IReadOnlyList<KillHarness.WriterReport> reports;
        try
        {
            reports = KillHarness.Run(new KillHarness.Options(o.Kills, o.Writer == "all" ? KillWriters.Names : [o.Writer], o.Seed, folder));
        }
        finally
        {
            // Being in the finally block, the temporary folder is removed even when the harness
            // throws; the exception then goes on to the caller and no JSON is printed.
            if (o.Data == null) TryDelete(folder);
        }
        // The clock is read after the clean-up, so the total seconds include deleting a temporary
        // folder.
        stdout.WriteLine(ToJson(reports, clock.Elapsed.TotalSeconds));
        return reports.Any(r => r.Failures.Count > 0) ? 1 : 0;
    }

    public static string ToJson(IReadOnlyList<KillHarness.WriterReport> reports, double seconds)
    {
        ArgumentNullException.ThrowIfNull(reports);
        using var buffer = new MemoryStream();
        // The writer holds text back until it is flushed. This inner block disposes it, and so
        // flushes it, before the buffer is read below; reading earlier could give cut JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("kills", reports.Sum(r => r.Kills));
            json.WriteNumber("failures", reports.Sum(r => r.Failures.Count));
            json.WriteNumber("seconds", Math.Round(seconds, 1));
            json.WriteStartArray("writers");
            foreach (var r in reports)
            {
                json.WriteStartObject();
                json.WriteString("writer", r.Writer);
                json.WriteNumber("kills", r.Kills);
                json.WriteNumber("saves", r.Saves);
                json.WriteNumber("cut_short", r.Interrupted);
                json.WriteNumber("while_opening", r.EarlyKills);
                json.WriteNumber("seconds", Math.Round(r.Seconds, 1));
                json.WriteStartArray("failures");
                foreach (var f in r.Failures)
                {
                    json.WriteStartObject();
                    json.WriteNumber("kill", f.Kill);
                    json.WriteString("what", f.What);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void TryDelete(string folder)
    {
        // Clean-up is a best effort: a file still in use or a folder that was never made must not
        // replace the run's result, or an exception already on its way out.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static Command Verb()
    {
        var kills = new Option<int>("--kills") { DefaultValueFactory = _ => 50, Description = "Kills per writer." };
        var writer = new Option<string>("--writer") { DefaultValueFactory = _ => "all", Description = "all, or one of " + string.Join(", ", KillWriters.Names) + "." };
        var seed = new Option<int>("--seed") { DefaultValueFactory = _ => 1, Description = "Seeds the moments of the kills." };
        var data = new Option<string?>("--data") { Description = "Keep the writers' data folders here (otherwise a temporary folder, removed after)." };
        var verb = new Command("killtest", "Kill the program at random moments while it saves preferences, records, statistics, input logs, its log, the platform's store and the content cache, and check every next start.")
        {
            kills, writer, seed, data,
        };
        verb.SetAction(result => Run(new Options(result.GetValue(kills), result.GetValue(writer) ?? "all", result.GetValue(seed), result.GetValue(data)), Console.Out, Console.Error));
        return verb;
    }
}

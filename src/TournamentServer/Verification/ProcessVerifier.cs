/*
 * Checks a round by writing its log to a temporary file, running the replay on it through the
 * launcher and reading the verdict from the output. VerifyAsync ties the steps together: Arguments
 * builds the command line and Read interprets the answer. An I/O error, a null output or an output
 * without a readable verdict becomes RoundVerdict.Fault, which must stay distinct from a verdict
 * with Verified false, since a fault says nothing about the round.
 */
using System.Globalization;
using System.Text.Json;

namespace TournamentServer.Verification;

/// <summary>Runs a program with arguments and answers its standard output; null when it failed, overran or was cancelled.</summary>
public delegate Task<string?> ProgramLauncher(IReadOnlyList<string> arguments, TimeSpan limit, CancellationToken cancel);

/// <summary>
/// Verifies each result with one run of our program's <c>replay --seed S --cards C --param k=v FILE</c>: the replay
/// itself refuses a log of another match. A run that fails or answers nothing readable is a verifier fault.
/// </summary>
public sealed class ProcessVerifier : IRoundVerifier
{
    private readonly ProgramLauncher launch;
    /// <summary>
    /// Only passed on; keeping to it is the launcher's task.
    /// </summary>
    private readonly TimeSpan limit;

    public ProcessVerifier(ProgramLauncher launch, TimeSpan limit)
    {
        this.launch = launch ?? throw new ArgumentNullException(nameof(launch));
        this.limit = limit;
    }

    /// <summary>
    /// Seed 42, 2 cards and parameters b=1 and a=75 give: replay --seed 42 --cards 2 --param a=75
    /// --param b=1 FILE.
    /// </summary>
    public static IReadOnlyList<string> Arguments(RoundSubmission submission, string file)
    {
        ArgumentNullException.ThrowIfNull(submission);
        var arguments = new List<string>
        {
            "replay", "--seed", submission.Seed.ToString(CultureInfo.InvariantCulture), "--cards", submission.Cards.ToString(CultureInfo.InvariantCulture),
        };
        // Dictionary order is not guaranteed, so sorting by ordinal key gives equal submissions
        // the same parameter order.
        foreach (var (key, value) in submission.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            arguments.Add("--param");
            arguments.Add(key + "=" + value);
        }
        arguments.Add(file);
        return arguments;
    }

    public async Task<RoundVerdict> VerifyAsync(RoundSubmission submission, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(submission);
        // The GUID keeps verifications that run at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "bingo-server-" + Guid.NewGuid().ToString("N") + ".bingolog");
        try
        {
            await File.WriteAllTextAsync(file, submission.InputLog, cancel).ConfigureAwait(false);
            var output = await launch(Arguments(submission, file), limit, cancel).ConfigureAwait(false);
            return output == null ? RoundVerdict.Fault("the replay did not finish") : Read(output, LogSummary.Read(submission.InputLog, out _));
        }
        catch (IOException e)
        {
            return RoundVerdict.Fault("cannot hand the log to the replay: " + e.Message);
        }
        finally
        {
            // Runs on success, fault and cancellation alike. A failed delete is swallowed so that
            // it cannot replace the verdict, and deleting a file that was never written does not
            // throw.
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The verdict of the replay's last JSON line.</summary>
    public static RoundVerdict Read(string output, LogSummary? log)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Takes the last line that opens with a brace, so progress text around the verdict is
        // ignored.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (line == null) return RoundVerdict.Fault("the replay answered no verdict");
        try
        {
            using var json = JsonDocument.Parse(line);
            var v = json.RootElement;
            // Only a literal true verifies; a missing or differently typed value counts as not
            // verified.
            var verified = v.TryGetProperty("verified", out var ok) && ok.ValueKind == JsonValueKind.True;
            var steps = Int(v, "steps") ?? 0;
            var reason = v.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            ReactionFigures? reaction = null;
            if (v.TryGetProperty("reaction", out var re) && re.ValueKind == JsonValueKind.Object)
                reaction = new ReactionFigures(Int(re, "daubs") ?? 0, Double(re, "median_ms"), Double(re, "fastest_ms"),
                    re.TryGetProperty("superhuman", out var s) && s.ValueKind == JsonValueKind.True);
            // Played time is the replay's own step count times the log's step length, not the
            // log's claimed steps: 600 at 0.05 gives 30 seconds. Without a readable log it is 0.
            return new RoundVerdict(verified, Int(v, "claimed"), Int(v, "replayed"), steps, reason, false, steps * (log?.StepSeconds ?? 0), reaction);
        }
        catch (JsonException)
        {
            return RoundVerdict.Fault("the replay's verdict is not JSON");
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on anything but a number; a fraction
    /// such as 2.5 or a value outside the int range gives null.
    /// </summary>
    private static int? Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    private static double Double(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetDouble(out var d) ? d : 0;
}

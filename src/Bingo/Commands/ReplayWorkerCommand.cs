using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Bingo.Commands;

/// <summary>
/// `replay-worker`: a warm replayer that a pool of ours keeps running. It reads one request a line on standard
/// input — {"id", "log", "seed", "params", "cards"} — replays the log under that issued match and writes one
/// verdict a line, until its input ends. A request it cannot read gets a rejection; a fault of the replay itself
/// gets a verdict with "fault": true, and the worker then exits, since its world may be left half-built.
/// </summary>
public static class ReplayWorkerCommand
{
    public const string VerbName = "replay-worker";

    /// <summary>A whole log, escaped into JSON, with room for the rest of the request.</summary>
    public const int MaxRequestChars = (int)(2 * InputLog.MaxBytes + 64 * 1024);

    public const int ExitFault = 3;

    private sealed record Request(string? Id, InputLog Log, IssuedMatch Issued);

    public static int Run(TextReader stdin, TextWriter stdout) => Run(stdin, stdout, MaxRequestChars);

    public static int Run(TextReader stdin, TextWriter stdout, int maxRequestChars)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        Product.Apply();
        // a worker killed mid-replay could not remove its round's folder
        ReplayScratch.RemoveLeftovers();
        var lines = new BoundedLineReader(stdin, maxRequestChars);
        while (lines.ReadLine(out var tooLong) is { } line)
        {
            if (tooLong) { Answer(stdout, Refused(null, "bad request: longer than " + maxRequestChars + " characters")); continue; }
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (!TryRead(line, out var request, out var id, out var error)) { Answer(stdout, Refused(id, error)); continue; }
            ReplayReport report;
            try
            {
                report = ReplayVerification.Verify(request!.Log, request.Issued);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Debug.LogException(e);
                Answer(stdout, Fault(id, e.Message));
                return ExitFault;
            }
            Answer(stdout, VerdictJson.Write(report, id: id ?? ""));
        }
        return 0;
    }

    private static void Answer(TextWriter stdout, string line)
    {
        stdout.Write(line + "\n");
        stdout.Flush();
    }

    private static string Refused(string? id, string reason) =>
        VerdictJson.Write(new ReplayReport(false, null, null, 0, reason, 0, ReactionTimes.None), id: id ?? "");

    private static string Fault(string? id, string message)
    {
        var verdict = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Refused(id, "verifier fault: " + message))!;
        verdict["fault"] = JsonSerializer.SerializeToElement(true);
        return JsonSerializer.Serialize(verdict);
    }

    private static bool TryRead(string line, out Request? request, out string? id, out string error)
    {
        request = null;
        id = null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "bad request: not a JSON object"; return false; }
            if (root.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String) id = idValue.GetString();
            if (!root.TryGetProperty("log", out var log) || log.ValueKind != JsonValueKind.String) { error = "bad request: no \"log\" text"; return false; }
            if (!root.TryGetProperty("seed", out var seedValue) || seedValue.ValueKind != JsonValueKind.String ||
                !ulong.TryParse(seedValue.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            { error = "bad request: \"seed\" is not a decimal seed"; return false; }
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("params", out var table))
            {
                if (table.ValueKind != JsonValueKind.Object) { error = "bad request: \"params\" is not an object"; return false; }
                foreach (var p in table.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { error = "bad request: parameter \"" + p.Name + "\" is not text"; return false; }
                    parameters[p.Name] = p.Value.GetString() ?? "";
                }
            }
            if (!root.TryGetProperty("cards", out var cardsValue) || !cardsValue.TryGetInt32(out var cards) ||
                cards is < Arena.MatchParameters.MinCards or > Arena.MatchParameters.MaxCards)
            { error = "bad request: \"cards\" is not 1, 2 or 3"; return false; }

            InputLog parsed;
            try
            {
                parsed = InputLog.Parse(log.GetString() ?? "");
            }
            catch (InputLogException e)
            {
                error = "the log cannot be read: " + e.Message;
                return false;
            }
            request = new Request(id, parsed, new IssuedMatch(seed, parameters, cards));
            return true;
        }
        catch (JsonException)
        {
            error = "bad request: not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            error = "bad request: not valid text";
            return false;
        }
    }

    /// <summary>The verb on the command line; the platform's verifier pool starts it.</summary>
    public static Command Verb()
    {
        var worker = new Command(VerbName, "Replay input logs read one request a line from standard input; write one verdict a line.") { Hidden = true };
        worker.SetAction(_ => Run(Console.In, Console.Out));
        return worker;
    }
}

/*
 * Reads the match and the claimed result from an input log by parsing just its first and last
 * non-blank lines. Read returns null with a reason when the header is unusable, whereas an end
 * line that is missing or not JSON leaves Steps and Claimed null in a valid summary.
 * ProcessVerifier uses the step length found here to turn replayed steps into seconds.
 */
using System.Globalization;
using System.Text.Json;

namespace TournamentServer.Verification;

/// <summary>
/// What the server reads of an input log without replaying it: the header's match and the end line's claim.
/// A log without its end line is cut off.
/// </summary>
public sealed record LogSummary(ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards, double StepSeconds, int? Steps, int? Claimed)
{
    public const string Format = "tavrin-bingo-input";

    /// <summary>
    /// Rests on Steps alone, so an end line without a usable step count also reads as no end.
    /// </summary>
    public bool HasEnd => Steps != null;

    /// <summary>
    /// 600 steps of 0.05 seconds give 30; without an end line the result is 0.
    /// </summary>
    public double PlayedSeconds => (Steps ?? 0) * StepSeconds;

    /// <summary>The summary, or null with the reason when the text is no input log at all.</summary>
    public static LogSummary? Read(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = null;
        // Trimming also removes the carriage return of Windows line ends, and dropping empty
        // entries keeps a final newline from hiding the end line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0)
        {
            problem = "the log is empty";
            return null;
        }
        try
        {
            using var header = JsonDocument.Parse(lines[0]);
            var h = header.RootElement;
            if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String ||
                format.GetString() != Format)
            {
                problem = "the first line is no input log header";
                return null;
            }
            if (!h.TryGetProperty("seed", out var seedJson) || !seedJson.TryGetUInt64(out var seed)) return Fail("the header has no seed", out problem);
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            // Strings are stored without quotes and other values as raw JSON, so "a" becomes a and
            // 75 becomes 75. A repeated name keeps its last value.
            if (h.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
                foreach (var entry in p.EnumerateObject())
                    parameters[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
            var cards = h.TryGetProperty("card_count", out var c) && c.TryGetInt32(out var n) ? n : 0;
            // Only a step strictly between 0 and 1 is accepted; anything else becomes 0 and is
            // refused on the next line.
            var step = h.TryGetProperty("step", out var s) && s.TryGetDouble(out var st) && st is > 0 and < 1 ? st : 0;
            if (step == 0) return Fail("the header has no step length", out problem);
            var (steps, claimed) = End(lines[^1]);
            return new LogSummary(seed, parameters, cards, step, steps, claimed);
        }
        catch (JsonException)
        {
            return Fail("the first line is not JSON", out problem);
        }
        catch (InvalidOperationException)
        {
            // The number readers throw this when a value has the wrong JSON type, such as a seed
            // written as a string.
            return Fail("the header is malformed", out problem);
        }
    }

    private static LogSummary? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    /// <summary>
    /// Needs "end" to be literally true. A negative step count is dropped, while a negative claim
    /// is kept.
    /// </summary>
    private static (int? Steps, int? Claimed) End(string line)
    {
        try
        {
            using var end = JsonDocument.Parse(line);
            var e = end.RootElement;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("end", out var flag) || flag.ValueKind != JsonValueKind.True) return (null, null);
            int? steps = e.TryGetProperty("steps", out var s) && s.TryGetInt32(out var n) && n >= 0 ? n : null;
            int? claimed = e.TryGetProperty("claimed", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var v) ? v : null;
            return (steps, claimed);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    public static string SeedText(ulong seed) => seed.ToString(CultureInfo.InvariantCulture);
}

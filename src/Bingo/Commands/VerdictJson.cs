/*
 * Builds a replay report's JSON in memory with a Utf8JsonWriter and returns it as a string. The
 * writer's default of no indentation, and its escaping of line breaks inside strings, keep the
 * result on one line.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bingo.Commands;

/// <summary>A replay's verdict as one line of JSON, as `replay` prints it and `replay-worker` answers it.</summary>
public static class VerdictJson
{
    // reasons quote parameter values: kept readable, the line is no HTML
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A null id or seed leaves its property out, while a missing claimed, replayed or reason is
    /// written as null, so readers find those three names in each verdict.
    /// </summary>
    public static string Write(ReplayReport report, ulong? seed = null, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var stream = new MemoryStream();
        // The writer buffers, and its disposal flushes into the stream. The block must therefore
        // close before the stream is read below, or the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            if (id != null) w.WriteString("id", id);
            if (seed is { } s) w.WriteNumber("seed", s);
            w.WriteBoolean("verified", report.Verified);
            NumberOrNull(w, "claimed", report.Claimed);
            NumberOrNull(w, "replayed", report.Replayed);
            w.WriteNumber("steps", report.Steps);
            if (report.Reason is { } reason) w.WriteString("reason", reason);
            else w.WriteNull("reason");
            w.WriteNumber("played_seconds", report.PlayedSeconds);
            w.WriteStartObject("reaction");
            w.WriteNumber("daubs", report.Reaction.Daubs);
            w.WriteNumber("median_ms", report.Reaction.MedianMs);
            w.WriteNumber("fastest_ms", report.Reaction.FastestMs);
            w.WriteBoolean("superhuman", report.Reaction.Superhuman);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void NumberOrNull(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ReplayWorkers;

/// <summary>The lines between the pool and a worker: one JSON request a line in, one JSON verdict a line out.</summary>
internal static class WorkerProtocol
{
    public static string Request(string id, ReplayRequest request)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // the id comes first so a worker can name its answer without reading the whole line
            w.WriteString("id", id);
            w.WriteString("seed", request.Seed.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("cards", request.Cards);
            w.WriteStartObject("params");
            foreach (var (key, value) in request.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString("log", request.InputLog);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The verdict a line holds when it answers <paramref name="id"/>; null for any other line.</summary>
    public static Answer? Read(string line, string id)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var v = doc.RootElement;
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("id", out var answered) || answered.ValueKind != JsonValueKind.String || answered.GetString() != id)
                return null;
            var verdict = new WorkerVerdict(
                v.TryGetProperty("verified", out var verified) && verified.ValueKind == JsonValueKind.True,
                Int(v, "claimed"), Int(v, "replayed"), Int(v, "steps") ?? 0,
                v.TryGetProperty("reason", out var reason) && reason.ValueKind == JsonValueKind.String ? reason.GetString() : null,
                false,
                Double(v, "played_seconds"),
                Reaction(v));
            return new Answer(verdict, v.TryGetProperty("fault", out var fault) && fault.ValueKind == JsonValueKind.True);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A worker's verdict, and whether the worker itself failed on the log.</summary>
    public sealed record Answer(WorkerVerdict Verdict, bool Fault);

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    private static ReactionFigures? Reaction(JsonElement v)
    {
        if (!v.TryGetProperty("reaction", out var r) || r.ValueKind != JsonValueKind.Object) return null;
        return new ReactionFigures(Int(r, "daubs") ?? 0, Double(r, "median_ms"), Double(r, "fastest_ms"),
            r.TryGetProperty("superhuman", out var s) && s.ValueKind == JsonValueKind.True);
    }

    private static double Double(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : 0;
}

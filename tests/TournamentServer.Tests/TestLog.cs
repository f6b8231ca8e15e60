using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TournamentServer.Tests;

/// <summary>
/// A round's input log in the game's format, for the fake verifier: each daub event carries the points it
/// scored ("pts") and how long after its ball it came ("react_ms"), so the fake can "replay" it.
/// </summary>
public sealed record TestLog(ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards)
{
    public const double Step = 1.0 / 60;

    /// <summary>The steps the round really took: its last event comes at the last one.</summary>
    public int Steps { get; init; } = 60 * 60;

    /// <summary>The steps the end line claims; the real ones unless a test tampers with it.</summary>
    public int? EndSteps { get; init; }
    public int? Claimed { get; init; }
    public IReadOnlyList<(int Points, int ReactMs)> Daubs { get; init; } = [(300, 700), (200, 650), (100, 800)];
    public bool Cut { get; init; }

    public int TrueScore => Daubs.Sum(d => d.Points);

    /// <summary>What the end line says the round took.</summary>
    public double PlayedSeconds => (EndSteps ?? Steps) * Step;

    public static TestLog For(JsonElement ticket)
    {
        var parameters = ticket.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
        return new TestLog(ulong.Parse(ticket.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture), parameters, ticket.GetProperty("cards").GetInt32());
    }

    public string Text()
    {
        var text = new StringBuilder();
        text.Append(Line(w =>
        {
            w.WriteString("format", "tavrin-bingo-input");
            w.WriteNumber("version", 2);
            w.WriteString("game", "test");
            w.WriteNumber("seed", Seed);
            w.WriteStartObject("params");
            foreach (var (k, v) in Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteNumber("card_count", Cards);
            w.WriteNumber("step", Step);
        }));
        var step = 100;
        foreach (var (points, react) in Daubs)
        {
            text.Append(Line(w =>
            {
                w.WriteNumber("s", step);
                w.WriteNumber("pts", points);
                w.WriteNumber("react_ms", react);
            }));
            step += 100;
        }
        text.Append(Line(w => w.WriteNumber("s", Steps - 1)));
        if (!Cut)
            text.Append(Line(w =>
            {
                w.WriteBoolean("end", true);
                w.WriteNumber("events", Daubs.Count + 1);
                w.WriteNumber("steps", EndSteps ?? Steps);
                w.WriteNumber("claimed", Claimed ?? TrueScore);
            }));
        return text.ToString();
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}

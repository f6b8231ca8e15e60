using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// `record-worker`: a warm recorder that the load test keeps running. It reads one request a line on standard
/// input — {"id", "seed", "params", "bot", "bot_seed", "width", "height"} — plays that match headless with the
/// casual bot (or the perfect one, whose round is too quick for a person), as `simulate` does, and writes {"id", "log",
/// "daubs", "median_ms", "fastest_ms", "superhuman"} (the round's daubs as a replay measures them) or {"id", "error"}, one line each,
/// until its input ends.
/// </summary>
public static class RecordWorkerCommand
{
    public const string VerbName = "record-worker";
    private const int MaxRequestChars = 64 * 1024;

    public static int Run(TextReader stdin, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        Product.Apply();
        var lines = new BoundedLineReader(stdin, MaxRequestChars);
        while (lines.ReadLine(out var tooLong) is { } line)
        {
            if (tooLong) { Answer(stdout, null, "error", "longer than " + MaxRequestChars + " characters"); continue; }
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (!TryRead(line, out var id, out var settings, out var error)) { Answer(stdout, id, "error", error); continue; }
            SimulateCommand.Result? result;
            ReactionTimes reaction;
            // the replay's own meter, so the load knows whether the server's reaction bar can judge this round at all
            using (var meter = new ReactionMeter(1f / settings!.Fps))
            {
                result = SimulateCommand.Play(settings);
                reaction = meter.Times;
            }
            if (result?.Log == null) Answer(stdout, id, "error", "the round did not end");
            else Answer(stdout, id, "log", result.Log.Write(), reaction);
        }
        return 0;
    }

    private static void Answer(TextWriter stdout, string? id, string field, string text, ReactionTimes? reaction = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", id ?? "");
            w.WriteString(field, text);
            if (reaction != null)
            {
                w.WriteNumber("daubs", reaction.Daubs);
                w.WriteNumber("median_ms", reaction.MedianMs);
                w.WriteNumber("fastest_ms", reaction.FastestMs);
                w.WriteBoolean("superhuman", reaction.Superhuman);
            }
            w.WriteEndObject();
        }
        stdout.Write(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n");
        stdout.Flush();
    }

    private static bool TryRead(string line, out string? id, out SimulateCommand.Settings? settings, out string error)
    {
        id = null;
        settings = null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (root.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String) id = idValue.GetString();
            if (!root.TryGetProperty("seed", out var seedValue) || seedValue.ValueKind != JsonValueKind.String ||
                !ulong.TryParse(seedValue.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            { error = "\"seed\" is not a decimal seed"; return false; }
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("params", out var table) && table.ValueKind == JsonValueKind.Object)
                foreach (var p in table.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) parameters[p.Name] = p.Value.GetString()!;
            var bot = root.TryGetProperty("bot", out var botValue) && botValue.ValueKind == JsonValueKind.String ? botValue.GetString() : "casual";
            if (bot is not ("casual" or "perfect")) { error = "\"bot\" is casual or perfect"; return false; }
            var botSeed = root.TryGetProperty("bot_seed", out var b) && b.TryGetUInt64(out var bs) ? bs : seed;
            var width = root.TryGetProperty("width", out var wv) && wv.TryGetInt32(out var wi) ? wi : 1080;
            var height = root.TryGetProperty("height", out var hv) && hv.TryGetInt32(out var hi) ? hi : 1920;
            if (width is < 320 or > 8192 || height is < 320 or > 8192) { error = "the size is not 320 to 8192 pixels a side"; return false; }
            settings = new SimulateCommand.Settings(seed, parameters, bot == "perfect" ? RoundBot.Kind.Perfect : RoundBot.Kind.Casual) { BotSeed = botSeed, ScreenWidth = width, ScreenHeight = height };
            return true;
        }
        catch (JsonException)
        {
            error = "not JSON";
            return false;
        }
    }

    /// <summary>The hidden verb the load test starts.</summary>
    public static Command Verb()
    {
        var worker = new Command(VerbName, "Record casual-bot rounds for requests read one a line from standard input; write one log a line.") { Hidden = true };
        worker.SetAction(_ => Run(Console.In, Console.Out));
        return worker;
    }
}

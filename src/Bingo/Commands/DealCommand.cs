/*
 * Turns a seed and a list of key=value texts into one line of JSON describing a dealt round. Run
 * has ParameterOptions build the table, calls Deal, prints the line and picks the exit code, with
 * Fail reporting what goes wrong in dealing or writing. Deal opens a match, applies the
 * parameters, runs the deal and closes the match, in that order; Write then works from the
 * returned result and the seed alone. Verb ties Run to the command line.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json;
using Arena;

namespace Bingo.Commands;

/// <summary>
/// `deal --seed S [--param key=value]...`: begins a match with that seed and parameter table, sets up a
/// round exactly as the game would and prints what it dealt as one line of compact JSON. Two devices given
/// the same seed and parameters must print the same line.
/// </summary>
public static class DealCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    private const int FirstValueCount = 4;

    public static int Run(ulong seed, IReadOnlyList<string> parameters, TextWriter stdout, TextWriter stderr)
    {
        Product.Apply();
        if (!ParameterOptions.TryRead(parameters ?? Array.Empty<string>(), stderr, "deal", out var table))
            return ExitUsage;

        string line;
        try
        {
            // The whole line is built before anything is printed, so a deal that throws leaves
            // stdout empty.
            line = Deal(seed, table);
        }
        catch (Exception ex)
        {
            return Fail(stderr, "could not deal: " + ex.Message, ExitFailed);
        }

        try
        {
            // The newline is written out rather than left to WriteLine, whose line ending differs
            // between platforms and would break the promise of identical output.
            stdout.Write(line + "\n");
            stdout.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return Fail(stderr, "cannot write output: " + ex.Message, ExitFailed);
        }
        return ExitOk;
    }

    /// <summary>Reads "key=value" texts; the first "=" splits, so values may contain more. A repeated key keeps its last value.</summary>
    public static bool TryParseParameters(IReadOnlyList<string> parameters, out Dictionary<string, string> table, out string error)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        error = "";
        foreach (var text in parameters)
        {
            // A null text counts as having no "=". The key must be more than white space, so "=5"
            // (split 0) and " =5" are refused, while "a=" is accepted with an empty value and
            // "a=b=c" gives key "a" and value "b=c".
            var split = text?.IndexOf('=') ?? -1;
            if (split <= 0 || string.IsNullOrWhiteSpace(text![..split]))
            {
                // Parsing stops at the first bad text, and the table still holds the pairs read
                // before it, so callers should go by the return value.
                error = "malformed parameter \"" + OneLine(text) + "\": expected key=value";
                return false;
            }
            table[text[..split]] = text[(split + 1)..];
        }
        return true;
    }

    private static string Deal(ulong seed, Dictionary<string, string> table)
    {
        var match = new Match(seed, table);
        RoundDealResult deal;
        // Stands outside the try, so EndMatch runs only for a match whose BeginMatch returned. The
        // parameters are applied before the deal runs, which is what lets them shape it.
        ArenaPlatform.BeginMatch(match);
        try
        {
            GameSettings.ApplyMatchParameters(match);
            deal = RoundDeal.Run().Described;
        }
        finally
        {
            // Closes the match even when the parameters or the deal throw, so it does not stay
            // open for whatever runs next in this process.
            ArenaPlatform.EndMatch();
        }
        return Write(seed, deal);
    }

    private static string Write(ulong seed, RoundDealResult deal)
    {
        // The writer must be disposed before the buffer is read, since disposing flushes its last
        // bytes; hence the inner block. The order of the properties is part of the output that
        // devices compare as text.
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", seed);
            json.WriteNumber("card_count", deal.CardCount);
            json.WriteStartArray("first_values");
            // A fresh source: these are the match's first draws whatever the deal consumed.
            var fresh = new SharedRandom(seed);
            for (var i = 0; i < FirstValueCount; i++) json.WriteNumberValue(fresh.Value());
            json.WriteEndArray();
            json.WriteNumber("theme", deal.Theme);
            json.WriteNumber("ball_theme", deal.BallTheme);
            json.WriteStartArray("column_orders");
            foreach (var order in deal.ColumnOrders) WriteInts(json, order);
            json.WriteEndArray();
            json.WriteStartArray("cards");
            foreach (var card in deal.Cards)
            {
                json.WriteStartObject();
                WriteInts(json, "numbers", card.Numbers);
                WriteInts(json, "cell_order", card.CellOrder);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            WriteInts(json, "draw_order", deal.DrawOrder);
            WriteInts(json, "bonus_balls", deal.BonusBalls);
            WriteInts(json, "chest_items", deal.ChestItems);
            WriteInts(json, "fortune_wheels", deal.FortuneWheels);
            WriteInts(json, "items", deal.Items);
            json.WriteNumber("draws", deal.Draws);
            json.WriteEndObject();
        }
        // GetBuffer hands back the whole backing array, which can be longer than what was written,
        // so the length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteInts(Utf8JsonWriter json, string name, IReadOnlyList<int> values)
    {
        json.WritePropertyName(name);
        WriteInts(json, values);
    }

    /// <summary>
    /// Writes a bare array, so it also serves for arrays inside an array: two column orders come
    /// out as [[...],[...]].
    /// </summary>
    private static void WriteInts(Utf8JsonWriter json, IReadOnlyList<int> values)
    {
        json.WriteStartArray();
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }

    private static int Fail(TextWriter stderr, string reason, int code)
    {
        // A broken stderr must not hide the failure, so the exit code is returned whether or not
        // the message could be written.
        try
        {
            stderr.Write("deal: " + OneLine(reason) + "\n");
            stderr.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Nowhere left to report to; the exit code still says it failed.
        }
        return code;
    }

    private static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder(text.Length);
        // Each control character becomes one space, so a line break in an exception's message or a
        // parameter cannot split the report: "a\r\nb" keeps its length and gets two spaces.
        foreach (var c in text) builder.Append(char.IsControl(c) ? ' ' : c);
        return builder.ToString();
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var seed = new Option<ulong>("--seed") { Description = "The match's shared random seed.", Required = true };
        var parameters = new Option<string[]>("--param") { Description = "A match parameter as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var deal = new Command("deal", "Set up a round for a seed and print its cards, balls and bonuses as one line of JSON.") { seed, parameters };
        deal.SetAction(result => Run(result.GetValue(seed), result.GetValue(parameters) ?? [], Console.Out, Console.Error));
        return deal;
    }
}

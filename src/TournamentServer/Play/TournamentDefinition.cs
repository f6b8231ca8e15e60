/*
 * Holds a tournament's settings and converts them to and from JSON. LoadFile and Parse both end in
 * Read, which checks one field after another and stops at the first bad one with a
 * DefinitionException naming it. Write produces the shape Read takes, so a field added to the
 * record has to be added to both. The record's constructor checks nothing itself; the limits hold
 * only for definitions that came through Read.
 */
using System.Globalization;
using System.Text.Json;
using Arena;

namespace TournamentServer.Play;

/// <summary>
/// A tournament as the server runs it: the fee, the field, the prize table, the full match parameter table
/// the game plays and how long a bracket stays open for entries and results.
/// </summary>
public sealed record TournamentDefinition(
    string Id, string Name, Amount Fee, int FieldSize, IReadOnlyList<long> Prizes,
    IReadOnlyDictionary<string, string> Parameters, int BracketOpenMinutes)
{
    public const int MaxFieldSize = 64;
    /// <summary>
    /// One week: 7 * 24 * 60 = 10080 minutes.
    /// </summary>
    public const int MaxOpenMinutes = 7 * 24 * 60;

    public int Cards => MatchParameters.CardCount(Parameters);

    /// <summary>The round's clock in seconds, as the match parameters set it.</summary>
    public int MatchSeconds =>
        int.TryParse(Parameters.GetValueOrDefault(MatchParameters.MatchDuration.Key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? Math.Clamp(s, MatchParameters.MatchDuration.Min, MatchParameters.MatchDuration.Max)
            : MatchParameters.MatchDuration.Default;

    public TimeSpan BracketOpen => TimeSpan.FromMinutes(BracketOpenMinutes);
}

/// <summary>Reads and writes definitions as JSON (the shipped file, the admin API, the store) and checks them.</summary>
public static class TournamentDefinitions
{
    /// <summary>The definitions shipped beside the program.</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "tournaments.json");

    /// <summary>
    /// Loads all or nothing: one bad definition throws and none of the others is returned. An empty
    /// list is accepted and gives an empty result.
    /// </summary>
    public static IReadOnlyList<TournamentDefinition> LoadFile(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        if (!document.RootElement.TryGetProperty("tournaments", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new DefinitionException(path + ": no \"tournaments\" list");
        var definitions = new List<TournamentDefinition>();
        foreach (var item in list.EnumerateArray())
        {
            // An item without a text id still goes on to Read, whose id check refuses it, so the
            // failure arrives as a DefinitionException like that of other bad fields.
            var id = item.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
            definitions.Add(Read(id, item));
        }
        // Ids are compared ordinally, and this runs after the loop because Read sees one
        // definition at a time and cannot notice a repeat.
        if (definitions.Select(d => d.Id).Distinct(StringComparer.Ordinal).Count() != definitions.Count)
            throw new DefinitionException(path + ": two tournaments share an id");
        return definitions;
    }

    /// <summary>A definition from its JSON; anything missing or out of range raises <see cref="DefinitionException"/>.</summary>
    public static TournamentDefinition Read(string id, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new DefinitionException("a tournament is a JSON object");
        if (!IsId(id)) throw new DefinitionException("id: 1 to 40 of a-z, 0-9 and '-'");
        var name = String(json, "name");
        if (name.Length is < 1 or > 60 || name.Any(char.IsControl)) throw new DefinitionException("name: 1 to 60 printable characters");
        if (!json.TryGetProperty("fee", out var fee) || fee.ValueKind != JsonValueKind.Object) throw new DefinitionException("fee: {\"amount\", \"currency\"}");
        var amount = Long(fee, "amount");
        if (amount < 0) throw new DefinitionException("fee.amount: never negative");
        if (!CurrencyCodes.TryParse(String(fee, "currency"), out var currency))
            throw new DefinitionException("fee.currency: \"" + CurrencyCodes.Points + "\" or \"" + CurrencyCodes.PlayMoney + "\"");
        var field = (int)Long(json, "field_size");
        if (field is < 1 or > TournamentDefinition.MaxFieldSize) throw new DefinitionException("field_size: 1 to " + TournamentDefinition.MaxFieldSize);
        if (!json.TryGetProperty("prizes", out var prizeList) || prizeList.ValueKind != JsonValueKind.Array) throw new DefinitionException("prizes: a list");
        // An entry that is no number, or no whole one such as 2.5, becomes -1, so the check for
        // negative prizes below refuses it as well.
        var prizes = prizeList.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out var v) ? v : -1).ToList();
        // The list may be shorter than the field: with four places, 70 and 30 pass, while five
        // prizes fail. Neither the order of the prizes nor their sum is checked.
        if (prizes.Count > field || prizes.Any(p => p < 0)) throw new DefinitionException("prizes: at most one non-negative prize per place");
        // Starts from the table With() returns and lays the given parameters over it, so a
        // parameter the JSON leaves out keeps its value from there. If a name appears twice in the
        // JSON, the later value stays.
        var table = MatchParameters.With().ToDictionary(StringComparer.Ordinal);
        if (json.TryGetProperty("params", out var given))
        {
            if (given.ValueKind != JsonValueKind.Object) throw new DefinitionException("params: an object of text values");
            foreach (var p in given.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new DefinitionException("params." + p.Name + ": a text value");
                var value = p.Value.GetString()!;
                // Explain gives null for an acceptable value and otherwise the text of the
                // problem, which goes into the exception. It has to run before the value enters
                // the table.
                if (MatchParameters.Explain(p.Name, value) is { } problem) throw new DefinitionException("params: " + problem);
                table[p.Name] = value;
            }
        }
        var minutes = (int)Long(json, "bracket_open_minutes");
        if (minutes is < 1 or > TournamentDefinition.MaxOpenMinutes) throw new DefinitionException("bracket_open_minutes: 1 to " + TournamentDefinition.MaxOpenMinutes);
        return new TournamentDefinition(id, name, new Amount(currency, amount), field, prizes, table, minutes);
    }

    /// <summary>
    /// Null gives false. Lengths and letters are checked literally: "spring-cup-2" passes, "Spring"
    /// fails on its capital.
    /// </summary>
    public static bool IsId(string? id) =>
        id is { Length: >= 1 and <= 40 } && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    /// <summary>The stored form: the same JSON the file and the admin API take.</summary>
    public static string Write(TournamentDefinition d)
    {
        ArgumentNullException.ThrowIfNull(d);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes what it still holds; reading
        // the buffer before that could return cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", d.Id);
            w.WriteString("name", d.Name);
            w.WriteStartObject("fee");
            w.WriteNumber("amount", d.Fee.Units);
            w.WriteString("currency", d.Fee.Currency.Code());
            w.WriteEndObject();
            w.WriteNumber("field_size", d.FieldSize);
            w.WriteStartArray("prizes");
            foreach (var p in d.Prizes) w.WriteNumberValue(p);
            w.WriteEndArray();
            w.WriteStartObject("params");
            // Sorted by key, so equal parameter tables give the same text whatever order their
            // dictionaries enumerate in.
            foreach (var (k, v) in d.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteNumber("bracket_open_minutes", d.BracketOpenMinutes);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The id comes from the caller, and an "id" inside the JSON is not looked at. Text that is not
    /// JSON raises the parser's own JsonException, not a DefinitionException.
    /// </summary>
    public static TournamentDefinition Parse(string id, string json)
    {
        using var document = JsonDocument.Parse(json);
        // The document is disposed on return. That is fine because Read copies strings and numbers
        // out and keeps no JsonElement.
        return Read(id, document.RootElement);
    }

    private static string String(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new DefinitionException(name + ": a text");

    /// <summary>
    /// A fraction such as 2.5, a number beyond 64 bits, a number in quotes and a missing property
    /// end in the same exception.
    /// </summary>
    private static long Long(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
            ? n
            : throw new DefinitionException(name + ": a whole number");
}

/// <summary>A tournament definition that cannot be used, with what is wrong.</summary>
public sealed class DefinitionException : Exception
{
    public DefinitionException(string message) : base(message) { }
    public DefinitionException(string message, Exception inner) : base(message, inner) { }
    public DefinitionException() { }
}

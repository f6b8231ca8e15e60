/*
 * Reads one round's result JSON into plain figures for BalanceReport. The final score, lines and
 * super bingos must be present as 32-bit integers, or Read throws; the four maps may be missing.
 * Everything is copied out, so the record stays usable after the parsed document is disposed.
 */
using System.Text.Json;

namespace Bingo.Commands.Balance;

/// <summary>What the balance report reads of one round, as simulate prints it.</summary>
public sealed record RoundFigures(ulong Seed, int FinalScore, IReadOnlyDictionary<string, int> Scores, int BingoLines, int SuperBingos,
    IReadOnlyDictionary<string, int> ItemsReceived, IReadOnlyDictionary<string, int> ItemsUsed, IReadOnlyDictionary<string, int> ItemsPickedInChest)
{
    public static RoundFigures Read(ulong seed, string resultJson)
    {
        using var doc = JsonDocument.Parse(resultJson);
        var r = doc.RootElement;
        return new RoundFigures(seed, r.GetProperty("final_score").GetInt32(), Counts(r, "scores"), r.GetProperty("bingo_lines").GetInt32(),
            r.GetProperty("super_bingos").GetInt32(), Counts(r, "items_received"), Counts(r, "items_used"), Counts(r, "items_picked_in_chest"));
    }

    private static Dictionary<string, int> Counts(JsonElement r, string name)
    {
        // A missing or non-object property gives an empty map. A name that occurs twice keeps its
        // last value, and a value that is no 32-bit integer throws.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (r.TryGetProperty(name, out var o) && o.ValueKind == JsonValueKind.Object)
            foreach (var p in o.EnumerateObject()) counts[p.Name] = p.Value.GetInt32();
        return counts;
    }
}

using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The wire form of the remote configuration and settings: one JSON object of keys to plain values.
/// Anything else (another top level, nested objects, bad text) is refused as a whole.
/// </summary>
internal static class FlatDocument
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The keys and values, texts as texts and numbers and booleans in their JSON form; null and a reason when refused.</summary>
    public static Dictionary<string, string>? Parse(byte[] body, bool textsOnly, out string? reason)
    {
        reason = null;
        try
        {
            using var doc = JsonDocument.Parse(body, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "the document is not an object"; return null; }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False when !textsOnly:
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    default:
                        reason = "\"" + p.Name + "\" holds " + p.Value.ValueKind.ToString().ToLowerInvariant() + (textsOnly ? ", not a text" : ", not a plain value");
                        return null;
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            reason = "not JSON (" + e.Message + ")";
            return null;
        }
    }

    public static bool TryInt(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        // a whole number written as 3.0 or 3e0 still counts
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }
}

/*
 * Builds a repeatable JSON document by appending records to one StringBuilder until the requested
 * length is reached, then closing the array and object. Field values come from the record's id or
 * from a single Xorshift stream with a fixed seed, so equal sizes give equal text. Each draw
 * advances that stream, so adding, removing or reordering one changes what follows it. Numbers are
 * formatted with the invariant culture, which keeps the decimal separator a point whatever the
 * machine's locale.
 */
using System.Globalization;
using System.Text;

namespace Bingo.Commands;

/// <summary>
/// A large JSON document for timing readers and writers: one object holding an array of player
/// records with strings (a few with escapes and accented letters), integers, doubles, booleans, nulls,
/// nested arrays and a nested object. The same size always gives the same text.
/// </summary>
public static class JsonBenchText
{
    public const int DefaultSize = 20 * 1024 * 1024;

    private static readonly string[] Cities = ["Lisbon", "Oslo", "Kraków", "Montréal", "Osaka", "Nairobi", "Quito", "Perth"];
    private static readonly string[] Tags = ["daily", "gold", "silver", "bingo", "streak", "new", "vip", "team"];

    /// <summary>At least <paramref name="minChars"/> characters of compact JSON.</summary>
    public static string Generate(int minChars = DefaultSize)
    {
        var inv = CultureInfo.InvariantCulture;
        var random = new Xorshift(0x9E3779B97F4A7C15UL);
        // The loop overshoots minChars by up to one record plus the closing brackets; the extra
        // 1024 characters leave room for that without growing the builder.
        var text = new StringBuilder(minChars + 1024);
        text.Append("{\"version\":3,\"generated\":\"bench\",\"records\":[");
        // Length is tested only between records, so the last one is always completed. A minChars
        // shorter than the header gives an empty records array.
        for (var id = 0; text.Length < minChars; id++)
        {
            if (id > 0) text.Append(',');
            text.Append("{\"id\":").Append(id.ToString(inv));
            // Derived from id without a draw: id 13 gives 102947 % 100000, so "Player 2947".
            text.Append(",\"name\":\"Player ").Append((id * 7919 % 100_000).ToString(inv)).Append('"');
            text.Append(",\"email\":\"player").Append(id.ToString(inv)).Append("@example.com\"");
            text.Append(",\"city\":\"").Append(Cities[random.Next(Cities.Length)]).Append('"');
            text.Append(",\"score\":").Append((random.Next(10_000_000) / 100.0).ToString("R", inv));
            text.Append(",\"ratio\":").Append(random.NextDouble().ToString("R", inv));
            text.Append(",\"level\":").Append(random.Next(60).ToString(inv));
            // The cast comes before the multiplication because the product can exceed the int
            // range.
            text.Append(",\"coins\":").Append(((long)random.Next(int.MaxValue) * 1000).ToString(inv));
            text.Append(",\"active\":").Append(random.Next(2) == 0 ? "true" : "false");
            text.Append(",\"premium\":").Append(random.Next(5) == 0 ? "true" : "false");
            text.Append(",\"tags\":[");
            var tagCount = random.Next(4);
            for (var t = 0; t < tagCount; t++)
                text.Append(t > 0 ? ",\"" : "\"").Append(Tags[random.Next(Tags.Length)]).Append('"');
            text.Append("],\"history\":[");
            var games = 2 + random.Next(6);
            for (var g = 0; g < games; g++)
                text.Append(g > 0 ? "," : "").Append(random.Next(20_000).ToString(inv));
            // Eighths are exact in binary, so coordinates run from -1000 to 1499.875 with short
            // decimal forms.
            text.Append("],\"position\":{\"x\":").Append((random.Next(20_000) / 8.0 - 1000).ToString("R", inv))
                .Append(",\"y\":").Append((random.Next(20_000) / 8.0 - 1000).ToString("R", inv)).Append('}');
            text.Append(",\"note\":");
            switch (random.Next(4))
            {
                case 0: text.Append("null"); break;
                case 1: text.Append("\"says \\\"hi\\\"\\nthen leaves\""); break;
                default: text.Append("\"plays every evening after dinner\""); break;
            }
            text.Append('}');
        }
        text.Append("]}");
        return text.ToString();
    }

    /// <summary>A small fixed generator so the text is the same on every runtime.</summary>
    private struct Xorshift(ulong state)
    {
        /// <summary>
        /// Must start non-zero, since shifts and XORs keep zero at zero. A copy of the struct would
        /// repeat the same sequence.
        /// </summary>
        private ulong state = state;

        private ulong NextBits()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return state;
        }

        /// <summary>
        /// The remainder lies in 0 to bound - 1, so the cast to int cannot overflow; bound must be
        /// positive.
        /// </summary>
        public int Next(int bound) => (int)(NextBits() % (ulong)bound);

        /// <summary>
        /// Keeps the top 53 bits, as many as a double holds exactly, and scales them into 0 up to
        /// but excluding 1.
        /// </summary>
        public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));
    }
}

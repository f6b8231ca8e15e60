/*
 * Edits a growable copy of the input in place, so the caller's array and the corpus stay as they
 * were. Mutate picks each edit by a draw, hands the same list and generator to a private helper,
 * and cuts the list back to the cap before the next edit. The helpers keep no state between calls.
 * Which numbers are drawn, and in what order, decides the result, so adding, dropping or
 * reordering a draw changes what a given generator state produces.
 */
using System.Text;

namespace Bingo.Commands.Fuzz;

/// <summary>
/// Makes a broken input from a good one: bit flips, inserted bytes and tokens, deleted and repeated ranges,
/// splices from another input of the corpus and truncation, one to four of them, all from one generator so
/// a case is made again from its number.
/// </summary>
public static class Mutator
{
    public const int MaxLength = 1 << 20;

    /// <summary>
    /// The index is drawn from the length, so adding, removing or moving an entry changes the cases
    /// that use tokens.
    /// </summary>
    private static readonly byte[][] Tokens =
    [
        .. new[] { "{", "}", "[", "]", "\"", "\\", ",", ":", "=", "\n", "\r\n", " ", "\t", "0", "-", "-1", "1e999", "-0", "9223372036854775808",
            "1.5", "null", "true", "false", "tru", "\\u0000", "\\ud800", "\u00e9", "end", "\"end\":true", "{\"s\":1}", "PK\u0003\u0004", "SQLite format 3\0" }
            .Select(Encoding.UTF8.GetBytes),
        [0], [0xFF], [0xC3], [0xEF, 0xBB, 0xBF], [0x7F], [0x80],
    ];

    public static byte[] Mutate(byte[] input, Random random, IReadOnlyList<byte[]> corpus)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(corpus);
        var bytes = new List<byte>(input);
        var count = 1 + random.Next(4);
        for (var i = 0; i < count; i++)
        {
            switch (random.Next(7))
            {
                case 0: Flip(bytes, random); break;
                case 1: Insert(bytes, random, RandomBytes(random)); break;
                case 2: Insert(bytes, random, Tokens[random.Next(Tokens.Length)]); break;
                case 3: Delete(bytes, random); break;
                // An empty corpus falls back to the untouched input, not the edited list, and uses
                // one draw fewer.
                case 4: Splice(bytes, random, corpus.Count > 0 ? corpus[random.Next(corpus.Count)] : input); break;
                case 5: Repeat(bytes, random); break;
                default: Truncate(bytes, random); break;
            }
            // Capping after each edit, not once at the end, bounds what the next one has to work
            // on.
            if (bytes.Count > MaxLength) bytes.RemoveRange(MaxLength, bytes.Count - MaxLength);
        }
        return bytes.ToArray();
    }

    private static void Truncate(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0) return;
        // Keeps 0 to Count - 1 bytes, so at least one goes and the list may end up empty for the
        // edits that follow.
        var keep = random.Next(bytes.Count);
        bytes.RemoveRange(keep, bytes.Count - keep);
    }

    private static void Flip(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0) { bytes.Add((byte)random.Next(256)); return; }
        var flips = 1 + random.Next(8);
        for (var i = 0; i < flips; i++)
        {
            var at = random.Next(bytes.Count);
            // Flips exactly one bit; hitting the same bit twice restores it.
            bytes[at] ^= (byte)(1 << random.Next(8));
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var chunk = new byte[1 + random.Next(16)];
        random.NextBytes(chunk);
        return chunk;
    }

    /// <summary>
    /// The + 1 allows appending at the end and makes an empty list valid.
    /// </summary>
    private static void Insert(List<byte> bytes, Random random, byte[] what) => bytes.InsertRange(random.Next(bytes.Count + 1), what);

    private static void Delete(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0) return;
        var at = random.Next(bytes.Count);
        // Takes at most a quarter of the list plus one byte, and never past the end: of 100 bytes,
        // 1 to 26 go from index 10, but 1 to 5 from index 95.
        var length = 1 + random.Next(Math.Max(1, Math.Min(bytes.Count - at, bytes.Count / 4 + 1)));
        bytes.RemoveRange(at, Math.Min(length, bytes.Count - at));
    }

    private static void Splice(List<byte> bytes, Random random, byte[] other)
    {
        if (other.Length == 0) return;
        var from = random.Next(other.Length);
        var length = 1 + random.Next(Math.Min(other.Length - from, 4096));
        var at = random.Next(bytes.Count + 1);
        // half the time the slice replaces what stood there
        if (random.Next(2) == 0) bytes.RemoveRange(at, Math.Min(length, bytes.Count - at));
        bytes.InsertRange(at, other.AsSpan(from, length).ToArray());
    }

    private static void Repeat(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0) return;
        var from = random.Next(bytes.Count);
        var length = 1 + random.Next(Math.Min(bytes.Count - from, 256));
        var slice = bytes.GetRange(from, length);
        // The inner draw comes first and chooses between 1 to 4 and 1 to 200 copies.
        var times = 1 + random.Next(random.Next(2) == 0 ? 4 : 200);
        // The last copy may overshoot the cap by up to 255 bytes, which Mutate then trims.
        for (var i = 0; i < times && bytes.Count < MaxLength; i++) bytes.InsertRange(from, slice);
    }
}

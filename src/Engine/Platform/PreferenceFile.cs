using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The text form of a preference store: a header line, one line per entry (type, key and value separated by tabs)
/// and a last line "end" with the number of entries, so a file that was cut off shows it. Reading keeps every
/// entry line it can read and says what it could not.
/// </summary>
public static class PreferenceFile
{
    public const string Header = "prefs 2";
    /// <summary>The header of files written before the end line: whole when their last line is.</summary>
    public const string OldHeader = "prefs 1";
    private const string EndWord = "end";

    public enum Condition
    {
        /// <summary>Every line read, and the end line says the file is complete.</summary>
        Whole,
        /// <summary>Complete, but some lines could not be read or the entry count does not match.</summary>
        Damaged,
        /// <summary>The file stops before its end: the whole lines before the cut were read.</summary>
        CutOff,
        /// <summary>Not a preference file this version knows.</summary>
        Unknown,
    }

    /// <summary>What a file held and what was wrong with it.</summary>
    public sealed class Reading
    {
        public Condition Condition { get; internal set; }
        /// <summary>The readable entries in file order; a key given twice keeps its last value.</summary>
        public List<KeyValuePair<string, object>> Entries { get; } = new();
        /// <summary>Line numbers (from 1) of lines that could not be read.</summary>
        public List<int> DroppedLines { get; } = new();
        /// <summary>What is wrong, in a few words; empty when whole.</summary>
        public string Problem { get; internal set; } = "";
    }

    public static byte[] Write(IReadOnlyCollection<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (key, value) in values)
        {
            var (tag, body) = value switch
            {
                int i => ("i", i.ToString(CultureInfo.InvariantCulture)),
                float f => ("f", f.ToString("R", CultureInfo.InvariantCulture)),
                _ => ("s", (string)value),
            };
            text.Append(tag).Append('\t').Append(Escape(key)).Append('\t').Append(Escape(body)).Append('\n');
        }
        text.Append(EndWord).Append(' ').Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public static Reading Read(ReadOnlySpan<byte> bytes)
    {
        var reading = new Reading();
        var lines = SplitLines(bytes, out var tail);
        if (lines.Count == 0)
        {
            // nothing whole, not even the header: a file cut off at its start, unless it is something else entirely
            var start = Decode(tail);
            var partOfHeader = start != null && (Header.StartsWith(start, StringComparison.Ordinal) || OldHeader.StartsWith(start, StringComparison.Ordinal));
            reading.Condition = partOfHeader ? Condition.CutOff : Condition.Unknown;
            reading.Problem = partOfHeader ? "cut off before the first line ended" : "unknown header";
            return reading;
        }
        var header = Decode(lines[0])?.TrimStart('\uFEFF');
        if (header != Header && header != OldHeader)
        {
            reading.Condition = Condition.Unknown;
            reading.Problem = "unknown header";
            return reading;
        }

        // entries are lines[1..entriesEnd); the end line follows them
        var entriesEnd = lines.Count;
        int? endCount = null;
        var trailing = tail.Length > 0;
        if (header == Header)
        {
            if (trailing && TryReadEnd(Decode(tail), out var count) && count == lines.Count - 1)
            {
                // complete but for the final newline
                endCount = count;
                trailing = false;
            }
            else if (entriesEnd > 1 && TryReadEnd(Decode(lines[entriesEnd - 1]), out count))
            {
                endCount = count;
                entriesEnd--;
            }
        }
        for (var n = 1; n < entriesEnd; n++)
        {
            var line = Decode(lines[n]);
            if (line?.Length == 0 && header == OldHeader) continue;
            if (line != null && TryReadEntry(line, out var entry)) reading.Entries.Add(entry);
            else reading.DroppedLines.Add(n + 1);
        }
        if (trailing && endCount != null)
        {
            // text after a complete file is not part of it
            reading.DroppedLines.Add(lines.Count + 1);
            trailing = false;
        }

        if (trailing || (header == Header && endCount == null))
        {
            reading.Condition = Condition.CutOff;
            reading.Problem = "cut off after line " + lines.Count.ToString(CultureInfo.InvariantCulture) +
                (trailing ? ", in the middle of the next" : ", before its end line");
        }
        else if (endCount is { } expected && expected != entriesEnd - 1)
        {
            reading.Condition = Condition.Damaged;
            reading.Problem = "its end line counts " + expected.ToString(CultureInfo.InvariantCulture) + " entries but " +
                (entriesEnd - 1).ToString(CultureInfo.InvariantCulture) + " lines come before it";
        }
        else reading.Condition = reading.DroppedLines.Count > 0 ? Condition.Damaged : Condition.Whole;

        if (reading.DroppedLines.Count > 0)
        {
            var dropped = reading.DroppedLines.Count.ToString(CultureInfo.InvariantCulture) + " unreadable line" +
                (reading.DroppedLines.Count == 1 ? "" : "s") + " (" + string.Join(", ", reading.DroppedLines) + ") dropped";
            reading.Problem = reading.Problem.Length == 0 ? dropped : reading.Problem + "; " + dropped;
        }
        return reading;
    }

    // Splits at '\n' bytes, which never occur inside a multi-byte UTF-8 character; the tail is what follows the last one.
    private static List<byte[]> SplitLines(ReadOnlySpan<byte> bytes, out byte[] tail)
    {
        var lines = new List<byte[]>();
        var start = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            lines.Add(bytes[start..i].ToArray());
            start = i + 1;
        }
        tail = bytes[start..].ToArray();
        return lines;
    }

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>The line as text without a trailing carriage return (which the writer never leaves unescaped); null when not UTF-8.</summary>
    private static string? Decode(byte[] line)
    {
        try
        {
            var text = Strict.GetString(line);
            return text.EndsWith('\r') ? text[..^1] : text;
        }
        catch (DecoderFallbackException) { return null; }
    }

    private static bool TryReadEnd(string? line, out int count)
    {
        count = 0;
        return line != null && line.StartsWith(EndWord + " ", StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(EndWord.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out count);
    }

    private static bool TryReadEntry(string line, out KeyValuePair<string, object> entry)
    {
        entry = default;
        var parts = line.Split('\t');
        if (parts.Length != 3 || !TryUnescape(parts[1], out var key) || !TryUnescape(parts[2], out var body)) return false;
        object? value = parts[0] switch
        {
            "i" => int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
            "f" => float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null,
            "s" => body,
            _ => null,
        };
        if (value == null) return false;
        entry = new KeyValuePair<string, object>(key, value);
        return true;
    }

    private static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (var c in s)
            b.Append(c switch { '\\' => "\\\\", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        return b.ToString();
    }

    private static bool TryUnescape(string s, out string text)
    {
        text = s;
        if (!s.Contains('\\')) return true;
        var b = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { b.Append(s[i]); continue; }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case '\\': b.Append('\\'); break;
                case 't': b.Append('\t'); break;
                case 'n': b.Append('\n'); break;
                case 'r': b.Append('\r'); break;
                default: return false;
            }
        }
        text = b.ToString();
        return true;
    }
}

using System.Text;

namespace Bingo.Commands;

/// <summary>Reads lines of at most a given length; a longer line is skipped to its end and reported as such, never held whole.</summary>
public sealed class BoundedLineReader(TextReader reader, int maxChars)
{
    private readonly char[] buffer = new char[64 * 1024];
    private int start;
    private int end;

    /// <summary>The next line without its line feed, or null at the end of the input; <paramref name="tooLong"/> says the line was skipped.</summary>
    public string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        var line = new StringBuilder();
        var any = false;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = reader.Read(buffer, 0, buffer.Length);
                if (end <= 0)
                {
                    end = 0;
                    return any ? Finish(line, tooLong) : null;
                }
            }
            any = true;
            var feed = Array.IndexOf(buffer, '\n', start, end - start);
            var stop = feed < 0 ? end : feed;
            if (!tooLong)
            {
                if (line.Length + stop - start > maxChars) { tooLong = true; line.Clear(); }
                else line.Append(buffer, start, stop - start);
            }
            start = feed < 0 ? end : feed + 1;
            if (feed >= 0) return Finish(line, tooLong);
        }
    }

    private static string Finish(StringBuilder line, bool tooLong)
    {
        if (tooLong) return "";
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}

using System.CommandLine;
using System.Globalization;
using System.Text;
using Tavrin.Game.Data;

namespace Bingo.Commands;

/// <summary>
/// `json FILE`: reads a file with the game's JSON reader and prints it back with the game's writer,
/// so stored and downloaded documents can be checked the way the game itself sees them. Exits 0 with
/// the compact text, 1 when the text is malformed or its top level is not an object, 2 when the file
/// cannot be read at all.
/// </summary>
public static class JsonCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The largest file read: the text and the objects read from it are held in memory whole.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static int Run(string path, TextWriter stdout, TextWriter stderr) => Run(path, stdout, stderr, MaxBytes);

    public static int Run(string path, TextWriter stdout, TextWriter stderr, long maxBytes)
    {
        Product.Apply();
        if (string.IsNullOrWhiteSpace(path))
            return Fail(path, stderr, "no file name given", ExitUsage);
        if (Directory.Exists(path))
            return Fail(path, stderr, "is a directory", ExitUsage);

        string text;
        try
        {
            if (!TryReadText(path, maxBytes, out text))
                return Fail(path, stderr, $"larger than {Size(maxBytes)}, the most this command reads", ExitUsage);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(path, stderr, "no such file", ExitUsage);
        }
        catch (UnauthorizedAccessException)
        {
            return Fail(path, stderr, "permission denied", ExitUsage);
        }
        catch (IOException ex)
        {
            return Fail(path, stderr, "cannot read file: " + ex.Message, ExitUsage);
        }

        if (text.AsSpan().Trim(" \t\n\r").IsEmpty)
            return Fail(path, stderr, "holds no JSON value", ExitFailed);

        string output;
        try
        {
            var json = JSON._JSON.Deserialize(text);
            if (json is null)
                return Fail(path, stderr, NotAnObject(text), ExitFailed);
            output = json.serialized;
        }
        catch (JSONException ex)
        {
            return Fail(path, stderr, ex.Message, ExitFailed);
        }

        try
        {
            stdout.Write(output + "\n");
            stdout.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return Fail(path, stderr, "cannot write output: " + ex.Message, ExitFailed);
        }
        return ExitOk;
    }

    /// <summary>
    /// The file as text, or false when it holds more than <paramref name="maxBytes"/> bytes; files
    /// without a known length (devices, pipes) are read only that far.
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text)
    {
        text = "";
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes)
            return false;

        var buffer = new byte[stream.CanSeek ? (int)stream.Length : (int)Math.Min(maxBytes + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                    return false;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2 + 1));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                break;
            length += read;
        }
        if (length > maxBytes)
            return false;
        text = Decode(buffer.AsSpan(0, length));
        return true;
    }

    /// <summary>
    /// UTF-8 bytes as text; a leading byte-order mark is dropped and invalid bytes become U+FFFD,
    /// so no byte sequence can make decoding fail.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
            bytes = bytes[3..];
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes);
    }

    /// <summary>Why well-formed text gave no object, named by its top-level value.</summary>
    private static string NotAnObject(string text)
    {
        var kind = text.AsSpan().TrimStart(" \t\n\r")[0] switch
        {
            '[' => "an array",
            '"' => "a string",
            't' or 'f' => "a boolean",
            'n' => "null",
            _ => "a number",
        };
        return $"the top level is {kind}, not an object";
    }

    private static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0
            ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
            : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private static int Fail(string path, TextWriter stderr, string reason, int code)
    {
        try
        {
            stderr.Write($"json: {OneLine(path)}: {OneLine(reason)}\n");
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
        if (string.IsNullOrEmpty(text))
            return "";
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
            builder.Append(char.IsControl(c) ? ' ' : c);
        return builder.ToString();
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var file = new Argument<string>("FILE") { Description = "The JSON file to read." };
        var json = new Command("json", "Read a JSON file with the game's reader and print it back compactly.") { file };
        json.SetAction(result => Run(result.GetValue(file)!, Console.Out, Console.Error));
        return json;
    }
}

using System.CommandLine;
using System.Text;
using Tavrin.Game.Data;

namespace Bingo.Commands;

/// <summary>
/// `json FILE`: reads a file with the game's JSON reader and prints it back with the game's writer,
/// so stored and downloaded documents can be checked the way the game itself sees them.
/// </summary>
public static class JsonCommand
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        Product.Apply();
        string output;
        try
        {
            // A top level that is not an object reads as an empty object, as it does in the game.
            output = new JSON(ReadText(path)).serialized;
        }
        catch (Exception ex)
        {
            return Fail(path, stderr, Reason(path, ex));
        }

        try
        {
            stdout.Write(output + "\n");
            stdout.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return Fail(path, stderr, "cannot write output: " + ex.Message);
        }
        return 0;
    }

    /// <summary>
    /// The file as UTF-8 text; a leading byte-order mark is dropped and invalid bytes become U+FFFD,
    /// so no byte sequence can make decoding fail.
    /// </summary>
    public static string ReadText(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> span = bytes;
        if (span is [0xEF, 0xBB, 0xBF, ..])
            span = span[3..];
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(span);
    }

    private static string Reason(string path, Exception ex)
    {
        switch (ex)
        {
            case ArgumentException when string.IsNullOrWhiteSpace(path):
                return "no file name given";
            case FileNotFoundException or DirectoryNotFoundException:
                return "no such file";
            case UnauthorizedAccessException when Directory.Exists(path):
                return "is a directory";
            case UnauthorizedAccessException:
                return "permission denied";
            case IOException:
                return "cannot read file: " + ex.Message;
            default:
                return ex.Message;
        }
    }

    private static int Fail(string path, TextWriter stderr, string reason)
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
        return 1;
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

using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Bingo.Commands.Kill;

/// <summary>
/// The hidden verbs the kill test starts. `killtarget --writer W --data DIR` opens the writer on the data folder as a
/// start of the program does, prints what it read as one line of JSON, then saves one numbered state after another,
/// printing "saved N" after each save returns, until it is killed. `killcheck` only opens and prints that line
/// (exit 0 when what it read is whole, 1 when not).
/// </summary>
public static class KillTargetCommand
{
    public const string TargetVerb = "killtarget";
    public const string CheckVerb = "killcheck";

    /// <summary>What a start read: the save found, what is wrong with it and every line the start logged.</summary>
    public sealed record Reading(int Found, IReadOnlyList<string> Problems, IReadOnlyList<string> Log);

    public static int Run(string writerName, string data, bool keepWriting, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var writer = KillWriters.Create(writerName);
        if (writer == null)
        {
            stderr.WriteLine((keepWriting ? TargetVerb : CheckVerb) + ": --writer must be one of " + string.Join(", ", KillWriters.Names));
            return 2;
        }
        Product.Apply();
        Application.SetDataRoot(Path.GetFullPath(data));
        var log = new List<string>();
        void OnLog(LogType type, string message) { lock (log) log.Add(message); }
        var problems = new List<string>();
        int found;
        Debug.MessageLogged += OnLog;
        try { found = writer.Open(problems); }
        finally { Debug.MessageLogged -= OnLog; }
        List<string> logged;
        lock (log) logged = [.. log];
        stdout.WriteLine(ToJson(writer.Name, new Reading(found, problems, logged)));
        stdout.Flush();
        if (!keepWriting) return problems.Count == 0 ? 0 : 1;

        for (var n = writer.CountsPerRun ? 1 : found + 1; ; n++)
        {
            writer.Write(n);
            stdout.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    public static string ToJson(string writer, Reading reading)
    {
        ArgumentNullException.ThrowIfNull(reading);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("writer", writer);
            json.WriteNumber("found", reading.Found);
            json.WriteStartArray("problems");
            foreach (var p in reading.Problems) json.WriteStringValue(p);
            json.WriteEndArray();
            json.WriteStartArray("log");
            foreach (var l in reading.Log) json.WriteStringValue(l);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The line a start printed; null when it is none.</summary>
    public static Reading? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            return new Reading(root.GetProperty("found").GetInt32(),
                root.GetProperty("problems").EnumerateArray().Select(e => e.GetString() ?? "").ToList(),
                root.GetProperty("log").EnumerateArray().Select(e => e.GetString() ?? "").ToList());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static Command[] Verbs() => [Verb(TargetVerb, true), Verb(CheckVerb, false)];

    private static Command Verb(string name, bool keepWriting)
    {
        var writer = new Option<string>("--writer") { Required = true, Description = "One of " + string.Join(", ", KillWriters.Names) + "." };
        var data = new Option<string>("--data") { Required = true, Description = "The data folder to write in." };
        var verb = new Command(name, keepWriting ? "Save numbered states through one writer until killed (for killtest)." : "Read one writer's state as a start does (for killtest).")
        {
            writer, data,
        };
        verb.Hidden = true;
        verb.SetAction(result =>
        {
            Debug.ConsoleEnabled = Debug.Verbose;
            return Run(result.GetValue(writer) ?? "", result.GetValue(data) ?? "", keepWriting, Console.Out, Console.Error);
        });
        return verb;
    }
}

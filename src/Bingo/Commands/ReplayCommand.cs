using System.CommandLine;
using System.Text.Json;

namespace Bingo.Commands;

/// <summary>
/// `replay FILE`: plays a round's input log headless through the real scenes and checks the final score it
/// claims. Exit 0 when the replayed score agrees, 1 when it does not, 2 when the file is no readable log.
/// </summary>
public static class ReplayCommand
{
    public const int ExitVerified = 0;
    public const int ExitNotVerified = 1;
    public const int ExitBadLog = 2;

    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        InputLog log;
        try
        {
            log = InputLog.Load(path);
        }
        catch (InputLogException e)
        {
            stderr.WriteLine("replay: " + path + ": " + e.Message);
            return ExitBadLog;
        }

        var outcome = RoundReplay.Play(log);
        var verified = outcome.FinalScore != null && outcome.FinalScore == log.Claimed;
        stdout.WriteLine(ToJson(log, outcome, verified));
        return verified ? ExitVerified : ExitNotVerified;
    }

    private static string ToJson(InputLog log, RoundReplay.Outcome outcome, bool verified)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", log.Seed);
            if (log.Claimed is { } claimed) w.WriteNumber("claimed", claimed);
            else w.WriteNull("claimed");
            if (outcome.FinalScore is { } replayed) w.WriteNumber("replayed", replayed);
            else w.WriteNull("replayed");
            w.WriteBoolean("verified", verified);
            w.WriteNumber("steps", outcome.Steps);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var file = new Argument<string>("FILE") { Description = "A round's input log (.bingolog), as the game or simulate --record writes it." };
        var replay = new Command("replay", "Play a round's input log again headless and check the final score it claims.") { file };
        replay.SetAction(result => Run(result.GetValue(file)!, Console.Out, Console.Error));
        return replay;
    }
}

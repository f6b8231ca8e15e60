using System.Text.Json;

namespace Arena.Remote;

/// <summary>
/// How long a round's input log took to play: its end line's steps times the header's step. The server takes
/// no upload sooner after entering than that, so the window waits it out before sending.
/// </summary>
public static class LogPlayTime
{
    /// <summary>The played time; zero for a log that does not say (the server then judges it).</summary>
    public static TimeSpan Of(string log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 2) return TimeSpan.Zero;
        try
        {
            using var header = JsonDocument.Parse(lines[0]);
            using var end = JsonDocument.Parse(lines[^1]);
            if (header.RootElement.ValueKind != JsonValueKind.Object || end.RootElement.ValueKind != JsonValueKind.Object) return TimeSpan.Zero;
            if (!header.RootElement.TryGetProperty("step", out var step) || !step.TryGetDouble(out var seconds) || seconds is <= 0 or >= 1) return TimeSpan.Zero;
            if (!end.RootElement.TryGetProperty("steps", out var count) || !count.TryGetInt32(out var steps) || steps < 0) return TimeSpan.Zero;
            return TimeSpan.FromSeconds(steps * seconds);
        }
        catch (JsonException)
        {
            return TimeSpan.Zero;
        }
    }
}

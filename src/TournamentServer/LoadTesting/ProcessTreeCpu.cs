using System.Diagnostics;
using System.Globalization;

namespace TournamentServer.LoadTesting;

/// <summary>
/// Processor seconds used by this process and every process below it (the replay workers), the ones it has
/// already reaped included. Linux tells it in /proc; elsewhere only this process's own time is known.
/// </summary>
public static class ProcessTreeCpu
{
    // the kernel's USER_HZ, 100 on every Linux build .NET runs on
    private const double TicksPerSecond = 100;

    public static double Seconds()
    {
        var self = Environment.ProcessId;
        if (!OperatingSystem.IsLinux() || ReadStat(self) is not { } own) return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var children = new Dictionary<int, List<(int Pid, long Ticks)>>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == self) continue;
            if (ReadStat(pid) is not { } stat) continue;
            if (!children.TryGetValue(stat.Parent, out var list)) children[stat.Parent] = list = [];
            list.Add((pid, stat.Ticks));
        }
        var ticks = own.Ticks;
        var below = new Stack<int>([self]);
        while (below.TryPop(out var parent))
            foreach (var (pid, t) in children.GetValueOrDefault(parent) ?? [])
            {
                ticks += t;
                below.Push(pid);
            }
        return ticks / TicksPerSecond;
    }

    /// <summary>A process's parent and its user and system ticks with those of its reaped children; null once it is gone.</summary>
    private static (int Parent, long Ticks)? ReadStat(int pid)
    {
        string text;
        try { text = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // the command name is in parentheses and may hold spaces
        var close = text.LastIndexOf(')');
        if (close < 0) return null;
        var fields = text[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 15 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent)) return null;
        long ticks = 0;
        for (var i = 11; i <= 14; i++)
        {
            if (!long.TryParse(fields[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)) return null;
            ticks += t;
        }
        return (parent, ticks);
    }
}

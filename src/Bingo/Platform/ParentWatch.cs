using System.Diagnostics;
using System.Globalization;

namespace Bingo.Platform;

/// <summary>
/// A child of ours ends when the process that started it does, however that one ended (a SIGKILL included):
/// the parent names itself in the child's environment, and the child looks a few times a second whether it is
/// still its parent. A thread-bound signal such as PR_SET_PDEATHSIG would fire when the pool thread that
/// started the child retires, so the child watches instead.
/// </summary>
public static class ParentWatch
{
    public const string Variable = "BINGO_PARENT_PID";

    /// <summary>The exit code of a child whose parent is gone.</summary>
    public const int ExitParentGone = 4;

    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    /// <summary>Marks a child to be started as one that ends with this process.</summary>
    public static void Mark(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.Environment[Variable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>In a child of ours: starts watching the parent. Programs started otherwise are left alone.</summary>
    public static void WatchIfChild()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text)) return;
        // programs this one starts are not ours to watch unless it marks them itself
        Environment.SetEnvironmentVariable(Variable, null);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parent) || parent <= 0) return;
        if (!IsAlive(parent)) Environment.Exit(ExitParentGone);
        var thread = new Thread(() =>
        {
            while (IsAlive(parent)) Thread.Sleep(Interval);
            Console.Error.WriteLine("bingo: the process that started this one is gone; stopping");
            Environment.Exit(ExitParentGone);
        })
        { IsBackground = true, Name = "ParentWatch" };
        thread.Start();
    }

    private static bool IsAlive(int parent)
    {
        // on Linux an orphan is handed to another parent at once, so a changed parent id is the sure sign
        if (OperatingSystem.IsLinux() && ParentIdOnLinux() is { } id) return id == parent;
        try
        {
            using var process = Process.GetProcessById(parent);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The fourth field of /proc/self/stat, after the command name in parentheses (which may hold spaces and parentheses).</summary>
    private static int? ParentIdOnLinux()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

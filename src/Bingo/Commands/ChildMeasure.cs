using System.Diagnostics;
using System.Globalization;

namespace Bingo.Commands;

/// <summary>What one child process cost: its wall time, processor time and peak resident memory (Linux reads the last two from /proc).</summary>
public sealed record ChildCost(TimeSpan Wall, TimeSpan? Cpu, long? PeakResidentBytes, int ExitCode, string Output)
{
    /// <summary>Cores kept busy on average over the run.</summary>
    public double? CpuShare => Cpu is { } cpu && Wall > TimeSpan.Zero ? cpu / Wall : null;
}

/// <summary>Runs a program file (ours, or an older build of it) as a child and measures what it cost.</summary>
public static class ChildMeasure
{
    public static ChildCost Run(string programFile, IEnumerable<string> arguments, TimeSpan limit, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(programFile)) ?? ".",
        };
        start.ArgumentList.Add(programFile);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + programFile);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        TimeSpan? cpu = null;
        long? peak = null;
        while (!process.WaitForExit(50))
        {
            var (c, p) = Sample(process.Id);
            cpu = c ?? cpu;
            peak = p ?? peak;
            if (watch.Elapsed > limit)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                break;
            }
        }
        process.WaitForExit();
        watch.Stop();
        return new ChildCost(watch.Elapsed, cpu, peak, process.HasExited ? process.ExitCode : -1, output.Result + errors.Result);
    }

    /// <summary>Processor time (user and system) and the peak resident size of a running process, where the system tells.</summary>
    private static (TimeSpan? cpu, long? peak) Sample(int pid)
    {
        if (!OperatingSystem.IsLinux()) return (null, null);
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            // the command name is in parentheses and may hold spaces: the fields count from the last ')'
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            var cpu = TimeSpan.FromSeconds(ticks / 100.0);
            long? peak = null;
            foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    peak = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            return (cpu, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (null, null);
        }
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

using System.Diagnostics;

namespace Bingo.Commands.Rounds;

/// <summary>How to start this very program again as a child: its own launcher, or the dotnet host with its assembly.</summary>
public static class ChildProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? "";
        var assembly = typeof(ChildProcess).Assembly.Location;
        var launcher = Path.GetFileNameWithoutExtension(self);
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        if (string.Equals(launcher, Path.GetFileNameWithoutExtension(assembly), StringComparison.OrdinalIgnoreCase))
            start.FileName = self;
        else
        {
            // run in a test host or through "dotnet Bingo.dll": the dotnet host runs the assembly
            start.FileName = string.Equals(launcher, "dotnet", StringComparison.OrdinalIgnoreCase) ? self : DotnetHost();
            start.ArgumentList.Add(assembly);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        Platform.ParentWatch.Mark(start);
        return start;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

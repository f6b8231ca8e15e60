using System.Diagnostics;

namespace Bingo.Platform;

/// <summary>Starts this very program again as a child process: the engine's world is process-wide, so parallel rounds need processes of their own.</summary>
public static class SelfLauncher
{
    /// <summary>The program file (Bingo.dll) that children run; tests point it at their copy.</summary>
    public static string ProgramFile { get; set; } = typeof(SelfLauncher).Assembly.Location;

    public static ProcessStartInfo Start(IEnumerable<string> arguments)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var hostName = Path.GetFileNameWithoutExtension(host);
        ProcessStartInfo start;
        if (string.Equals(hostName, Path.GetFileNameWithoutExtension(ProgramFile), StringComparison.OrdinalIgnoreCase))
            start = new ProcessStartInfo(host);
        else
        {
            // run through the .NET host: as a library of a test run, or started as "dotnet Bingo.dll"
            var dotnet = string.Equals(hostName, "dotnet", StringComparison.OrdinalIgnoreCase) ? host : DotnetHost();
            start = new ProcessStartInfo(dotnet);
            start.ArgumentList.Add(ProgramFile);
        }
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        ParentWatch.Mark(start);
        return start;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>Runs a child to its end and answers its standard output; null when it failed, timed out or was cancelled.</summary>
    public static async Task<string?> RunAsync(IEnumerable<string> arguments, TimeSpan limit, CancellationToken cancel)
    {
        using var process = new Process { StartInfo = Start(arguments) };
        try
        {
            if (!process.Start()) return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.Debug.Log("SelfLauncher - cannot start a child process: " + e.Message);
            return null;
        }
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        _ = process.StandardError.ReadToEndAsync(cancel);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return process.ExitCode is 0 or 1 ? await output.ConfigureAwait(false) : null;
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return null;
        }
    }
}

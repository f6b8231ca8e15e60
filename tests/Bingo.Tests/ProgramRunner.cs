/*
 * Runs the built program as a child process and gives tests a throwaway folder for its data. A
 * test makes a TempDir, passes its path to Run, and reads the exit code and both text streams from
 * the Outcome that comes back. Run blocks until the child ends; a child that outlasts the limit is
 * killed and fails the test instead of giving an Outcome.
 */
using System.Diagnostics;

namespace Bingo.Tests;

/// <summary>Starts the built program as a child process, as a user would, with its data in a folder of the test's.</summary>
internal static class ProgramRunner
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static Outcome Run(IEnumerable<string> args, string dataDir, TimeSpan limit, bool keepDisplay = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bingo.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // the program's preferences, records and logs go to the test's folder, not the user's
        start.Environment["BINGO_DATA_DIR"] = dataDir;
        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied last, so a caller's value wins over the data folder set above and can put back a
        // removed display variable.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the program");
        // Both pipes are read while the child runs: one left unread could fill up, and the child
        // would then block on a write and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the program did not exit within {limit.TotalSeconds} s:\n" + errors.Result);
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // A bare name leaves the search for the host to the PATH.
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

/// <summary>A folder of the test's own, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bingo-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test whose own
        // checks passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

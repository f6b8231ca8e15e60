/*
 * Checks how logging, AtomicFile and the response cache deal with what a killed process leaves on
 * disk. Each test writes the leftovers by hand into its own temporary folder, runs the real
 * start-up or read path, and then looks at the files and the logged messages. Log file, data root
 * and message event are process-wide, so Dispose puts them back before it deletes the folder.
 * EndedProcessId supplies a real process number that no longer belongs to the process it was given
 * to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>What the next start makes of what a killed program left: its log, half-written temporary files, a broken cached copy.</summary>
public sealed class WriteLeftoverTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "leftover-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = new();

    public WriteLeftoverTests()
    {
        Directory.CreateDirectory(dir);
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The log file lies inside dir, so it has to be let go before the folder is deleted.
        Debug.SetLogFile(null);
        Debug.MessageLogged -= OnLog;
        Application.SetDataRoot(null);
        Directory.Delete(dir, recursive: true);
    }

    private void OnLog(LogType type, string message) => logged.Add(message);

    /// <summary>
    /// A previous log counts as cut when it has text but no newline at its end; an empty one does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("line one\nline two\n", false)]
    [InlineData("line one\nline tw", true)]
    [InlineData("", false)]
    public void ANewLog_KeepsThePreviousRunsLogAsItWas_AndSaysWhenItEndsInACutLine(string previous, bool cut)
    {
        var path = Path.Combine(dir, "log.txt");
        File.WriteAllText(path, previous);
        // An older previous log is already in place, so the move has to replace it rather than
        // fail or append.
        File.WriteAllText(Debug.PreviousLogPath(path), "the run before that\n");

        Debug.SetLogFile(path);
        Debug.Log("first line of this run");
        Debug.SetLogFile(null);

        Assert.Equal(Path.Combine(dir, "log-prev.txt"), Debug.PreviousLogPath(path));
        Assert.Equal(previous, File.ReadAllText(Debug.PreviousLogPath(path)));
        var now = File.ReadAllText(path);
        // Only the end is compared, because after a cut log the new file also holds the note about
        // it.
        Assert.EndsWith("first line of this run\n", now, StringComparison.Ordinal);
        Assert.Equal(cut, now.Contains("ended in the middle of a log line", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryLoggedLine_IsInTheFileAtOnce()
    {
        var path = Path.Combine(dir, "log.txt");
        Debug.SetLogFile(path);
        // Each 'é' takes two bytes in UTF-8, so this line is over 40,000 bytes and would show up a
        // write left partly in a buffer.
        var longLine = "long " + new string('é', 20000);
        Debug.Log("short");
        Debug.Log(longLine);

        // read while the log is still open: nothing waits in a buffer
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite), Encoding.UTF8);
        Assert.Equal("short\n" + longLine + "\n", reader.ReadToEnd());
    }

    [Fact]
    public void Leftovers_OfEndedProcessesGo_ThoseOfRunningOnesAndOtherFilesStay()
    {
        var ended = EndedProcessId();
        var running = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // The first goes because its process has ended, the second because it has no number and is
        // made five minutes old below.
        string[] gone = ["a.bingolog." + ended + ".tmp", "b.bingolog.tmp"];
        // These stay for four different reasons: the writer still runs, it is a finished file, it
        // does not end in .tmp, and its base name does not match "*.bingolog".
        string[] kept = ["c.bingolog." + running + ".tmp", "d.bingolog", "e.bingolog.bak", "f.json." + ended + ".tmp"];
        foreach (var name in gone.Concat(kept)) File.WriteAllText(Path.Combine(dir, name), "x");
        // a leftover without a process number is an older version's, and only goes once it is surely no live write
        File.SetLastWriteTimeUtc(Path.Combine(dir, "b.bingolog.tmp"), DateTime.UtcNow.AddMinutes(-5));

        Assert.Equal(2, AtomicFile.ClearLeftovers(dir, "*.bingolog"));

        // Directory.GetFiles promises no order, so both sides are sorted the same way before they
        // are compared.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A folder that does not exist counts as nothing to clear and throws nothing.
        Assert.Equal(0, AtomicFile.ClearLeftovers(Path.Combine(dir, "missing"), "*.bingolog"));
    }

    [Fact]
    public void AFreshLeftoverWithoutAProcessNumber_Stays()
    {
        // Just written, this one could still belong to a live write, unlike the five-minute-old
        // file in the test above.
        File.WriteAllText(Path.Combine(dir, "b.bingolog.tmp"), "x");
        Assert.Equal(0, AtomicFile.ClearLeftovers(dir, "*.bingolog"));
        Assert.True(File.Exists(Path.Combine(dir, "b.bingolog.tmp")));
    }

    [Fact]
    public void TheCache_ClearsWhatAKilledWriteLeft_AndSaysSo()
    {
        Application.SetDataRoot(dir);
        Assert.True(ResponseCache.Write("config.json", "{\"a\":1}"u8));
        // The temporary name is the target's full path, then the writer's process number, then
        // .tmp; ClearLeftovers reads the number from there.
        var leftover = ResponseCache.PathOf("config.json") + "." + EndedProcessId() + ".tmp";
        File.WriteAllText(leftover, "{\"a\":");

        // The read itself does the clearing, and it returns the complete copy rather than the cut
        // one.
        Assert.True(ResponseCache.TryRead("config.json", out var data));

        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(data));
        Assert.False(File.Exists(leftover));
        Assert.Contains(logged, l => l.Contains("removed 1 half-written copy of config.json", StringComparison.Ordinal));
        Assert.Equal(["config.json"], Directory.GetFiles(ResponseCache.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ACachedCopyThatFailsItsCheck_IsNamedInTheLog_AndNotUsed()
    {
        Application.SetDataRoot(dir);
        Assert.True(ResponseCache.Write("settings.json", "not json"u8));

        // The check returns null to accept a body and a reason to refuse it. "not json" starts
        // with 'n', so it is refused even though Write stored it; the length test keeps an empty
        // body from being indexed.
        Assert.Null(CachedFetch.ReadCached("settings.json", body => body.Length > 0 && body[0] == '{' ? null : "not an object"));

        Assert.Contains(logged, l => l.Contains("settings.json does not pass its check", StringComparison.Ordinal));
    }

    /// <summary>The number of a process that has ended, as a killed writer's is at the next start.</summary>
    private static string EndedProcessId()
    {
        // The dotnet command line sets this variable to its own executable; without it, dotnet is
        // looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet", "--version") { UseShellExecute = false, RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // The output is drained before the wait, because a child blocked on a full pipe would
        // never exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.Id.ToString(CultureInfo.InvariantCulture);
    }
}

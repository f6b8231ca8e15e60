using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bingo.Platform;

namespace Bingo.Commands.LoadTest;

/// <summary>What to record: the issued match, and the bot seed and window that make one entrant's log unlike another's.</summary>
public sealed record RecordRequest(ulong Seed, IReadOnlyDictionary<string, string> Parameters, ulong BotSeed, int Width, int Height)
{
    /// <summary>The perfect bot instead of the casual one: a round whose daubs come faster than a person's.</summary>
    public bool Superhuman { get; init; }
}

/// <summary>
/// Warm `record-worker` processes of this program, one round each at a time (the engine's world is process-wide).
/// A worker that dies is started again for the next request. Their data goes to a throwaway folder.
/// </summary>
public sealed class RoundRecorders : IAsyncDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly SemaphoreSlim free;
    private readonly Stack<Process> idle = new();
    private readonly List<Process> all = [];
    private readonly Lock gate = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bingo-loadtest-" + Guid.NewGuid().ToString("N"));
    private readonly TimeSpan limit;
    private long next;

    public RoundRecorders(int count, TimeSpan limit)
    {
        free = new SemaphoreSlim(Math.Max(1, count));
        this.limit = limit;
        Directory.CreateDirectory(dataFolder);
    }

    /// <summary>The round's input log, or null with the reason when no log came.</summary>
    public async Task<(string? Log, string? Problem)> RecordAsync(RecordRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        await free.WaitAsync(cancel).ConfigureAwait(false);
        Process? process = null;
        try
        {
            process = Take();
            var id = Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
            await process.StandardInput.WriteAsync(Line(id, request)).ConfigureAwait(false);
            await process.StandardInput.FlushAsync(cancel).ConfigureAwait(false);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(limit);
            var answer = await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            if (answer == null) { Drop(process); process = null; return (null, "the recorder stopped"); }
            using var json = JsonDocument.Parse(answer);
            if (json.RootElement.TryGetProperty("log", out var log)) return (log.GetString(), null);
            return (null, json.RootElement.TryGetProperty("error", out var error) ? error.GetString() : "no log");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            if (process != null) Drop(process);
            process = null;
            if (cancel.IsCancellationRequested) throw;
            return (null, "the recorder failed: " + e.Message);
        }
        finally
        {
            if (process != null) lock (gate) idle.Push(process);
            free.Release();
        }
    }

    private Process Take()
    {
        lock (gate)
            if (idle.TryPop(out var warm)) return warm;
        var start = SelfLauncher.Start([RecordWorkerCommand.VerbName]);
        start.RedirectStandardInput = true;
        start.StandardInputEncoding = Utf8;
        start.StandardOutputEncoding = Utf8;
        start.Environment["BINGO_DATA_DIR"] = dataFolder;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the recorder did not start");
        // its log goes nowhere, but it must be read or the recorder stalls once the pipe is full
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        lock (gate) all.Add(process);
        return process;
    }

    private void Drop(Process process)
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        lock (gate) all.Remove(process);
        process.Dispose();
    }

    private static string Line(string id, RecordRequest request)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("seed", request.Seed.ToString(CultureInfo.InvariantCulture));
            w.WriteStartObject("params");
            foreach (var (k, v) in request.Parameters) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteString("bot", request.Superhuman ? "perfect" : "casual");
            w.WriteNumber("bot_seed", request.BotSeed);
            w.WriteNumber("width", request.Width);
            w.WriteNumber("height", request.Height);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    public async ValueTask DisposeAsync()
    {
        List<Process> running;
        lock (gate)
        {
            running = [.. all];
            all.Clear();
            idle.Clear();
        }
        foreach (var process in running)
        {
            // the end of its input ends a worker; one that does not stop soon is stopped
            try { process.StandardInput.Close(); } catch (IOException) { }
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await process.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            process.Dispose();
        }
        free.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

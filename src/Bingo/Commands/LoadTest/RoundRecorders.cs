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

/// <summary>A recorded round: its log and its daubs as a replay measures them, or the reason no log came.</summary>
public sealed record RecordedRound(string? Log, string? Problem, ReactionTimes? Reaction = null)
{
    public static RecordedRound Failed(string? problem) => new(null, problem);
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

    /// <summary>The round's input log and reaction figures, or no log with the reason.</summary>
    public async Task<RecordedRound> RecordAsync(RecordRequest request, CancellationToken cancel)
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
            if (answer == null) { Drop(process); process = null; return RecordedRound.Failed("the recorder stopped"); }
            using var json = JsonDocument.Parse(answer);
            var root = json.RootElement;
            // an answer to another request would be another round's log: the worker is not trusted with the next one
            if (!root.TryGetProperty("id", out var answered) || answered.GetString() != id)
            {
                Drop(process);
                process = null;
                return RecordedRound.Failed("the recorder answered another request");
            }
            if (root.TryGetProperty("log", out var log)) return new RecordedRound(log.GetString(), null, Reaction(root));
            return RecordedRound.Failed(root.TryGetProperty("error", out var error) ? error.GetString() : "no log");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            if (process != null) Drop(process);
            process = null;
            if (cancel.IsCancellationRequested) throw;
            return RecordedRound.Failed("the recorder failed: " + e.Message);
        }
        finally
        {
            if (process != null) lock (gate) idle.Push(process);
            free.Release();
        }
    }

    private static ReactionTimes? Reaction(JsonElement answer) =>
        answer.TryGetProperty("daubs", out var d) && d.TryGetInt32(out var daubs) && Number(answer, "median_ms") is { } median &&
        Number(answer, "fastest_ms") is { } fastest && answer.TryGetProperty("superhuman", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? new ReactionTimes(daubs, median, fastest, s.GetBoolean())
            : null;

    private static double? Number(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetDouble(out var n) ? n : null;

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

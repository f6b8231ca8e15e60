using System.Diagnostics;
using System.Text;

namespace ReplayWorkers;

/// <summary>The worker could not answer: it died, closed its output, or overran the time limit.</summary>
internal sealed class WorkerFailedException(string message) : Exception(message)
{
}

/// <summary>One warm worker process: a request written to its input, its verdict read from its output.</summary>
internal sealed class ReplayWorker : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly Process process;
    private long next;

    private ReplayWorker(Process process) => this.process = process;

    public int ProcessId => process.Id;

    public bool HasExited
    {
        get
        {
            try { return process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public static ReplayWorker Start(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardInputEncoding = Utf8;
        start.StandardOutputEncoding = Utf8;
        start.StandardErrorEncoding = Utf8;
        var process = new Process { StartInfo = start };
        try
        {
            if (!process.Start()) throw new WorkerFailedException("the worker did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            process.Dispose();
            throw new WorkerFailedException("the worker cannot start: " + e.Message);
        }
        // its log goes nowhere, but it must be read or the worker stalls once the pipe is full
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new ReplayWorker(process);
    }

    /// <summary>The worker's verdict on the request; <see cref="WorkerFailedException"/> when it gives none within the limit.</summary>
    public async Task<WorkerProtocol.Answer> ReplayAsync(ReplayRequest request, TimeSpan limit, CancellationToken cancel)
    {
        var id = (++next).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try
        {
            await process.StandardInput.WriteAsync((WorkerProtocol.Request(id, request) + "\n").AsMemory(), timeout.Token).ConfigureAwait(false);
            await process.StandardInput.FlushAsync(timeout.Token).ConfigureAwait(false);
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false)
                           ?? throw new WorkerFailedException("the worker ended without answering");
                if (WorkerProtocol.Read(line, id) is { } answer) return answer;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new WorkerFailedException("the replay ran past " + limit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // a broken pipe, or the pool ended the worker meanwhile
            throw new WorkerFailedException("the worker's pipe broke: " + e.Message);
        }
    }

    /// <summary>Ends the worker: its input closes, and whatever still runs is killed.</summary>
    public void Dispose()
    {
        try { process.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        process.Dispose();
    }
}

/*
 * Runs the content server as a command-line verb. Verb declares the options and passes their
 * values to Run, which checks the port, starts the host, prints where it listens and waits for the
 * host's shutdown or a cancel. The exit code is 2 for a bad port, 1 when the host cannot start and
 * 0 after a stop.
 */
using System.CommandLine;
using ContentServer;

namespace Bingo.Commands;

/// <summary>`serve`: runs the content server (remote configuration, remote settings, promotion files) until stopped.</summary>
public static class ServeCommand
{
    public static async Task<int> Run(int port, string? contentFolder, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        if (port is < 0 or > 65535)
        {
            await stderr.WriteLineAsync("serve: --port must be 0 to 65535").ConfigureAwait(false);
            return 2;
        }
        // A blank --content counts as not given, so an empty argument serves the default folder
        // too.
        var folder = string.IsNullOrWhiteSpace(contentFolder) ? ContentServerHost.DefaultContentFolder : contentFolder;
        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(folder, port, cancel: cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException)
        {
            await stderr.WriteLineAsync("serve: cannot start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using (host.ConfigureAwait(false))
        {
            // The address is read from the host because port 0 leaves the choice of port open
            // until it has started. The flush puts the line out before the long wait, so a program
            // reading the output through a pipe learns the address at once.
            await stdout.WriteLineAsync("Content server listening on " + host.Address + " (content: " + host.Content.Root + ")").ConfigureAwait(false);
            await stdout.FlushAsync(cancel).ConfigureAwait(false);
            // Ctrl+C and SIGTERM stop the host; the verb's own cancellation does too
            try { await host.WaitForShutdownAsync(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    public static Command Verb()
    {
        var port = new Option<int>("--port") { Description = "Port to listen on (0 picks a free one).", DefaultValueFactory = _ => ContentServerHost.DefaultPort };
        var content = new Option<string?>("--content") { Description = "The content folder to serve (default: the one shipped with the program)." };
        var serve = new Command("serve", "Run the content server on 127.0.0.1 until Ctrl+C.") { port, content };
        serve.SetAction((result, cancel) => Run(result.GetValue(port), result.GetValue(content), Console.Out, Console.Error, cancel));
        return serve;
    }
}

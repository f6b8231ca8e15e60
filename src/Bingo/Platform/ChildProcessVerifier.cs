/*
 * Writes the log to a uniquely named temporary file, has a `replay` child read it, and compares
 * the two scores the child prints. A null verdict means no replay could be judged, which callers
 * must keep apart from a rejection.
 */
using Arena;

namespace Bingo.Platform;

/// <summary>Replays a round's input log in a child process of ours and answers the score the replay reaches.</summary>
public sealed class ChildProcessVerifier : IResultVerifier
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public async Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel)
    {
        var file = Path.Combine(Path.GetTempPath(), "bingo-verify-" + Guid.NewGuid().ToString("N") + InputLog.Extension);
        try
        {
            await File.WriteAllTextAsync(file, inputLog, cancel).ConfigureAwait(false);
            var output = await SelfLauncher.RunAsync(["replay", file], Limit, cancel).ConfigureAwait(false);
            if (output == null) return null;
            var replayed = ChildProcessOpponents.ReadInt(output, "replayed");
            var claimed = ChildProcessOpponents.ReadInt(output, "claimed");
            // The null check matters because two missing scores would compare equal and pass as
            // verified.
            return replayed != null && replayed == claimed ? new ReplayVerdict(replayed, true) : ReplayVerdict.Rejected("the replay does not reach the claimed score", replayed);
        }
        catch (IOException e)
        {
            Engine.Debug.Log("ChildProcessVerifier - cannot hand the log to the replay: " + e.Message);
            return null;
        }
        finally
        {
            // Runs on every way out, cancellation included; a file that was never created is no
            // error to Delete.
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

using Engine;

namespace Arena;

/// <summary>
/// The lock file of one store session, in a folder beside the store ("arena.db.owners/SESSION.lock"). A
/// store holds its own for its whole life; the system drops it when the program ends, however it ends. So
/// another copy that can take a session's file, or finds none, knows its owner is gone and may recover its
/// matches, and one that cannot leaves them to the live owner.
/// </summary>
internal sealed class MatchOwner : IDisposable
{
    private const int SessionLength = 32;
    private const int HoldAttempts = 5;
    private FileStream? stream;

    private MatchOwner(FileStream? stream) => this.stream = stream;

    public static string Folder(string storePath) => storePath + ".owners";

    /// <summary>Takes this session's file for the store's life; null (with a line) when the folder refuses it.</summary>
    public static MatchOwner? Hold(string storePath, string session)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Folder(storePath));
                return new MatchOwner(Open(storePath, session, FileMode.CreateNew));
            }
            // a copy sweeping gone owners may hold the new file for a moment before it is locked: it removes it, and the next attempt wins
            catch (IOException) when (attempt < HoldAttempts)
            {
                Thread.Sleep(10);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("ArenaStore - cannot hold the owner file of session " + session + ": " + e.Message
                    + "; another copy of the program could take this session's matches for left ones");
                return null;
            }
        }
    }

    /// <summary>
    /// The gone owner's file, held until disposed (which removes it); null while its owner is alive. A
    /// session with no file, or a name no session has, belongs to no live program.
    /// </summary>
    public static MatchOwner? TakeIfGone(string storePath, string session)
    {
        if (!IsSessionName(session)) return new MatchOwner(null);
        try
        {
            return new MatchOwner(Open(storePath, session, FileMode.Open));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new MatchOwner(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the files of owners that are gone, left by programs that were killed.</summary>
    public static void SweepGone(string storePath)
    {
        string[] files;
        try
        {
            files = Directory.Exists(Folder(storePath)) ? Directory.GetFiles(Folder(storePath), "*.lock") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
            if (TakeIfGone(storePath, Path.GetFileNameWithoutExtension(file)) is { } gone) gone.Dispose();
    }

    private static FileStream Open(string storePath, string session, FileMode mode) =>
        new(Path.Combine(Folder(storePath), session + ".lock"), mode, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);

    // the session comes from the store's file: only a name this program makes may become a path
    private static bool IsSessionName(string session) =>
        session.Length == SessionLength && session.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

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
    private const string HeldExtension = ".lock";
    private const string OpeningExtension = ".opening";
    // a copy renames its file within moments of making it; one left this long was left by a killed copy
    private static readonly TimeSpan OpeningLeftAfter = TimeSpan.FromMinutes(1);
    private readonly string? ownPath;
    private FileStream? stream;

    private MatchOwner(FileStream? stream, string? ownPath = null)
    {
        this.stream = stream;
        this.ownPath = ownPath;
    }

    public static string Folder(string storePath) => storePath + ".owners";

    /// <summary>Takes this session's file for the store's life; null (with a line) when the folder refuses it.</summary>
    public static MatchOwner? Hold(string storePath, string session)
    {
        // locked under a name no sweep takes, then renamed: a file that another copy could take, or take and
        // delete, never carries a live session's name
        var opening = Path.Combine(Folder(storePath), session + OpeningExtension);
        var held = Path.Combine(Folder(storePath), session + HeldExtension);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(Folder(storePath));
            // sharing only deletion lets Windows rename the open file and delete it on dispose; any other open is still refused
            stream = new FileStream(opening, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, 1);
            File.Move(opening, held);
            return new MatchOwner(stream, held);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            TryDelete(opening);
            Debug.LogWarning("ArenaStore - cannot hold the owner file of session " + session + ": " + e.Message
                + "; another copy of the program could take this session's matches for left ones");
            return null;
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
            return new MatchOwner(OpenHeld(storePath, session));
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
            files = Directory.Exists(Folder(storePath)) ? Directory.GetFiles(Folder(storePath)) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            if (file.EndsWith(HeldExtension, StringComparison.Ordinal))
            {
                if (TakeIfGone(storePath, Path.GetFileNameWithoutExtension(file)) is { } gone) gone.Dispose();
            }
            else if (file.EndsWith(OpeningExtension, StringComparison.Ordinal) && LeftLongAgo(file))
            {
                TryTakeAndDelete(file);
            }
        }
    }

    private static bool LeftLongAgo(string file)
    {
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > OpeningLeftAfter;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryTakeAndDelete(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static FileStream OpenHeld(string storePath, string session) =>
        new(Path.Combine(Folder(storePath), session + HeldExtension), FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);

    // the session comes from the store's file: only a name this program makes may become a path
    private static bool IsSessionName(string session) =>
        session.Length == SessionLength && session.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public void Dispose()
    {
        // our own file goes while still locked, so no other copy can take it in between
        if (stream != null && ownPath != null) TryDelete(ownPath);
        stream?.Dispose();
        stream = null;
    }
}

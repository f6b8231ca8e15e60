using Engine;

namespace Arena;

/// <summary>
/// An exclusive lock on a file beside the store, held by one program at a time: the first to ask while none
/// holds it. The system drops it when the holder ends, however it ends. Which matches were left is not its
/// to tell (a later program can hold it while others still play): that is <see cref="MatchOwner"/>'s.
/// </summary>
internal sealed class SessionLock : IDisposable
{
    private FileStream? stream;

    private SessionLock(FileStream? stream) => this.stream = stream;

    public bool Held => stream != null;

    public static SessionLock TryTake(string path)
    {
        try
        {
            return new SessionLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return new SessionLock(null);
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogWarning("ArenaStore.SessionLock() - cannot lock " + path + ": " + e.Message);
            return new SessionLock(null);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

using Engine;

namespace Arena;

/// <summary>
/// An exclusive lock on a file beside the store, held while a program plays on it. The system drops
/// it when the holder ends, however it ends, so a store that gets the lock knows that every match still
/// open in another session belongs to a program that is gone.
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

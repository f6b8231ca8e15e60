using System.Diagnostics;

namespace Engine;

/// <summary>
/// A lock between processes on a file of its own, held while the file is open without sharing. The system lets go
/// of it when the holder ends, however it ends, so a killed writer never leaves it taken.
/// </summary>
public sealed class FileLock : IDisposable
{
    private readonly FileStream stream;

    private FileLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock, waiting while another holds it; throws when it stays taken for longer than the patience.</summary>
    public static FileLock Take(string path, TimeSpan patience)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            // a plain IOException is the file held by another; its subclasses (a missing folder, a bad name) are not
            catch (IOException e) when (e.GetType() == typeof(IOException) && waited.Elapsed < patience)
            {
                Thread.Sleep(2);
            }
        }
    }

    public void Dispose() => stream.Dispose();
}

using System.Globalization;

namespace Engine;

/// <summary>Replaces a file's content so that a crash or a kill at any moment leaves either the old content or the new.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through before it is renamed over the target.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Writes the bytes to a temporary file, flushes it to the disk and renames it over the target. When a copy path
    /// is given, the replaced file stays there as the previous copy. Answers why the copy could not be kept, or null;
    /// the new content is written either way. Throws when the content cannot be written.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, string? copyPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TempPathOf(path);
        ClearLeftover(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        string? copyProblem = null;
        if (copyPath != null && File.Exists(path))
        {
            try
            {
                File.Replace(temp, path, copyPath, ignoreMetadataErrors: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // something in the way of the copy must not keep the new content from being written
                copyProblem = e.Message;
                if (!File.Exists(temp)) return copyProblem;
            }
        }
        File.Move(temp, path, overwrite: true);
        return copyProblem;
    }

    /// <summary>
    /// Clears what a killed write may have left at the temporary path. A stale file is deleted; a folder (never ours)
    /// is removed when empty and otherwise moved aside with its content.
    /// </summary>
    private static void ClearLeftover(string temp)
    {
        if (Directory.Exists(temp))
        {
            if (!Directory.EnumerateFileSystemEntries(temp).Any())
            {
                Directory.Delete(temp);
                return;
            }
            var aside = FreeName(temp + ".left-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            Directory.Move(temp, aside);
            Debug.LogWarning("AtomicFile.Write() - a folder was in the way at " + temp + "; moved it to " + aside);
        }
        else if (File.Exists(temp))
        {
            File.SetAttributes(temp, FileAttributes.Normal);
            File.Delete(temp);
        }
    }

    /// <summary>The name itself, or with "-2", "-3"... when something of that name exists.</summary>
    public static string FreeName(string name)
    {
        var candidate = name;
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }
}

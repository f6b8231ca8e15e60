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
    public static string? Write(string path, ReadOnlySpan<byte> bytes, string? copyPath) => Write(path, bytes, copyPath, TempPathOf(path));

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte}, string?)"/>, through the given temporary path.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, string? copyPath, string temp)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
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

    /// <summary>
    /// A temporary path of this process's own, for files that several programs may write at once (the next start
    /// tells a leftover from a live write by the process number in it).
    /// </summary>
    public static string OwnTempPathOf(string path) => path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Deletes what writes of processes that have since ended left at <see cref="OwnTempPathOf"/> paths in a folder,
    /// for targets matching the pattern; a leftover without a process number (an older version's) goes once it is a
    /// minute old. Answers how many went; one that cannot be deleted stays for the next try.
    /// </summary>
    public static int ClearLeftovers(string folder, string targetPattern)
    {
        if (!Directory.Exists(folder)) return 0;
        var cleared = 0;
        foreach (var leftover in Directory.EnumerateFiles(folder, targetPattern + ".*"))
        {
            if (!leftover.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            try
            {
                if (!IsStale(leftover)) continue;
                File.Delete(leftover);
                cleared++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return cleared;
    }

    private static bool IsStale(string leftover)
    {
        var written = File.GetLastWriteTimeUtc(leftover);
        var name = Path.GetFileNameWithoutExtension(leftover);
        var dot = name.LastIndexOf('.');
        if (dot < 0 || !int.TryParse(name.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return DateTime.UtcNow - written > TimeSpan.FromMinutes(1);
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            // a process of that number that began after the write is another one
            return process.HasExited || process.StartTime.ToUniversalTime() > written + TimeSpan.FromSeconds(1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false;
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

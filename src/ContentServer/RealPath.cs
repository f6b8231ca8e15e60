namespace ContentServer;

/// <summary>
/// Where a path really leads once every symbolic link on it (of the file and of each folder above it) is
/// followed, so a link inside the content folder cannot hand out a file from elsewhere.
/// </summary>
public static class RealPath
{
    /// <summary>A chain longer than this is a loop, as the operating system counts it.</summary>
    public const int MaxLinks = 40;

    /// <summary>The path with no link left on it, or null for a link that loops or cannot be read.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "";
        var pending = new Queue<string>(Parts(full, current));
        var links = 0;
        while (pending.Count > 0)
        {
            var next = Path.Combine(current, pending.Dequeue());
            string? target;
            try { target = LinkTarget(next); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // the target is read from the link's own folder, then walked again part by part: it may hold links too
            var resolved = Path.GetFullPath(target, current);
            var rest = pending.ToArray();
            current = Path.GetPathRoot(resolved) ?? "";
            pending = new Queue<string>(Parts(resolved, current).Concat(rest));
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> or lies under it (both already real).</summary>
    public static bool IsInside(string path, string root) =>
        path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string[] Parts(string full, string root) =>
        full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    // the immediate target of a link, file or folder alike; null for anything that is not a link (or is absent)
    private static string? LinkTarget(string path) => new FileInfo(path).LinkTarget;
}

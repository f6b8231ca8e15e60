namespace Bingo.Commands.Kill;

/// <summary>
/// One of the program's writers, driven for the kill test. <see cref="Write"/> turns what the writer keeps into save
/// number n through its own classes; <see cref="Open"/> reads it back through its own reader, as the next start of
/// the program does. Save n is a whole state that tells itself apart from n - 1, so a reader sees old, new or broken.
/// </summary>
public abstract class KillWriter
{
    public abstract string Name { get; }

    /// <summary>Whether the count starts again with every run (a run's own log) instead of going on from what was found.</summary>
    public virtual bool CountsPerRun => false;

    /// <summary>
    /// Opens the writer on the data folder, as the program does at start, and reads what is there: the number of the
    /// save found (0 for none), with whatever is wrong with it added to the problems.
    /// </summary>
    public abstract int Open(List<string> problems);

    public abstract void Write(int n);

    /// <summary>What a killed run left in the data folder that shows a save was cut short; the next start must log what it did about it.</summary>
    public abstract IReadOnlyList<string> Leftovers(string dataFolder);

    /// <summary>The files of a pattern in a folder, by name, for <see cref="Leftovers"/>.</summary>
    protected static IReadOnlyList<string> FilesIn(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, pattern).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList() : [];
}

/// <summary>The writers the kill test drives, by name.</summary>
public static class KillWriters
{
    public static readonly IReadOnlyList<string> Names = ["prefs", "records", "stats", "inputlog", "log", "db", "cache"];

    public static KillWriter? Create(string name) => name switch
    {
        "prefs" => new PreferencesKillWriter(),
        "records" => new RecordsKillWriter(),
        "stats" => new StatisticsKillWriter(),
        "inputlog" => new InputLogKillWriter(),
        "log" => new LogKillWriter(),
        "db" => new ArenaStoreKillWriter(),
        "cache" => new ContentCacheKillWriter(),
        _ => null,
    };
}

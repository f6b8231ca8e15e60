using System.Globalization;
using Engine;

namespace Arena;

/// <summary>
/// The input logs of the local opponents' rounds, kept in a folder beside arena.db so a finished match's field
/// can be watched. An opponent's round is fixed by the match's seed and its bot's seed, so that pair names the file.
/// </summary>
public static class OpponentLogs
{
    public const string FolderName = "opponent-rounds";
    public const string Extension = ".bingolog";

    /// <summary>The newest logs kept; older ones go as new ones come.</summary>
    public const int Kept = 200;

    /// <summary>A log larger than this is no round's (the game's own reader refuses it too).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    public static string PathFor(string dataFolder, Match match, OpponentProfile opponent)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(opponent);
        return Path.Combine(Folder(dataFolder), match.Seed.ToString(CultureInfo.InvariantCulture) + "-" + opponent.BotSeed.ToString(CultureInfo.InvariantCulture) + Extension);
    }

    /// <summary>Reads a kept log for watching; null when there is none.</summary>
    public static Func<CancellationToken, Task<string?>> Source(string path) => async cancel =>
    {
        var file = new FileInfo(path);
        if (!file.Exists) return null;
        if (file.Length > MaxBytes) throw new InvalidDataException("the log is larger than any round's");
        return await File.ReadAllTextAsync(path, cancel).ConfigureAwait(false);
    };

    /// <summary>Makes the folder and lets go of the oldest logs beyond <see cref="Kept"/>.</summary>
    public static void Prepare(string dataFolder)
    {
        try
        {
            var folder = Directory.CreateDirectory(Folder(dataFolder));
            var old = folder.GetFiles("*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept).ToList();
            foreach (var f in old) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("OpponentLogs - cannot tidy " + Folder(dataFolder) + ": " + e.Message);
        }
    }
}

/// <summary>Plays a log of a match in the window, as the game does it; the platform's screens ask through it.</summary>
public interface IRoundWatcher
{
    /// <summary>Starts watching; <paramref name="ended"/> runs when the watch is over. Returns why it cannot start, or null.</summary>
    string? Watch(string log, Match match, string player, Action ended);
}

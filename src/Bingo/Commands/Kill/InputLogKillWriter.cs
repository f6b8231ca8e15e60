using System.Globalization;
using Engine;

namespace Bingo.Commands.Kill;

/// <summary>
/// The rounds' input logs in "rounds/": save n is the log of a round of seed n, saved as a finished round's is, so
/// the folder after save n holds the logs of seeds 1 to n, each whole.
/// </summary>
public sealed class InputLogKillWriter : KillWriter
{
    // the newest logs are read whole at every start; the older ones were, at the starts when they were the newest
    private const int ReadWhole = 3;

    public override string Name => "inputlog";

    private static int EventCount(int n) => 60 + n % 90;

    public override int Open(List<string> problems)
    {
        RoundRecorder.SaveFolder = GameBoot.RoundLogFolder;
        RoundRecorder.ClearUnfinishedSaves();
        var files = Directory.Exists(RoundRecorder.SaveFolder) ? Directory.GetFiles(RoundRecorder.SaveFolder, "*" + InputLog.Extension) : [];
        var bySeed = new SortedDictionary<int, string>();
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!int.TryParse(name.AsSpan(name.LastIndexOf('-') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) || !bySeed.TryAdd(seed, file))
                problems.Add("a log the run did not write: " + Path.GetFileName(file));
        }
        var n = bySeed.Count;
        if (n > 0 && (bySeed.Keys.First() != 1 || bySeed.Keys.Last() != n)) problems.Add("the logs' seeds are not 1 to " + n);
        foreach (var (seed, file) in bySeed.Reverse().Take(ReadWhole))
        {
            try
            {
                var log = InputLog.Load(file);
                if (log.Seed != (ulong)seed || log.Claimed != seed || log.Events.Count != EventCount(seed))
                    problems.Add(Path.GetFileName(file) + " is not the log of round " + seed);
            }
            catch (InputLogException e)
            {
                problems.Add(Path.GetFileName(file) + ": " + e.Message);
            }
        }
        return n;
    }

    public override void Write(int n)
    {
        var log = new InputLog
        {
            GameVersion = Application.version,
            Seed = (ulong)n,
            Parameters = new Dictionary<string, string>(StringComparer.Ordinal) { ["card_count"] = "2" },
            CardCount = 2,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            Steps = EventCount(n) * 4 + 10,
            Claimed = n,
        };
        for (var i = 0; i < EventCount(n); i++)
            log.Events.Add(new InputEvent(i * 4 + 1) { Pointer = new Vector2(100 + i % 800, 300 + n % 1200), Held = i % 2 == 0, Pressed = i % 2 == 0, Released = i % 2 == 1 });
        RoundRecorder.Save(log);
        if (RoundRecorder.LastSaved is not { } saved || !saved.EndsWith("-" + n.ToString(CultureInfo.InvariantCulture) + InputLog.Extension, StringComparison.Ordinal))
            throw new IOException("the input log of round " + n + " was not saved");
    }

    public override IReadOnlyList<string> Leftovers(string dataFolder) => FilesIn(Path.Combine(dataFolder, "rounds"), "*.tmp");
}

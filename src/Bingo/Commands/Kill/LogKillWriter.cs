using System.Globalization;
using System.Text;
using Engine;

namespace Bingo.Commands.Kill;

/// <summary>
/// The debug log file: each run logs lines 1, 2, 3... of its own. The next start keeps that run's log as the previous
/// one, which must hold every line the run logged, whole and in order; only a last line cut by the kill may be missing.
/// </summary>
public sealed class LogKillWriter : KillWriter
{
    private const string Prefix = "KillTarget - log line ";

    public override string Name => "log";

    public override bool CountsPerRun => true;

    private static string Path0 => Path.Combine(Application.persistentDataPath, Debug.LogFileName);

    private static string Padding(int n) => new('-', 20 + n * 13 % 300);

    public override int Open(List<string> problems)
    {
        Debug.SetLogFile(Path0);
        var previous = Debug.PreviousLogPath(Path0);
        if (!File.Exists(previous)) return 0;
        var text = File.ReadAllText(previous, new UTF8Encoding(false, true));
        var lines = text.Split('\n');
        // the part after the last line feed is a line the kill cut short, or nothing
        var n = 0;
        for (var i = 0; i < lines.Length - 1; i++)
        {
            if (!lines[i].StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var rest = lines[i][Prefix.Length..];
            var space = rest.IndexOf(' ', StringComparison.Ordinal);
            if (space < 0 || !int.TryParse(rest.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var line) || line != n + 1 || rest[(space + 1)..] != Padding(line))
            {
                problems.Add("line " + (i + 1) + " of the previous log is not the run's line " + (n + 1) + ": " + lines[i][..Math.Min(60, lines[i].Length)]);
                return n;
            }
            n = line;
        }
        return n;
    }

    public override void Write(int n) => Debug.Log(Prefix + n.ToString(CultureInfo.InvariantCulture) + " " + Padding(n));

    public override IReadOnlyList<string> Leftovers(string dataFolder)
    {
        var log = Path.Combine(dataFolder, Debug.LogFileName);
        if (!File.Exists(log)) return [];
        var bytes = File.ReadAllBytes(log);
        return bytes.Length > 0 && bytes[^1] != '\n' ? [Debug.LogFileName + " ends in a cut line"] : [];
    }
}

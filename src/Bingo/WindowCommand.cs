using System.Globalization;
using Engine.RaylibHost;

namespace Bingo;

/// <summary>Opens the game window, optionally played by a bot and captured at given frames.</summary>
public static class WindowCommand
{
    public sealed record Options(string? ScreenshotPath, int Frames, ulong? Seed, int? Cards, string? Autoplay, string? Script, string? Shots, bool FixedStep, IReadOnlyList<string> Parameters, string? CaptureViews = null);

    public static int Run(Options o)
    {
        Product.Apply();
        RoundBot.Kind? bot = null;
        if (o.Autoplay != null)
        {
            if (!RoundBot.TryParse(o.Autoplay, out var kind)) { Console.Error.WriteLine("bingo: unknown bot '" + o.Autoplay + "'"); return 2; }
            bot = kind;
        }
        if (o.Cards is < 1 or > 3) { Console.Error.WriteLine("bingo: --cards must be 1, 2 or 3"); return 2; }
        if (!Commands.DealCommand.TryParseParameters(o.Parameters, out var table, out var error)) { Console.Error.WriteLine("bingo: " + error); return 2; }
        var extra = new List<int>();
        foreach (var part in (o.Shots ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
            {
                Console.Error.WriteLine("bingo: --shots takes frame numbers separated by commas");
                return 2;
            }
            extra.Add(f);
        }
        var options = new HostOptions
        {
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotFrames = Math.Max(1, o.Frames),
            ExtraScreenshotFrames = extra,
            FixedStep = o.FixedStep ? 1f / 60f : 0,
        };
        return RaylibHost.Run(options, () =>
        {
            GameBoot.Start(o.Seed, o.Cards, table);
            Autoplay.CaptureFolder = o.CaptureViews;
            if (bot is { } b || o.Script != null) Autoplay.Install(bot ?? RoundBot.Kind.Idle, o.Seed ?? 1, o.Script);
        });
    }
}

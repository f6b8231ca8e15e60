/*
 * Turns the window's command-line options into a running game. Configure adds the options to the
 * root command and sets an action that packs the parsed values into Options for Run. Run checks
 * them before any window opens, giving 2 with a message for the first bad one, then hands
 * RaylibHost.Run the host settings and a start-up callback. That callback wires services,
 * opponents and verifier, boots the game, and adds the watch, round limit, extra scene and bot
 * that were asked for. Once the host returns, the shared verifier is shut down and the host's exit
 * code is passed on.
 */
using System.CommandLine;
using System.Globalization;
using Engine.RaylibHost;

namespace Bingo;

/// <summary>Opens the game window, optionally played by a bot and captured at given frames.</summary>
public static class WindowCommand
{
    /// <summary>
    /// Configure fills the positional members by order, and several neighbours share the type
    /// string?, so swapping two of them still compiles but sends values to the wrong option. The
    /// init properties are set by name and do not carry that risk.
    /// </summary>
    public sealed record Options(string? ScreenshotPath, int Frames, ulong? Seed, int? Cards, string? Autoplay, string? Script, string? Shots, bool FixedStep, IReadOnlyList<string> Parameters, string? CaptureViews = null)
    {
        /// <summary>Quit once this many rounds have ended; null plays on until the window closes.</summary>
        public int? Rounds { get; init; }
        /// <summary>The content server's address; null uses the stored preference or the default.</summary>
        public string? ContentServer { get; init; }
        /// <summary>A scene to open after the start, for captures of the content screens.</summary>
        public string? OpenScene { get; init; }
        /// <summary>The window's size as WIDTHxHEIGHT; null fits a portrait window to the monitor.</summary>
        public string? Size { get; init; }
        /// <summary>Safe-area insets as LEFT,TOP,RIGHT,BOTTOM pixels; null for none.</summary>
        public string? SafeArea { get; init; }
        /// <summary>The tournament server's address; null uses the preference "TournamentServer", else the local platform.</summary>
        public string? TournamentServer { get; init; }
        /// <summary>An input log to watch once the menu is up; the seed, cards and parameters then name its match.</summary>
        public string? Watch { get; init; }
    }

    /// <summary>The window's options and action on the root command.</summary>
    public static void Configure(RootCommand root)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit." };
        // Run raises anything below 1 to 1, so --frames 0 captures after one frame instead of
        // being refused.
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 30 };
        var seedForWindow = new Option<ulong?>("--seed") { Description = "Play the first round with this match seed instead of a random one." };
        var cardsForWindow = new Option<int?>("--cards") { Description = "Cards in the first round: 1, 2 or 3." };
        var autoplay = new Option<string?>("--autoplay") { Description = "Let a bot play the window: perfect, casual, idle or monkey." };
        var script = new Option<string?>("--script") { Description = "Scripted input by frame, e.g. \"900=tap:Pause;1000=key:escape\"." };
        var shots = new Option<string?>("--shots") { Description = "More frames to capture before --frames, e.g. 300,900 (saved beside --screenshot)." };
        var captureViews = new Option<string?>("--capture-views") { Description = "With --autoplay: save a picture of every bonus view into this folder." };
        var windowParams = new Option<string[]>("--param") { Description = "A match parameter for the practice rounds, as key=value.", DefaultValueFactory = _ => [] };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance every frame by 1/60 s whatever the real time (repeatable captures)." };
        var rounds = new Option<int?>("--rounds") { Description = "Quit after this many rounds have ended (each round's input log is kept)." };
        var contentServer = new Option<string?>("--content-server") { Description = "The content server's address (default: the stored preference, else http://127.0.0.1:5080/)." };
        var openScene = new Option<string?>("--open-scene") { Hidden = true, Description = "Open this scene after the start (for captures of the content screens)." };
        var size = new Option<string?>("--size") { Description = "Open the window at this size, e.g. 1280x720 (default: portrait, fitted to the monitor)." };
        var safeArea = new Option<string?>("--safe-area") { Description = "Inset the window's safe area as a phone's notch would: LEFT,TOP,RIGHT,BOTTOM pixels, e.g. 0,90,0,40." };
        var tournamentServer = new Option<string?>("--tournament-server") { Description = "Play the platform's tournaments on this tournament server (default: the preference TournamentServer, else the local platform)." };
        var watch = new Option<string?>("--watch") { Description = "Watch a round's input log (.bingolog) in the window; --seed, --cards and --param name its match, else its own header does." };

        // The parser knows an option only once it is on the root command, so a new one has to be
        // listed here as well as read in the action below.
        foreach (var option in new Option[] { screenshot, frames, seedForWindow, cardsForWindow, autoplay, script, shots, fixedStep, windowParams, captureViews, rounds, contentServer, openScene, size, safeArea, tournamentServer, watch })
            root.Options.Add(option);
        root.SetAction(result => Run(new WindowCommand.Options(
            result.GetValue(screenshot), result.GetValue(frames), result.GetValue(seedForWindow), result.GetValue(cardsForWindow),
            result.GetValue(autoplay), result.GetValue(script), result.GetValue(shots), result.GetValue(fixedStep), result.GetValue(windowParams) ?? [], result.GetValue(captureViews))
        {
            Rounds = result.GetValue(rounds),
            ContentServer = result.GetValue(contentServer),
            OpenScene = result.GetValue(openScene),
            Size = result.GetValue(size),
            SafeArea = result.GetValue(safeArea),
            TournamentServer = result.GetValue(tournamentServer),
            Watch = result.GetValue(watch),
        }));
    }

    /// <summary>
    /// Gives 2 when an option is refused, otherwise the host's own exit code. The checks run in
    /// sequence and stop at the first problem, so only one is reported per start.
    /// </summary>
    public static int Run(Options o)
    {
        Product.Apply();
        // Stays null without --autoplay, which the start-up callback needs to tell "no bot" from a
        // bot that was named.
        RoundBot.Kind? bot = null;
        if (o.Autoplay != null)
        {
            if (!RoundBot.TryParse(o.Autoplay, out var kind)) { Console.Error.WriteLine("bingo: unknown bot '" + o.Autoplay + "' (use " + RoundBot.Names + ")"); return 2; }
            bot = kind;
        }
        // Only the verdict is used here; the text as typed goes on to ContentServices.Start.
        if (o.ContentServer != null && !Engine.ContentService.TryNormalise(o.ContentServer, out _)) { Console.Error.WriteLine("bingo: --content-server must be an http or https address"); return 2; }
        if (o.TournamentServer != null && ServerAddress(o.TournamentServer) == null) { Console.Error.WriteLine("bingo: --tournament-server takes an http or https address"); return 2; }
        // A null value matches neither bound, so leaving out --cards passes, and so does leaving
        // out --rounds below.
        if (o.Cards is < 1 or > 3) { Console.Error.WriteLine("bingo: --cards must be 1, 2 or 3"); return 2; }
        if (o.Rounds is < 1) { Console.Error.WriteLine("bingo: --rounds must be 1 or more"); return 2; }
        // The table serves two purposes: it names the match of a watched log, or it sets up the
        // first round when nothing is watched.
        if (!Commands.ParameterOptions.TryRead(o.Parameters, Console.Error, "bingo", out var table)) return 2;
        // Parsed here just for its error, while a message can still be printed and 2 returned;
        // Autoplay.Install is given the text again later. This runs without --script too, so a
        // null script has to parse.
        if (!Autoplay.TryParse(o.Script, out _, out var scriptError)) { Console.Error.WriteLine("bingo: --script " + scriptError); return 2; }
        if (o.ScreenshotPath != null && ScreenshotProblem(o.ScreenshotPath) is { } problem) { Console.Error.WriteLine("bingo: --screenshot " + problem); return 2; }
        // Both stay 0 without --size, and the host then picks the size itself.
        int width = 0, height = 0;
        if (o.Size != null && !WindowShape.TryParseSize(o.Size, out width, out height, out var sizeError)) { Console.Error.WriteLine("bingo: " + sizeError); return 2; }
        var insets = Engine.SafeInsets.None;
        if (o.SafeArea != null && !WindowShape.TryParseSafeArea(o.SafeArea, out insets, out var safeError)) { Console.Error.WriteLine("bingo: " + safeError); return 2; }
        // Needs both values parsed, and is skipped without --size because the window's sides are
        // not known yet. For 1280x720, insets 0,90,0,40 take 130 of the 360 pixels allowed in
        // height and pass; 0,200,0,200 take 400 and are refused.
        if (o.Size != null && !WindowShape.LeavesRoom(insets, width, height)) { Console.Error.WriteLine("bingo: --safe-area leaves less than half of the window"); return 2; }
        WatchedLog? watched = null;
        // Read prints its own reason when it gives null, so nothing is added here. Past this line,
        // watched is null only if --watch was not given.
        if (o.Watch != null && (watched = WatchedLog.Read(o.Watch, o.Seed, o.Cards, table, Console.Error)) == null) return 2;
        var extra = new List<int>();
        // A missing --shots becomes an empty text and yields no parts. Blank parts are dropped and
        // spaces trimmed, so "300, 900," gives 300 and 900.
        foreach (var part in (o.Shots ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
            {
                Console.Error.WriteLine("bingo: --shots takes frame numbers separated by commas");
                return 2;
            }
            extra.Add(f);
        }
        // A FixedStep of 0 stands for real time; with --fixed-step it is 1/60 s, about 0.0167.
        var options = new HostOptions
        {
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotFrames = Math.Max(1, o.Frames),
            ExtraScreenshotFrames = extra,
            FixedStep = o.FixedStep ? 1f / 60f : 0,
            Width = width,
            Height = height,
            SafeInsets = insets,
        };
        // Has to precede the host so that the profile covers its start-up; the callback asks for
        // it to stop at the first frame.
        Platform.StartupJitProfile.Start();
        var code = RaylibHost.Run(options, () =>
        {
            Platform.StartupJitProfile.StopAtFirstFrame();
            ContentServices.Start(o.ContentServer);
            // Opponents and verifier are set ahead of GameBoot.Start, so nothing the boot sets
            // going can find the session without them.
            Arena.ArenaSession.Opponents = new Platform.ChildProcessOpponents();
            Arena.ArenaSession.Verifier = Platform.WarmVerifier.Shared;
            // a watched log names its own match: the options do not make a first round of it
            if (watched != null) GameBoot.Start();
            else GameBoot.Start(o.Seed, o.Cards, table);
            UseTournamentServer(o.TournamentServer);
            // This only subscribes to scene loading; the watch begins when the main menu scene
            // reports itself loaded, so the subscription must exist before that happens.
            watched?.StartWhenTheMenuIsUp();
            if (o.Rounds is { } limit) QuitAfterRounds(limit);
            if (o.OpenScene != null) Engine.SceneManager.LoadScene(o.OpenScene);
            // Set before Install, so the folder is already known when the bot begins.
            Autoplay.CaptureFolder = o.CaptureViews;
            // A script needs a bot to run under, so --script alone installs the idle one. Without
            // --seed the bot gets seed 1, which keeps it repeatable even though the round's own
            // seed was left open.
            if (bot is { } b || o.Script != null) Autoplay.Install(bot ?? RoundBot.Kind.Idle, o.Seed ?? 1, o.Script);
        });
        // the replay workers end with the window
        Platform.WarmVerifier.EndSharedAsync().GetAwaiter().GetResult();
        // The code is held back until the workers have ended, so the process does not exit ahead
        // of them.
        return code;
    }

    /// <summary>An http or https address, or null.</summary>
    public static Uri? ServerAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var server) && server.Scheme is "http" or "https" ? server : null;

    /// <summary>The platform plays on the server the option or the preference names; a preference that is no address is told once and left alone.</summary>
    public static void UseTournamentServer(string? option)
    {
        // The option wins over the stored preference, and a blank result leaves the local platform
        // in place. Run has already refused an option that is no address, so a start from there
        // can reach the warning below only through the preference.
        var named = option ?? Engine.PlayerPrefs.GetString(Commands.TourCommand.ServerPreference, "");
        if (string.IsNullOrWhiteSpace(named)) return;
        if (ServerAddress(named) is not { } server)
        {
            Engine.Debug.LogWarning("WindowCommand - the preference " + Commands.TourCommand.ServerPreference + " is no http or https address; the local platform plays");
            return;
        }
        Arena.Remote.RemoteSession.Configure(server);
    }

    /// <summary>Why a path cannot take the screenshot, or null: it must name a file, not a folder.</summary>
    public static string? ScreenshotProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file name, such as shot.png";
        // Catches a folder that exists, however it is written; the separator test below catches
        // one that does not exist yet, such as "shots/", for which the message suggests
        // "shots/shot.png".
        if (Directory.Exists(path)) return path + " is a folder; give a file name in it, such as " + Path.Combine(path, "shot.png");
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
            return path + " names a folder; give a file name, such as " + Path.Combine(path, "shot.png");
        return null;
    }

    /// <summary>
    /// Expects a limit of 1 or more, which Run has checked. The handler stays subscribed until the
    /// process ends and keeps its count in the captured variable.
    /// </summary>
    private static void QuitAfterRounds(int limit)
    {
        var ended = 0;
        RoundRecorder.Finished += _ =>
        {
            // With a limit of 2 the first round brings the count to 1 and the second to 2, which
            // quits. Using >= means a round that still ends afterwards asks to quit again.
            if (++ended >= limit) Engine.Application.Quit();
        };
    }
}

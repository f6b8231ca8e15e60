/*
 * Plays matches as a player would, by pressing buttons from the main menu through the tournament
 * platform and back. Run checks the arguments and tries a tournament server first if one is named;
 * if that does not answer, or none is named, a Tour plays on the local platform. Tour.Play sets up
 * the host and the session, then loops: Act looks at the current scene and presses or lets the
 * round bot play, and the host steps once. Each settled match is printed once by Line, and the
 * loop ends back at the menu, or when steps or waiting time run out.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Arena;
using Bingo.Platform;
using Engine;
using Tavrin.Game.Utility;

namespace Bingo.Commands;

/// <summary>
/// `tour`: the whole path of a player, headless: from the main menu into the platform, N matches of a
/// tournament with a bot pressing the buttons and playing the rounds, then back to the menu. One line of
/// JSON per match, and a last line with the scene it ended on.
/// </summary>
public static class TourCommand
{
    /// <summary>
    /// Eight minutes of play at 60 steps a second, which makes 28,800 steps.
    /// </summary>
    private const int MaxFramesPerMatch = 60 * 60 * 8;
    /// <summary>
    /// Real time allowed for one unbroken wait for a match to settle, not for the whole tour: the
    /// loop restarts the clock at each step that is not waiting.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(5);

    /// <summary>The preference naming a tournament server, as --tournament-server does.</summary>
    public const string ServerPreference = "TournamentServer";

    /// <summary>
    /// Returns 0 when all matches were played, 1 when they were not and 2 for bad arguments; with a
    /// server that answers, the code comes from the remote tour.
    /// </summary>
    public static int Run(ulong seed, int matches, string bot, string tournamentId, TextWriter stdout, TextWriter stderr, bool verbose = false,
        string? tournamentServer = null, string? name = null, string? size = null)
    {
        Product.Apply();
        // The profile bot is turned away because it plays by a style, and this verb has no option
        // to give one.
        if (!RoundBot.TryParse(bot, out var kind) || kind == RoundBot.Kind.Profile)
        {
            stderr.WriteLine("tour: unknown bot '" + bot + "' (use perfect, casual or idle)");
            return 2;
        }
        if (matches is < 1 or > 100)
        {
            stderr.WriteLine("tour: --matches must be 1 to 100");
            return 2;
        }
        // The option wins over the stored preference, and an empty preference counts as none.
        tournamentServer ??= PlayerPrefs.GetString(ServerPreference) is { Length: > 0 } preferred ? preferred : null;
        if (tournamentServer != null)
        {
            // Null alone means that the server did not answer and leads on to the local platform.
            // Bad arguments and server errors come back as exit codes and end the command here.
            var remote = RunRemote(tournamentServer, matches, kind, tournamentId, name, size, stdout, stderr, verbose);
            if (remote != null) return remote.Value;
            // one notice, then the local platform as without a server
            stderr.WriteLine("tour: the tournament server " + tournamentServer + " does not answer; playing on the local platform");
        }
        else if (name != null || size != null)
        {
            stderr.WriteLine("tour: --name and --size go with --tournament-server");
            return 2;
        }
        // Checked for local play only, as the catalog is the local one; a server is given the id
        // as typed.
        if (TournamentCatalog.Standard.Find(tournamentId) == null)
        {
            stderr.WriteLine("tour: no tournament '" + tournamentId + "' (use " + string.Join(", ", TournamentCatalog.Standard.All.Select(t => t.Id)) + ")");
            return 2;
        }

        var quiet = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = verbose;
        try
        {
            try
            {
                return new Tour(seed, matches, kind, tournamentId, stdout).Play() ? 0 : 1;
            }
            finally
            {
                // The shared verifier outlives the Tour, so it is ended here even if the tour
                // throws. Run is synchronous and has to block on it.
                WarmVerifier.EndSharedAsync().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Debug.ConsoleEnabled = quiet;
        }
    }

    /// <summary>
    /// Gives an exit code, or null as passed on from PlayAsync. The console flag is put back on
    /// each way out once it has been changed.
    /// </summary>
    private static int? RunRemote(string address, int matches, RoundBot.Kind kind, string tournamentId, string? name, string? size, TextWriter stdout,
        TextWriter stderr, bool verbose)
    {
        // Being absolute is not enough, since a file or ftp address is absolute too; the scheme is
        // compared as well.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            stderr.WriteLine("tour: --tournament-server takes an http or https address");
            return 2;
        }
        // A server from the stored preference leads here as well, so --name is needed even when
        // --tournament-server was not typed.
        if (name == null)
        {
            stderr.WriteLine("tour: --tournament-server needs --name NAME (the player's name on that server)");
            return 2;
        }
        int width = 1080, height = 1920;
        if (size != null && !WindowShape.TryParseSize(size, out width, out height, out var sizeError))
        {
            stderr.WriteLine("tour: " + sizeError);
            return 2;
        }
        var quiet = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = verbose;
        try
        {
            return new RemoteTour(server, name, kind, tournamentId, width, height, stdout, stderr).PlayAsync(matches).GetAwaiter().GetResult();
        }
        catch (Arena.Remote.TournamentServerException e)
        {
            stderr.WriteLine("tour: " + e.Message);
            return 1;
        }
        finally
        {
            Debug.ConsoleEnabled = quiet;
        }
    }

    /// <summary>
    /// One tour, played once. Its fields carry over from frame to frame what Act cannot read off
    /// the screen.
    /// </summary>
    private sealed class Tour(ulong seed, int matches, RoundBot.Kind kind, string tournamentId, TextWriter stdout)
    {
        /// <summary>
        /// Set at the start of Play, before the loop calls Act and Press, which rely on it.
        /// </summary>
        private HeadlessHost host = null!;
        /// <summary>
        /// Lives only while the game scene is up. Act drops it on other scenes, so each round gets
        /// a new bot with that match's seed.
        /// </summary>
        private RoundBot? roundBot;
        private int played;
        /// <summary>
        /// Id of the match printed last. The results scene stays up for several frames, and this
        /// keeps a match from being counted in each of them.
        /// </summary>
        private long? reported;

        public bool Play()
        {
            using var h = new HeadlessHost(1f / 60f, dataRoot: Application.dataRootPath);
            host = h;
            var seeds = new SharedRandom(seed);
            ArenaSession.Reset();
            // Joins two draws of up to 31 bits into one seed of up to 62, the first as the high
            // half: draws of 1 and 5 give 2147483648 + 5 = 2147483653. The draws come from the
            // tour's seed, so the same seed gives the same row of matches.
            ArenaSession.NextSeed = () => ((ulong)seeds.Range(0, int.MaxValue) << 31) ^ (ulong)seeds.Range(0, int.MaxValue);
            ArenaSession.Opponents = new ChildProcessOpponents();
            ArenaSession.Verifier = WarmVerifier.Shared;
            GameBoot.Setup(withMusic: false);
            GameBoot.RegisterShell();
            SceneManager.LoadScene(MenuManager.SceneName);

            // One share more than there are matches leaves steps for the menus: three matches get
            // 4 * 28,800 = 115,200.
            var budget = MaxFramesPerMatch * (matches + 1);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Whichever limit is reached first ends the loop. Steps taken while waiting for a
            // match to settle count against the budget too.
            for (var frame = 0; frame < budget && waited.Elapsed < WaitLimit; frame++)
            {
                // Comes before the step, so that a press made now is handled in the step that
                // follows.
                if (Act()) break;
                // the opponents and the replay run in other processes, in real time: a settled-to-be match waits for them
                if (ArenaSession.Current is { RoundOver: true, Settled: false }) Thread.Sleep(2);
                else waited.Restart();
                host.Step();
            }
            var scene = SceneManager.GetActiveScene().name;
            // Printed also when a limit ended the tour, so the last line shows where it got stuck.
            // The scene name was read before the session is reset.
            stdout.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["scene"] = scene, ["matches"] = played }));
            ArenaSession.Reset();
            return played == matches;
        }

        /// <summary>Looks at the screen and presses what a player would; true once the tour is over.</summary>
        private bool Act()
        {
            var scene = SceneManager.GetActiveScene().name;
            if (scene == GameController.GameScene)
            {
                // The tour's own seed stands in if the session has no current match.
                roundBot ??= new RoundBot(host, kind, ArenaSession.Current?.Match.Seed ?? seed);
                roundBot.BeforeFrame();
                return false;
            }
            roundBot = null;
            // The lobby's button is found by name, with the tournament's id as its ending, as in
            // "Enter_quick-fire". The press is repeated each frame until the scene changes.
            if (scene == ArenaSession.LobbyScene) Press("Enter_" + tournamentId);
            else if (scene == ArenaSession.ResultsScene)
            {
                var match = ArenaSession.Current;
                // Nothing is pressed before the match is settled, so the tour does not leave a
                // result that is still being worked out.
                if (match is not { Settled: true }) return false;
                if (reported != match.Id)
                {
                    reported = match.Id;
                    played++;
                    stdout.WriteLine(Line(match));
                }
                // the buttons show once the results are in; pressed until the next screen comes
                Press(played < matches ? "PlayAgain" : "Leave");
            }
            else if (scene == MenuManager.SceneName)
            {
                // The menu is both start and end. At first no match is played and Play is pressed;
                // after the last match the same scene ends the tour.
                if (played >= matches) return true;
                Press(MenuManager.PlayButton);
            }
            return false;
        }

        /// <summary>
        /// Taps the first active object of that name which carries a behaviour. If there is none
        /// yet, nothing happens and the next frame tries again.
        /// </summary>
        private void Press(string name)
        {
            var target = World.AllBehaviours().Select(b => b.gameObject).FirstOrDefault(g => g.name == name && g.activeInHierarchy);
            if (target != null) host.Tap(target);
        }

        /// <summary>
        /// Writes a settled match as one line of JSON. It needs the match's record, so Act calls it
        /// only after the Settled check. Values that may be missing are written as null, which
        /// keeps the keys the same on every line.
        /// </summary>
        private static string Line(ActiveMatch match)
        {
            var record = match.Record!;
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteNumber("match_id", record.Id);
                w.WriteString("tournament", record.TournamentId);
                w.WriteNumber("seed", record.Seed);
                w.WriteStartObject("params");
                // Sorted by key, so that equal parameters give equal text whatever order the
                // record holds them in.
                foreach (var (key, value) in record.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
                w.WriteEndObject();
                w.WriteNumber("card_count", record.CardCount);
                // another copy of the program on the same folder must never have closed it
                w.WriteString("state", record.State.Code());
                // The score as the game holds it now; reported_final next to it is what the
                // platform was told. With both in the line a difference between them can be seen.
                w.WriteNumber("final_score", GameScoreUtility.Score);
                if (match.Tally.FinalScore is { } final) w.WriteNumber("reported_final", final);
                else w.WriteNull("reported_final");
                w.WriteNumber("live_reports", match.Tally.LiveReports);
                if (match.Tally.LastLiveScore is { } last) w.WriteNumber("last_live", last);
                else w.WriteNull("last_live");
                w.WriteBoolean("verified", record.Verified);
                w.WriteStartArray("standings");
                foreach (var s in record.Standings)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    w.WriteNumber("score", s.Score);
                    w.WriteBoolean("you", s.IsYou);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (record.Rank is { } rank) w.WriteNumber("rank", rank);
                else w.WriteNull("rank");
                w.WriteNumber("wallet_before", record.WalletBefore.Value);
                // Null when the record has no closing balance, so a reader can tell that apart
                // from a wallet of zero.
                if (record.WalletAfter is { } after) w.WriteNumber("wallet_after", after.Value);
                else w.WriteNull("wallet_after");
                w.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(stream.ToArray());
        }
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var seed = new Option<ulong>("--seed") { Description = "Seeds the platform's match seeds and the bot.", Required = true };
        var matches = new Option<int>("--matches") { Description = "Matches to play before leaving the platform.", DefaultValueFactory = _ => 1 };
        var bot = new Option<string>("--bot") { Description = "perfect, casual or idle.", DefaultValueFactory = _ => "perfect" };
        var tournament = new Option<string>("--tournament") { Description = "The tournament to enter (its id, e.g. quick-fire).", DefaultValueFactory = _ => TournamentCatalog.PracticeId };
        var server = new Option<string?>("--tournament-server") { Description = "Play on this tournament server (its address) instead of the local platform." };
        var name = new Option<string?>("--name") { Description = "The player's name on the tournament server (asked once; the token is kept)." };
        var size = new Option<string?>("--size") { Description = "The screen the server's rounds are laid out on, WIDTHxHEIGHT." };
        var tour = new Command("tour", "Play matches headless from the main menu through the tournament platform and back, printing one line of JSON per match.")
        {
            seed, matches, bot, tournament, server, name, size,
        };
        // There is no option for the console output here: it follows Debug.Verbose.
        tour.SetAction(result => Run(result.GetValue(seed), result.GetValue(matches), result.GetValue(bot)!, result.GetValue(tournament)!,
            Console.Out, Console.Error, Debug.Verbose, result.GetValue(server), result.GetValue(name), result.GetValue(size)));
        return tour;
    }
}

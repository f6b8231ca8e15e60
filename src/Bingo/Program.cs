using System.CommandLine;
using Bingo.Commands;

namespace Bingo;

public static class Program
{
    /// <summary>Shows the debug log on standard error while a verb runs; without it a verb prints only its output and its errors.</summary>
    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Show the game's debug log on standard error.", Recursive = true };

    public static int Main(string[] args)
    {
        Product.Apply();
        Platform.ParentWatch.WatchIfChild();
        // the platform starts its verifier's workers with this verb alone: going past the command line keeps every
        // other verb, and what its types pull in, out of a process that lives for thousands of replays
        if (args is [ReplayWorkerCommand.VerbName]) return Run(() => ReplayWorkerCommand.Run(Console.In, Console.Out), verbose: false, window: false);
        return RunCommandLine(args);
    }

    private static int RunCommandLine(string[] args)
    {
        // the window's own options parse without every verb's set-up; anything else (a verb, help, an error) takes the whole command line
        var window = BuildWindowCommandLine();
        var windowParse = window.Parse(args);
        if (windowParse.Errors.Count == 0 && ReferenceEquals(windowParse.Action, window.Action))
            return Run(() => windowParse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }), windowParse.GetValue(Verbose), window: true);
        var root = BuildCommandLine();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            var prefix = ReferenceEquals(parse.CommandResult.Command, root) ? "bingo" : parse.CommandResult.Command.Name;
            Console.Error.WriteLine(prefix + ": " + CommandLineErrors.Describe(parse.Errors[0]));
            Console.Error.WriteLine(CommandLineErrors.Hint(parse, root));
            return 2;
        }
        return Run(() => parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }),
            parse.GetValue(Verbose), window: ReferenceEquals(parse.CommandResult.Command, root));
    }

    private static int Run(Func<int> verb, bool verbose, bool window)
    {
        Engine.Debug.Verbose = verbose;
        // the window, like every verb, keeps its debug lines in the log file unless asked; the window still shows its errors
        Engine.Debug.ConsoleEnabled = verbose;
        Engine.Debug.ErrorsToConsole = window;
        try
        {
            return verb();
        }
        catch (Exception e) when (!verbose)
        {
            // the whole exception is in the log file where there is one; here it is one line
            Engine.Debug.ConsoleEnabled = false;
            Engine.Debug.ErrorsToConsole = false;
            Engine.Debug.LogException(e);
            Console.Error.WriteLine("bingo: stopped by an unexpected fault: " + e.Message + " (--verbose shows where)");
            return 1;
        }
    }

    public static RootCommand BuildCommandLine()
    {
        var root = BuildWindowCommandLine();
        Command[] verbs = [DealCommand.Verb(), JsonCommand.Verb(), SimulateCommand.Verb(), ReplayCommand.Verb(), ReplayWorkerCommand.Verb(), VerifyBenchCommand.Verb(), BenchCommand.Verb(), HistoryCommand.Verb(), TourCommand.Verb(),
            ServeCommand.Verb(), TournamentServerCommand.Verb(), Commands.LoadTest.LoadTestCommand.Verb(), Commands.LoadTest.FaultTestCommand.Verb(), Commands.LoadTest.RecordWorkerCommand.Verb(), ContentCommand.Verb(), SoakCommand.Verb(), BalanceCommand.Verb(), FuzzCommand.Verb(), Commands.Kill.KillTestCommand.Verb(), Commands.Rounds.RoundWorker.Verb(), .. Commands.Kill.KillTargetCommand.Verbs()];
        foreach (var verb in verbs) root.Subcommands.Add(verb);
        return root;
    }

    /// <summary>The root command with the window's options alone.</summary>
    private static RootCommand BuildWindowCommandLine()
    {
        var root = new RootCommand("Tavrin Bingo: a skill-based, timed bingo game. With no verb it opens the game window.");
        WindowCommand.Configure(root);
        root.Options.Add(Verbose);
        return root;
    }
}

using System.CommandLine;
using Bingo.Commands;

namespace Bingo;

public static class Program
{
    public static int Main(string[] args)
    {
        Product.Apply();
        return BuildCommandLine().Parse(args).Invoke();
    }

    public static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("Tavrin Bingo: a skill-based, timed bingo game. With no verb it opens the game window.");
        WindowCommand.Configure(root);
        Command[] verbs = [DealCommand.Verb(), JsonCommand.Verb(), SimulateCommand.Verb(), ReplayCommand.Verb(), BenchCommand.Verb(), HistoryCommand.Verb(), TourCommand.Verb(), ServeCommand.Verb(), ContentCommand.Verb()];
        foreach (var verb in verbs) root.Subcommands.Add(verb);
        return root;
    }
}

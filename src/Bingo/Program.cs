using System.CommandLine;
using Bingo.Commands;

namespace Bingo;

public static class Program
{
    public static int Main(string[] args) => BuildCommandLine().Parse(args).Invoke();

    public static RootCommand BuildCommandLine()
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 30 };
        var seedForWindow = new Option<ulong?>("--seed") { Description = "Play the first round with this match seed instead of a random one." };
        var cardsForWindow = new Option<int?>("--cards") { Description = "Cards in the first round: 1, 2 or 3." };

        var root = new RootCommand("Tavrin Bingo: a skill-based, timed bingo game. With no verb it opens the game window.")
        {
            screenshot, frames, seedForWindow, cardsForWindow, DealVerb(), JsonVerb(), SimulateVerb(), BenchVerb(),
        };
        root.SetAction(result => WindowCommand.Run(result.GetValue(screenshot), result.GetValue(frames), result.GetValue(seedForWindow), result.GetValue(cardsForWindow)));
        return root;
    }

    private static Command DealVerb()
    {
        var seed = new Option<ulong>("--seed") { Description = "The match's shared random seed.", Required = true };
        var parameters = new Option<string[]>("--param") { Description = "A match parameter as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var deal = new Command("deal", "Set up a round for a seed and print its cards, balls and bonuses as one line of JSON.") { seed, parameters };
        deal.SetAction(result => DealCommand.Run(result.GetValue(seed), result.GetValue(parameters) ?? [], Console.Out, Console.Error));
        return deal;
    }

    private static Command SimulateVerb()
    {
        var seed = new Option<ulong>("--seed") { Description = "The match's shared random seed.", Required = true };
        var cards = new Option<int?>("--cards") { Description = "Cards to play: 1, 2 or 3." };
        var parameters = new Option<string[]>("--param") { Description = "A match parameter as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var bot = new Option<string>("--bot") { Description = "perfect, casual or idle.", DefaultValueFactory = _ => "perfect" };
        var simulate = new Command("simulate", "Play one whole round headless with a bot and print the outcome as one line of JSON.") { seed, cards, parameters, bot };
        simulate.SetAction(result => SimulateCommand.Run(result.GetValue(seed), result.GetValue(cards), result.GetValue(parameters) ?? [], result.GetValue(bot)!, Console.Out, Console.Error));
        return simulate;
    }

    private static Command BenchVerb()
    {
        var rounds = new Option<int>("--rounds") { Description = "Rounds to time.", DefaultValueFactory = _ => 5 };
        var bench = new Command("bench", "Time simulated rounds and measure the bytes allocated per frame of play.") { rounds };
        bench.SetAction(result => BenchCommand.Run(result.GetValue(rounds), Console.Out));
        return bench;
    }

    private static Command JsonVerb()
    {
        var file = new Argument<string>("FILE") { Description = "The JSON file to read." };
        var json = new Command("json", "Read a JSON file with the game's reader and print it back compactly.") { file };
        json.SetAction(result => JsonCommand.Run(result.GetValue(file)!, Console.Out, Console.Error));
        return json;
    }
}

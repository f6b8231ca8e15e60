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
        var seedForWindow = new Option<ulong?>("--seed") { Description = "Deal the shown card from this seed instead of a random one." };

        var root = new RootCommand("Tavrin Bingo: a skill-based, timed bingo game. With no verb it opens the game window.")
        {
            screenshot, frames, seedForWindow, DealVerb(), JsonVerb(),
        };
        root.SetAction(result => WindowCommand.Run(result.GetValue(screenshot), result.GetValue(frames), result.GetValue(seedForWindow)));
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

    private static Command JsonVerb()
    {
        var file = new Argument<string>("FILE") { Description = "The JSON file to read." };
        var json = new Command("json", "Read a JSON file with the game's reader and print it back compactly.") { file };
        json.SetAction(result => JsonCommand.Run(result.GetValue(file)!, Console.Out, Console.Error));
        return json;
    }
}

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
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 30 };
        var seedForWindow = new Option<ulong?>("--seed") { Description = "Play the first round with this match seed instead of a random one." };
        var cardsForWindow = new Option<int?>("--cards") { Description = "Cards in the first round: 1, 2 or 3." };
        var autoplay = new Option<string?>("--autoplay") { Description = "Let a bot play the window: perfect, casual or idle." };
        var script = new Option<string?>("--script") { Description = "Scripted input by frame, e.g. \"900=tap:Pause;1000=key:escape\"." };
        var shots = new Option<string?>("--shots") { Description = "More frames to capture before --frames, e.g. 300,900 (saved beside --screenshot)." };
        var captureViews = new Option<string?>("--capture-views") { Description = "With --autoplay: save a picture of every bonus view into this folder." };
        var windowParams = new Option<string[]>("--param") { Description = "A match parameter for the practice rounds, as key=value.", DefaultValueFactory = _ => [] };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance every frame by 1/60 s whatever the real time (repeatable captures)." };

        var root = new RootCommand("Tavrin Bingo: a skill-based, timed bingo game. With no verb it opens the game window.")
        {
            screenshot, frames, seedForWindow, cardsForWindow, autoplay, script, shots, fixedStep, windowParams, captureViews, DealVerb(), JsonVerb(), SimulateVerb(), BenchVerb(),
        };
        root.SetAction(result => WindowCommand.Run(new WindowCommand.Options(
            result.GetValue(screenshot), result.GetValue(frames), result.GetValue(seedForWindow), result.GetValue(cardsForWindow),
            result.GetValue(autoplay), result.GetValue(script), result.GetValue(shots), result.GetValue(fixedStep), result.GetValue(windowParams) ?? [], result.GetValue(captureViews))));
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

using System.Text.Json;
using Bingo.Commands;

namespace Bingo.Tests;

public sealed class SimulateCommandTests
{
    private static (int code, string stdout, string stderr) Run(ulong seed, string bot, int? cards = null, params string[] parameters)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SimulateCommand.Run(seed, cards, parameters, bot, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement;

    private static string WithoutWallTime(string line)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        doc.Remove("elapsed_ms");
        return JsonSerializer.Serialize(doc);
    }

    [Theory]
    [InlineData("perfect", 1)]
    [InlineData("casual", 2)]
    public void SameSeedAndBot_GiveTheSameRound(string bot, int cards)
    {
        var first = Run(21, bot, cards);
        var second = Run(21, bot, cards);
        Assert.Equal(0, first.code);
        Assert.Equal(WithoutWallTime(first.stdout), WithoutWallTime(second.stdout));
        var json = Json(first.stdout);
        Assert.Equal(cards, json.GetProperty("cards").GetInt32());
        var sum = json.GetProperty("scores").EnumerateObject().Sum(p => p.Value.GetInt32());
        Assert.Equal(Math.Max(0, sum), json.GetProperty("final_score").GetInt32());
    }

    [Fact]
    public void IdleBot_ScoresNothing_AndPaysForEveryDrawnNumberOfItsCard()
    {
        var json = Json(Run(4, "idle").stdout);
        Assert.Equal(0, json.GetProperty("final_score").GetInt32());
        Assert.Equal(35, json.GetProperty("balls_drawn").GetInt32());
        var missed = json.GetProperty("scores").GetProperty("missed").GetInt32();
        Assert.True(missed < 0 && missed % 10 == 0);
        Assert.Empty(json.GetProperty("items_used").EnumerateObject());
    }

    [Fact]
    public void PerfectBot_UsesEveryKindOfItemOverAHandfulOfSeeds_NeverMoreThanItReceived()
    {
        var used = new HashSet<string>();
        var picked = 0;
        for (ulong seed = 1; seed <= 6; seed++)
        {
            var json = Json(Run(seed, "perfect").stdout);
            var received = json.GetProperty("items_received");
            foreach (var item in json.GetProperty("items_used").EnumerateObject())
            {
                used.Add(item.Name);
                // an item used from the tube was received into it first; chest picks are counted on their own
                Assert.True(received.TryGetProperty(item.Name, out var got) && item.Value.GetInt32() <= got.GetInt32(),
                    $"seed {seed}: {item.Value} {item.Name} used, {(received.TryGetProperty(item.Name, out var r) ? r.GetInt32() : 0)} received");
            }
            foreach (var item in json.GetProperty("items_picked_in_chest").EnumerateObject()) picked += item.Value.GetInt32();
            // the perfect bot never pays for a wrong daub or a false claim
            Assert.Equal(0, json.GetProperty("scores").GetProperty("penalty").GetInt32());
        }
        string[] expected = ["Car", "Fox", "Hammer", "Time", "DoubleScore", "TwoChoice", "Anchor", "Prophecy", "Chest", "Flash", "FortuneWheel"];
        Assert.Empty(expected.Except(used));
        Assert.True(picked > 0, "no item was picked in a chest over these seeds");
    }

    [Theory]
    [InlineData("lazy", null, "unknown bot")]
    [InlineData("perfect", 4, "--cards")]
    public void BadArguments_GiveAClearErrorAndExitCode(string bot, int? cards, string message)
    {
        var (code, stdout, stderr) = Run(1, bot, cards);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains(message, stderr);
    }
}

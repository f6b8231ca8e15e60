using Bingo.Commands;
using Engine;

namespace Bingo.Tests;

/// <summary>Every entry point names the program's data folder and its variable before it starts work.</summary>
public sealed class ProductTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "product-test-" + Guid.NewGuid().ToString("N") + ".json");

    public ProductTests()
    {
        File.WriteAllText(file, "{\"a\":1}");
        Application.productName = "Other";
        Application.dataFolderVariable = null;
    }

    public void Dispose()
    {
        File.Delete(file);
        Product.Apply();
    }

    [Theory]
    [InlineData("main")]
    [InlineData("window")]
    [InlineData("deal")]
    [InlineData("simulate")]
    [InlineData("json")]
    public void EachEntryPointAppliesTheProductBeforeItsWork(string entry)
    {
        var quiet = TextWriter.Null;
        // arguments that stop each entry at its first check: nothing is played or drawn
        _ = entry switch
        {
            "main" => Program.Main(["json", file]),
            "window" => WindowCommand.Run(new WindowCommand.Options(null, 1, null, 9, null, null, null, false, [])),
            "deal" => DealCommand.Run(1, ["=bad"], quiet, quiet),
            "simulate" => SimulateCommand.Run(1, null, [], "nobody", quiet, quiet),
            _ => JsonCommand.Run(file, quiet, quiet),
        };

        Assert.Equal(("TavrinBingo", "BINGO_DATA_DIR"), (Application.productName, Application.dataFolderVariable));
    }
}

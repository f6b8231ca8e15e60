/*
 * Checks the order in which Application picks its data root: an explicit SetDataRoot first, then
 * the environment variable named in dataFolderVariable, then a folder with the product's name
 * under local application data. These settings are static, so the fields keep the old name and
 * variable, the constructor starts without an explicit root, and Dispose puts the saved values
 * back.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Where the data folder goes: named by the program, movable by the variable the program names.</summary>
public sealed class ApplicationTests : IDisposable
{
    private readonly string savedName = Application.productName;
    private readonly string? savedVariable = Application.dataFolderVariable;
    /// <summary>
    /// A fresh name per test instance keeps clear of variables that are really set.
    /// </summary>
    private readonly string variable = "ENGINE_TEST_DATA_" + Guid.NewGuid().ToString("N");
    private readonly string elsewhere = Path.Combine(Path.GetTempPath(), "app-test-" + Guid.NewGuid().ToString("N"));

    public ApplicationTests() => Application.SetDataRoot(null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(variable, null);
        Application.productName = savedName;
        Application.dataFolderVariable = savedVariable;
        Application.SetDataRoot(null);
    }

    private static string LocalData(string name) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), name);

    [Fact]
    public void TheFolderCarriesTheProgramsName()
    {
        Application.productName = "SomeProgram";
        Assert.Equal(LocalData("SomeProgram"), Application.dataRootPath);

        // An empty name falls back to Game, so the path does not end at the shared parent folder.
        Application.productName = "";
        Assert.Equal(LocalData("Game"), Application.dataRootPath);
    }

    [Fact]
    public void TheVariableTheProgramNamesMovesTheFolder()
    {
        Application.productName = "SomeProgram";
        Environment.SetEnvironmentVariable(variable, elsewhere);
        // The variable is set but not yet named to Application, so it has no effect.
        Assert.Equal(LocalData("SomeProgram"), Application.dataRootPath);

        Application.dataFolderVariable = variable;
        Assert.Equal(elsewhere, Application.dataRootPath);

        Application.SetDataRoot(elsewhere + "-explicit");
        Assert.Equal(elsewhere + "-explicit", Application.dataRootPath);
    }

    [Fact]
    public void TheEngineReadsNoVariableOfItsOwn()
    {
        Application.dataFolderVariable = null;
        // The old value goes back even if the assertion fails, since whoever runs the tests may
        // have the variable set.
        var before = Environment.GetEnvironmentVariable("BINGO_DATA_DIR");
        Environment.SetEnvironmentVariable("BINGO_DATA_DIR", elsewhere);
        try { Assert.Equal(LocalData(Application.productName), Application.dataRootPath); }
        finally { Environment.SetEnvironmentVariable("BINGO_DATA_DIR", before); }
    }
}

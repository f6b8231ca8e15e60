using Engine;

namespace Bingo;

/// <summary>What the program calls itself: its data folder and the environment variable that moves that folder.</summary>
public static class Product
{
    public const string Name = "TavrinBingo";
    public const string DataFolderVariable = "BINGO_DATA_DIR";

    /// <summary>Tells the engine; every entry point calls this before anything touches the data folder.</summary>
    public static void Apply()
    {
        if (Application.productName == Name && Application.dataFolderVariable == DataFolderVariable) return;
        Application.productName = Name;
        Application.dataFolderVariable = DataFolderVariable;
    }
}

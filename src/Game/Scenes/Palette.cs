using Engine;

/// <summary>The colours every look shares: the five column colours of balls, letters and headers.</summary>
public static class Palette
{
    public static readonly Color[] Columns =
    [
        Color.FromHex("#1E88E5"), // B
        Color.FromHex("#E53935"), // I
        Color.FromHex("#8E24AA"), // N
        Color.FromHex("#43A047"), // G
        Color.FromHex("#FB8C00"), // O
    ];

    public const string Letters = "BINGO";

    public static Color Column(int number) => Columns[Math.Clamp((number - 1) / 15, 0, 4)];
    public static char Letter(int number) => Letters[Math.Clamp((number - 1) / 15, 0, 4)];

    public static readonly Color Ink = Color.FromHex("#2B2340");
    public static readonly Color CellFace = Color.FromHex("#FFF8EC");
    public static readonly Color CardBody = Color.FromHex("#FFFFFF");
    public static readonly Color Shadow = new(0, 0, 0, 0.28f);
}

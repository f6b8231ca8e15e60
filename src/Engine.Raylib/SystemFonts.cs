namespace Engine.RaylibHost;

/// <summary>The machine's sans-serif fonts as engine fonts, looked up once; the built-in font where fontconfig finds none.</summary>
public static class SystemFonts
{
    private static Font? bold;
    private static Font? regular;

    public static Font Bold => bold ??= Font.FromFile("Sans Bold", Fonts.FindSystemFont(bold: true), bold: true);
    public static Font Regular => regular ??= Font.FromFile("Sans", Fonts.FindSystemFont(bold: false));
}

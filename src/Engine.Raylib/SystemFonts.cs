namespace Engine.RaylibHost;

/// <summary>The machine's sans-serif fonts as engine fonts, looked up once; the built-in font where fontconfig finds none.</summary>
public static class SystemFonts
{
    private static Font? bold;
    private static Font? regular;
    private static Task<string?>? boldFile;
    private static Task<string?>? regularFile;

    /// <summary>Starts both lookups, each a fontconfig process, so that they run while the window opens.</summary>
    public static void LookUpAhead()
    {
        boldFile ??= Task.Run(() => Fonts.FindSystemFont(bold: true));
        regularFile ??= Task.Run(() => Fonts.FindSystemFont(bold: false));
    }

    public static Font Bold => bold ??= Font.FromFile("Sans Bold", boldFile != null ? boldFile.Result : Fonts.FindSystemFont(bold: true), bold: true);
    public static Font Regular => regular ??= Font.FromFile("Sans", regularFile != null ? regularFile.Result : Fonts.FindSystemFont(bold: false));
}

/*
 * Turns a private table of colour looks into theme objects on demand. Register hands the resource
 * system one factory for the manager and one per look, so a theme's colours are parsed and its
 * backdrop picture made when its factory runs, not at registration. A look's position in the table
 * is its theme number, and the names, the manager's list and the arrays returned to callers all
 * follow that order. Tints reads the table directly and needs no registration, while Backdrops
 * loads the themes by the paths Register uses and so relies on it having run.
 */
using Engine;
using Tavrin.Theme;

/// <summary>
/// The theme assets, authored by code: the manager at "UITheme/UIThemeManager" and the looks
/// "UITheme/Theme0" to "UITheme/Theme4". Every look defines the same ids, so any element can bind any id.
/// </summary>
public static class ThemeAssets
{
    /// <summary>
    /// The id under which Make stores a theme's picture and Backdrops asks for it; both go through
    /// this constant, so they can't drift apart. It is a sprite id, separate from the colour ids
    /// "background_top" and "background_bottom".
    /// </summary>
    public const string BackgroundSprite = "background";

    /// <summary>Every colour id each theme defines.</summary>
    public static readonly IReadOnlyList<string> ColorIds =
    [
        "time_color", "time_end_color",
        "background_top", "background_bottom",
        "card_body", "card_shadow",
        "cell_face", "cell_number", "cell_marked", "cell_marked_number", "cell_scored", "cell_scored_number",
        "header_text", "panel", "panel_title", "button", "button_text",
        "score_text", "notice_text", "notice_back", "notice_warning_text", "notice_warning_back", "tube_back", "meter_fill",
        "page_selected", "page_selected_text", "page_other", "page_other_text",
        "accent",
    ];

    /// <summary>
    /// Follows the table, so adding a look raises it with no other number to change.
    /// </summary>
    public static int ThemeCount => Looks.Length;

    /// <summary>
    /// Builds the name from the zero-based table index, so 0 gives "Theme0". The number isn't
    /// checked against ThemeCount: 5 gives "Theme5", a name Register doesn't register while the
    /// table holds five looks.
    /// </summary>
    public static string ThemeName(int number) => "Theme" + number;

    /// <summary>One colour of every theme, in theme-number order, lightened towards white: authored lists for the theme-number components.</summary>
    public static Color[] Tints(string colorId, float towardsWhite = 0)
    {
        var colors = new Color[Looks.Length];
        for (var i = 0; i < Looks.Length; i++)
        {
            // The search takes the first entry with the id. If a look has none, the default tuple
            // comes back with a null hex, which is why the next line replaces null before parsing.
            var hex = Looks[i].Colors.FirstOrDefault(c => c.id == colorId).hex;
            // Text that doesn't parse counts as white, so every theme still gets an entry and the
            // array index stays the theme number. The blend then moves each channel by the given
            // share: 0 keeps the authored colour, 1 gives white, and 0.5 takes a channel of 0 to
            // 0.5.
            colors[i] = Color.Lerp(Color.TryParseHex(hex ?? "", out var c) ? c : Color.white, Color.white, towardsWhite);
        }
        return colors;
    }

    /// <summary>Every theme's backdrop picture, in theme-number order.</summary>
    public static Sprite?[] Backdrops()
    {
        // Entries may be null: a theme that doesn't load leaves a gap at its own number and
        // doesn't shift the later ones.
        var sprites = new Sprite?[Looks.Length];
        for (var i = 0; i < Looks.Length; i++)
            sprites[i] = Resources.Load<UITheme>(UIThemeManager.ThemeFolder + ThemeName(i))?.GetSprite(BackgroundSprite);
        return sprites;
    }

    /// <summary>
    /// Links the manager and looks to their resource paths. The manager's path stands alone, while
    /// a look's path is the theme folder followed by its name, the same text Backdrops builds when
    /// it loads one.
    /// </summary>
    public static void Register()
    {
        Resources.Register(UIThemeManager.ResourcePath, MakeManager);
        for (var i = 0; i < Looks.Length; i++)
        {
            // These copies are made inside the loop body so that each factory keeps its own look
            // and name. A lambda that captured the loop variable itself would share it with the
            // others and, run after the loop, would index one past the table's end.
            var (look, name) = (Looks[i], ThemeName(i));
            Resources.Register(UIThemeManager.ThemeFolder + name, () => Make(name, look));
        }
    }

    /// <summary>
    /// Lists the bare theme names, without the folder, in table order, so an entry's position in
    /// themeIds equals its theme number.
    /// </summary>
    private static UIThemeManager MakeManager()
    {
        var manager = new UIThemeManager { name = "UIThemeManager", themeIds = new() };
        for (var i = 0; i < Looks.Length; i++) manager.themeIds.Add(ThemeName(i));
        return manager;
    }

    /// <summary>
    /// Builds one theme from its table row. The name is the resource name, such as "Theme2"; the
    /// look's title, such as "Ocean night", appears only in the log message.
    /// </summary>
    private static UITheme Make(string name, Look look)
    {
        var theme = new UITheme { name = name };
        foreach (var (id, hex) in look.Colors)
        {
            // A colour that fails to parse is logged but not skipped: the entry is still added
            // below with the value the parser left, so the id stays present in the theme.
            if (!Color.TryParseHex(hex, out var color))
                Debug.Log("ThemeAssets.Make() - " + name + " (" + look.Title + "): bad colour " + hex + " for " + id + "; white instead");
            theme.themeColors.Add(new UIThemeColor(id, color));
        }
        // Must come after the loop, because the gradient's two ends are read back from the theme's
        // own colours. Changing a look's "background_top" or "background_bottom" therefore changes
        // its picture too.
        var backdrop = ThemePictures.Backdrop(theme.GetColor("background_bottom"), theme.GetColor("background_top"), look.Backdrop);
        theme.themeSprites.Add(new UIThemeSprite(BackgroundSprite, backdrop));
        return theme;
    }

    /// <summary>
    /// One row of the table. Colors holds hex text that is parsed each time it is used, whereas the
    /// colours inside Backdrop are parsed once, when the table is initialised.
    /// </summary>
    private sealed record Look(string Title, (string id, string hex)[] Colors, BackdropStyle Backdrop);

    /// <summary>
    /// Order matters here: moving or inserting a row renumbers the themes after it, and with them
    /// their resource names and the arrays from Tints and Backdrops. Nothing checks the rows
    /// against ColorIds, so a new id has to be added to that list and to each look by hand.
    /// </summary>
    private static readonly Look[] Looks =
    [
        // Theme0 "Tropical": a teal and aqua sky, sand-coloured cards, sunny yellow accents
        new("Tropical",
        [
            ("time_color", "#FFE45C"), ("time_end_color", "#FF5A36"),
            ("background_top", "#0088B8"), ("background_bottom", "#12A0A6"),
            ("card_body", "#FFF4DA"), ("card_shadow", "#00344D55"),
            ("cell_face", "#FFFFFF"), ("cell_number", "#173A52"),
            ("cell_marked", "#F25440"), ("cell_marked_number", "#FFFFFF"),
            ("cell_scored", "#FFD23F"), ("cell_scored_number", "#4A2C00"),
            ("header_text", "#FFFFFF"), ("panel", "#FFF8E8"), ("panel_title", "#007CA8"),
            ("button", "#FFC629"), ("button_text", "#4A2C00"),
            ("score_text", "#FFFFFF"), ("notice_text", "#FFFFFF"), ("notice_back", "#0A3A57FA"),
            ("notice_warning_text", "#FFFFFF"), ("notice_warning_back", "#A3271CFA"),
            ("tube_back", "#00405F59"), ("meter_fill", "#FFD23F"),
            ("page_selected", "#FFD23F"), ("page_selected_text", "#4A2C00"),
            ("page_other", "#FFFFFF55"), ("page_other_text", "#FFFFFF"),
            ("accent", "#FFD23F"),
        ], new BackdropStyle(Color.FromHex("#FFF6B0"), 11, 22, 10, 46, 0.22f, 0.45f, Color.FromHex("#FFF3A0"), 0.6f)),

        // Theme1 "Candy": violet sky melting into bubble-gum pink, mint and lemon highlights
        new("Candy",
        [
            ("time_color", "#FFFFFF"), ("time_end_color", "#FF8A1F"),
            ("background_top", "#7B2FF7"), ("background_bottom", "#F0569F"),
            ("card_body", "#FFEAF5"), ("card_shadow", "#3A006055"),
            ("cell_face", "#FFFFFF"), ("cell_number", "#3A1852"),
            ("cell_marked", "#FF3E8E"), ("cell_marked_number", "#FFFFFF"),
            ("cell_scored", "#FFD35C"), ("cell_scored_number", "#4A2A00"),
            ("header_text", "#FFFFFF"), ("panel", "#FFF2FA"), ("panel_title", "#A8208F"),
            ("button", "#6CF5D2"), ("button_text", "#5A1A7A"),
            ("score_text", "#FFFFFF"), ("notice_text", "#FFFFFF"), ("notice_back", "#6A1B9AFA"),
            ("notice_warning_text", "#FFFFFF"), ("notice_warning_back", "#B3123EFA"),
            ("tube_back", "#3C005A59"), ("meter_fill", "#6CF5D2"),
            ("page_selected", "#FFFFFF"), ("page_selected_text", "#A8208F"),
            ("page_other", "#FFFFFF40"), ("page_other_text", "#FFFFFF"),
            ("accent", "#6CF5D2"),
        ], new BackdropStyle(Color.FromHex("#FFD0F0"), 23, 26, 8, 40, 0.24f, 0.45f, Color.FromHex("#FFB8E6"), 0.35f)),

        // Theme2 "Ocean night": deep navy water with cyan glints
        new("Ocean night",
        [
            ("time_color", "#7DF3FF"), ("time_end_color", "#FF6A3D"),
            ("background_top", "#081A4A"), ("background_bottom", "#0C5C8C"),
            ("card_body", "#E3F6FF"), ("card_shadow", "#00081E80"),
            ("cell_face", "#FFFFFF"), ("cell_number", "#0A1F3D"),
            ("cell_marked", "#36D6F0"), ("cell_marked_number", "#06203E"),
            ("cell_scored", "#FFCF56"), ("cell_scored_number", "#3A2600"),
            ("header_text", "#DDF8FF"), ("panel", "#12306A"), ("panel_title", "#7DF3FF"),
            ("button", "#1FC8E6"), ("button_text", "#04213F"),
            ("score_text", "#FFFFFF"), ("notice_text", "#7DF3FF"), ("notice_back", "#061440FA"),
            ("notice_warning_text", "#FFFFFF"), ("notice_warning_back", "#8C1D2EFA"),
            ("tube_back", "#00082873"), ("meter_fill", "#36D6F0"),
            ("page_selected", "#1FC8E6"), ("page_selected_text", "#04213F"),
            ("page_other", "#FFFFFF2E"), ("page_other_text", "#CFF2FF"),
            ("accent", "#7DF3FF"),
        ], new BackdropStyle(Color.FromHex("#6FE8FF"), 37, 30, 5, 34, 0.20f, 0.45f, Color.FromHex("#2A8CD0"), 0.40f)),

        // Theme3 "Jungle": canopy greens with golden light through the leaves
        new("Jungle",
        [
            ("time_color", "#FFE066"), ("time_end_color", "#FF4A3D"),
            ("background_top", "#06513B"), ("background_bottom", "#3FA046"),
            ("card_body", "#FFF7DB"), ("card_shadow", "#00291A59"),
            ("cell_face", "#FFFFFF"), ("cell_number", "#1D3A1F"),
            ("cell_marked", "#E8553A"), ("cell_marked_number", "#FFFFFF"),
            ("cell_scored", "#F6C945"), ("cell_scored_number", "#3B2500"),
            ("header_text", "#FFFFFF"), ("panel", "#FFF7DB"), ("panel_title", "#1B6B3A"),
            ("button", "#F6B21B"), ("button_text", "#3B2500"),
            ("score_text", "#FFFFFF"), ("notice_text", "#F6C945"), ("notice_back", "#143D2BFA"),
            ("notice_warning_text", "#FFFFFF"), ("notice_warning_back", "#9A2A12FA"),
            ("tube_back", "#00281459"), ("meter_fill", "#C8F23A"),
            ("page_selected", "#F6C945"), ("page_selected_text", "#3B2500"),
            ("page_other", "#FFFFFF47"), ("page_other_text", "#FFFFFF"),
            ("accent", "#F6C945"),
        ], new BackdropStyle(Color.FromHex("#E8FF9A"), 41, 24, 8, 44, 0.20f, 0.45f, Color.FromHex("#FFD95C"), 0.55f)),

        // Theme4 "Winter holiday", the seasonal look: icy blue and snow white with holiday red
        new("Winter holiday",
        [
            ("time_color", "#FFFFFF"), ("time_end_color", "#FF4B2E"),
            ("background_top", "#1F5FAF"), ("background_bottom", "#4E9AD8"),
            ("card_body", "#FFFFFF"), ("card_shadow", "#0A2A5A55"),
            ("cell_face", "#EEF7FF"), ("cell_number", "#13305A"),
            ("cell_marked", "#D7263D"), ("cell_marked_number", "#FFFFFF"),
            ("cell_scored", "#FFD166"), ("cell_scored_number", "#4A2A00"),
            ("header_text", "#FFFFFF"), ("panel", "#F4FAFF"), ("panel_title", "#C1121F"),
            ("button", "#D7263D"), ("button_text", "#FFFFFF"),
            ("score_text", "#FFFFFF"), ("notice_text", "#FFFFFF"), ("notice_back", "#0E5A3AFA"),
            ("notice_warning_text", "#FFFFFF"), ("notice_warning_back", "#C1121FFA"),
            ("tube_back", "#0A285A59"), ("meter_fill", "#A8E6FF"),
            ("page_selected", "#FFFFFF"), ("page_selected_text", "#C1121F"),
            ("page_other", "#FFFFFF40"), ("page_other_text", "#FFFFFF"),
            ("accent", "#D7263D"),
        ], new BackdropStyle(Color.FromHex("#FFFFFF"), 53, 110, 1.5f, 6, 0.6f, 0f, Color.FromHex("#E8F6FF"), 0.35f)),
    ];
}

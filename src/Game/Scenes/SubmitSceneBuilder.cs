using Engine;

/// <summary>Builds "submitScene": the round's themed backdrop, behind which the final score goes to the platform.</summary>
public static class SubmitSceneBuilder
{
    public static void Register() => SceneManager.Register(SubmitMenu.SceneName, _ => Build());

    public static void Build()
    {
        var (canvas, _) = Ui.FittedCanvas("SubmitCanvas");
        // the round's theme carries over to the screen after it: clear colour and backdrop by theme number
        var backdrop = Ui.Backdrop(canvas, Pictures.Gradient(Color.FromHex("#3A1C71"), Color.FromHex("#00B4DB")));
        var backdropTheme = backdrop.gameObject.AddComponent<ThemeSprite>();
        backdropTheme.image = backdrop;
        backdropTheme.spriteList = ThemeAssets.Backdrops();
        var clear = Ui.Image(Ui.Fill("Clear", canvas), Color.FromHex("#1B1036"));
        clear.transform.SetAsFirstSibling();
        clear.gameObject.AddComponent<ThemeCamera>().colorList = ThemeAssets.Tints("background_bottom");
        canvas.gameObject.AddComponent<SubmitMenu>();
        ScreenEffectsBuilder.Build(roundEffects: false);
    }
}

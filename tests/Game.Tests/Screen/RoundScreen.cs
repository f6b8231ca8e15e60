using Arena;
using Engine;
using Game.Tests.UI;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

namespace Game.Tests.Screen;

/// <summary>
/// The round's screen on the headless host: a canvas with the game canvas controller and the dialog group,
/// a round state driven through the round hooks, and a recording vibrator.
/// </summary>
public sealed class RoundScreen : IDisposable
{
    public readonly HeadlessHost host = new(frameTime: 0.05f);
    public GameState state = GameState.Play;
    public readonly List<GameState> requested = new();
    public readonly FakeAndroidBridge haptics;
    public DateTime now = new(2024, 5, 20, 18, 30, 0);
    public UISimpleDialogGroup group = null!;
    public GameCanvas canvas = null!;

    public HelpCanvas? help;

    public RoundScreen(bool withHelp = false)
    {
        RoundLink.GetState = () => state;
        RoundLink.SetState = s => { requested.Add(s); state = s; };
        RoundLink.ShowHelp = null;
        haptics = new FakeAndroidBridge().Install();
        GameScoreUtility.Clock = () => now;
        GameScoreUtility.Mode = 0;
        GameScoreUtility.Init("0", 1);
        ArenaPlatform.MusicVolume = 0.5f;
        ArenaPlatform.SoundVolume = 0.5f;
        SceneManager.Register("screen", _ =>
        {
            var root = Ui.Canvas("Canvas").transform;
            canvas = root.gameObject.AddComponent<GameCanvas>();
            group = PanelBuilders.BuildDialogGroup(root);
            if (withHelp) help = HelpScreen.BuildForRound(root);
        });
        SceneManager.LoadSceneNow("screen");
        host.Step();
    }

    public void Dispose()
    {
        RoundLink.GetState = null;
        RoundLink.SetState = null;
        RoundLink.ShowHelp = null;
        FakeAndroidBridge.Uninstall();
        GameScoreUtility.Clock = () => DateTime.Now;
        GameScoreUtility.Mode = 0;
        host.Dispose();
    }

    public T Panel<T>(string key) where T : UISimpleDialog => (T)group.items.First(i => i.key == key).dialog!;

    public GameObject Child(Component panel, string path) =>
        panel.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path + " under " + panel.name);

    /// <summary>Lets the show or hide animation run out.</summary>
    public void Settle() => host.StepSeconds(0.4f);

    public void TapButton(Component panel, string path) => host.Tap(Child(panel, path));

    /// <summary>Vibrations of a given length so far.</summary>
    public int Pulses(long ms) => haptics.Vibrations.Count(v => v.ms == ms);
}

/*
 * Builds and tears down the game's shell for the tests in this folder, and offers them ways to act
 * on it and look at it. The constructor resets static state, installs the recorders, registers
 * both scenes and then, unless told otherwise, loads the menu. Tests tap objects by name, step the
 * host and read the recorded lists or the analytics file. Since nearly everything touched is
 * static, one instance must be disposed before the next is made.
 */
using System.Text.Json;
using Arena;
using Engine;
using Game.Tests.Screen;
using Game.Tests.UI;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

namespace Game.Tests.Shell;

/// <summary>
/// A fresh run on the headless host with the main menu and the connect screen registered: recorded sounds,
/// vibrations, opened addresses, log lines and analytics events, and the run's start-up still to do.
/// </summary>
public sealed class MenuScreen : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly SoundSpy sounds;
    public readonly FakeAndroidBridge haptics;
    public readonly List<string> opened = new();
    public readonly List<string> log = new();
    public readonly List<string> scenesLoaded = new();
    /// <summary>
    /// Both saved values are taken by field initializers, which run before the constructor body, so
    /// Dispose restores what was there before this run.
    /// </summary>
    private readonly Func<Action, bool> savedHelp = MenuManager.OpenHelp;
    private readonly string savedVersion = Application.version;
    // the music is rendered once per test run; each fresh data folder gets a copy
    private static byte[]? music;

    /// <summary>
    /// Pass load: false to create objects that must exist before the menu does, then call LoadMenu.
    /// The store is selected before the menu loads.
    /// </summary>
    public MenuScreen(bool load = true, StoreUtility.Store store = StoreUtility.Store.Arena)
    {
        MenuManager.ResetRun();
        ConnectMenu.ResetRun();
        StoreUtility.Reset();
        StoreUtility.selectedStore = store;
        ArenaPlatform.BackgroundMusic = "";
        // Answering true tells the caller the address was opened, while it is only recorded. A
        // test can put in an opener that answers false.
        Application.UrlOpener = url => { opened.Add(url); return true; };
        Debug.MessageLogged += OnLog;
        haptics = new FakeAndroidBridge().Install(withOptions: false);
        ThemeAssets.Register();
        sounds = new SoundSpy();
        new GameObject("GameSettings").AddComponent<GameSettings>();
        GameSettings.card_count = 1;
        ProvideMusic();
        MenuSceneBuilder.Register();
        ConnectSceneBuilder.Register();
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (load) LoadMenu();
    }

    private void OnLog(LogType type, string line) => log.Add(line);

    /// <summary>
    /// The first call lets MusicMaker produce the file and keeps its bytes; later calls write those
    /// bytes into the current data folder, which may not have its directory yet.
    /// </summary>
    private static void ProvideMusic()
    {
        var path = Path.Combine(Application.streamingAssetsPath, MusicMaker.FileName);
        if (music == null)
        {
            MusicMaker.EnsureMusicFile();
            music = File.ReadAllBytes(path);
            return;
        }
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllBytes(path, music);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => scenesLoaded.Add(scene.name);

    public void LoadMenu()
    {
        SceneManager.LoadScene(MenuManager.SceneName);
        host.Step(2);
    }

    public MenuManager Menu => MenuManager.Current ?? throw new InvalidOperationException("no menu on screen");

    public UISimpleDialogGroup Group => UISimpleDialogGroup.Instance!;

    public T Panel<T>(string key) where T : UISimpleDialog => (T)Group.items.First(i => i.key == key).dialog!;

    /// <summary>
    /// Searches by way of behaviours, so an object without one is not found, nor is an inactive
    /// one. With several of the same name the first is taken.
    /// </summary>
    public GameObject Find(string name) =>
        World.AllBehaviours().Select(b => b.gameObject).FirstOrDefault(g => g.name == name && g.activeInHierarchy)
        ?? throw new InvalidOperationException("nothing named " + name + " on screen");

    public void Tap(string name) => host.Tap(Find(name));

    /// <summary>Lets a dialog's show or hide animation run out.</summary>
    public void Settle() => host.StepSeconds(0.4f);

    /// <summary>Light pulses of menu buttons so far.</summary>
    public int LightPulses => haptics.Vibrations.Count(v => v.ms == 36);

    /// <summary>
    /// A missing file counts as no events. Clone detaches the element from its JsonDocument, so it
    /// can be used after the document is gone.
    /// </summary>
    public static JsonElement[] Events() =>
        File.Exists(AnalyticsLog.FilePath)
            ? File.ReadAllLines(AnalyticsLog.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];

    /// <summary>Events as "service/name" with their parameters as compact JSON.</summary>
    public static string[] EventNames() =>
        Events().Select(e => e.GetProperty("service").GetString() + "/" + e.GetProperty("name").GetString() + " " + e.GetProperty("parameters").GetRawText()).ToArray();

    public void Dispose()
    {
        // The static events are unhooked first, so the teardown below no longer reaches this
        // object's lists; the host goes last, after what runs on it.
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Debug.MessageLogged -= OnLog;
        MenuManager.OpenHelp = savedHelp;
        MenuManager.ResetRun();
        ConnectMenu.ResetRun();
        Application.UrlOpener = null;
        Application.version = savedVersion;
        // Not set by this class: tests that capture the screen put their own reader in.
        ScreenCapture.Reader = null;
        StoreUtility.Reset();
        ArenaPlatform.EndMatch();
        ArenaPlatform.BackgroundMusic = "";
        FakeAndroidBridge.Uninstall();
        sounds.Dispose();
        host.Dispose();
    }
}

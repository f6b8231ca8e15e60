using Engine;

namespace Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "prefs.txt");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ValuesSurviveASaveAndReload_WithAwkwardKeysAndTexts()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("todayBest0", -42);
        store.SetFloat("MusicVolume", 0.35f);
        store.SetString("tab\tkey", "line1\nline2\\end\r");
        store.SetString("empty", "");
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(-42, again.GetInt("todayBest0"));
        Assert.Equal(0.35f, again.GetFloat("MusicVolume"));
        Assert.Equal("line1\nline2\\end\r", again.GetString("tab\tkey"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(3, again.GetInt("MusicVolume", 3));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("garbage that is no store")]
    [InlineData("prefs 1\ni\tkey\tnot-a-number\n")]
    [InlineData("prefs 1\nx\tkey\t1\n")]
    [InlineData("prefs 1\ns\tbroken\\")]
    public void UnreadableStore_IsMovedAside_LoggedAndStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var logged = new List<string>();
        void OnLog(LogType t, string m) => logged.Add(m);
        Debug.MessageLogged += OnLog;
        PreferenceStore store;
        try { store = new PreferenceStore(FilePath); }
        finally { Debug.MessageLogged -= OnLog; }

        Assert.False(store.HasKey("key"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.txt.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logged, l => l.Contains("unreadable") && l.Contains(aside));

        store.SetInt("key", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("key"));
    }

    [Fact]
    public void TheWorldSavesChangedPreferencesAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(dataRoot: dir);
        PlayerPrefs.SetInt("HowToPlayWatched", 3);
        host.Step();
        Assert.Equal(3, new PreferenceStore(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)).GetInt("HowToPlayWatched"));
    }
}

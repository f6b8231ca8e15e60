/*
 * Checks what PreferenceStore makes of the files it finds and what it leaves on disk: whole,
 * damaged, cut off, missing or older stores, the .bak copy, and saves that fail or were
 * interrupted. A test typically puts raw content at FilePath or CopyPath, opens a store, then
 * looks at its values, the files in the folder and the messages collected in logged. Loading may
 * itself repair or move files, so opening a store is already the action under test. Where a second
 * store is opened, it shows what really reached the disk.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = new();
    private string FilePath => Path.Combine(dir, "prefs.txt");
    /// <summary>
    /// The store keeps its previous file here, and loading falls back on it when the main file is
    /// damaged or missing.
    /// </summary>
    private string CopyPath => FilePath + ".bak";

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event belongs to no single test and would otherwise go on calling this object after
        // its test is over.
        Debug.MessageLogged -= OnLog;
        Directory.Delete(dir, recursive: true);
    }

    private void OnLog(LogType type, string message) => logged.Add(message);

    private static KeyValuePair<string, object> E(string key, object value) => new(key, value);

    /// <summary>
    /// Finds out each value's type by asking for it as text, then as a whole number, and takes it
    /// for a float if both answer their marker defaults. Test data must therefore avoid those two
    /// markers as values. Keys the store lacks are left out, so the result can be compared with an
    /// expected set.
    /// </summary>
    private static Dictionary<string, object> Contents(PreferenceStore store, IEnumerable<string> keys)
    {
        var found = new Dictionary<string, object>();
        foreach (var key in keys.Distinct())
        {
            if (!store.HasKey(key)) continue;
            // each getter answers its default when the value is of another type
            if (store.GetString(key, "\0") is not "\0" and var text) found[key] = text;
            else if (store.GetInt(key, int.MinValue) is not int.MinValue and var i) found[key] = i;
            else found[key] = store.GetFloat(key);
        }
        return found;
    }

    /// <summary>
    /// A later entry replaces an earlier one with the same key, which lets a caller lay newer
    /// values over older ones by joining two lists.
    /// </summary>
    private static Dictionary<string, object> AsDictionary(IEnumerable<KeyValuePair<string, object>> entries)
    {
        var d = new Dictionary<string, object>();
        foreach (var (k, v) in entries) d[k] = v;
        return d;
    }

    [Fact]
    public void ValuesSurviveASaveAndReload_WithAwkwardKeysAndTexts()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("todayBest0", -42);
        store.SetFloat("MusicVolume", 0.35f);
        // Tabs, line ends and backslashes have a meaning in the file format, so they come back
        // intact only if they are escaped in keys as well as in texts.
        store.SetString("tab\tkey", "line1\nline2\\end\r");
        store.SetString("empty", "");
        // Looks like the line that closes a store, both as key and as value, and must still be
        // read as an ordinary entry.
        store.SetString("end 4", "end 4");
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(-42, again.GetInt("todayBest0"));
        Assert.Equal(0.35f, again.GetFloat("MusicVolume"));
        Assert.Equal("line1\nline2\\end\r", again.GetString("tab\tkey"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("end 4", again.GetString("end 4"));
        Assert.Equal(7, again.GetInt("missing", 7));
        // The key holds a float, so asking for a whole number gives the caller's default and no
        // conversion.
        Assert.Equal(3, again.GetInt("MusicVolume", 3));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("garbage that is no store")]
    [InlineData("prefs 9\ni\tkey\t1\nend 1\n")]
    [InlineData("\n\n")]
    public void AStoreOfUnknownKind_IsMovedAside_LoggedAndStartsEmpty(string content)
    {
        // None of these begins with a header the store knows. The one marked prefs 9 has a
        // well-formed entry and end line, yet its key must not be taken over.
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("key"));
        // The unknown file is moved and not copied, so the path stays empty until the next save.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.txt.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logged, l => l.Contains("unreadable") && l.Contains(aside));

        store.SetInt("key", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("key"));
    }

    [Fact]
    public void AStoreOfUnknownKind_WithAWholeCopy_TakesTheCopy()
    {
        // A whole copy beside an unreadable store: the values come from the copy, and the
        // unreadable file is still set aside.
        File.WriteAllBytes(CopyPath, PreferenceFile.Write([E("MusicVolume", 0.5f)]));
        File.WriteAllText(FilePath, "garbage");

        var store = new PreferenceStore(FilePath);

        Assert.Equal(0.5f, store.GetFloat("MusicVolume"));
        Assert.Single(Directory.GetFiles(dir, "prefs.txt.broken-*"));
        Assert.Contains(logged, l => l.Contains("unreadable") && l.Contains("restored 1 entries from the copy"));
        Assert.Equal(0.5f, new PreferenceStore(FilePath).GetFloat("MusicVolume"));
    }

    [Theory]
    [InlineData("prefs 1\ni\tgood\t5\ni\tkey\tnot-a-number\ns\tother\tx\n", "(3)")]
    [InlineData("prefs 1\nx\tkey\t1\ni\tgood\t5\n\ns\tother\tx\n", "(2)")]
    [InlineData("prefs 2\ni\tgood\t5\ns\tkey\tbroken\\\ns\tother\tx\ni\tkey\t\nend 4\n", "(3, 5)")]
    [InlineData("prefs 2\ni\tgood\t5\ns\tother\tx\nf\tkey\t0.5\ttoo many\nend 3\n", "(4)")]
    public void BadLines_AreDroppedAlone_AndNamedInTheLog(string content, string lines)
    {
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.Equal((5, "x", false), (store.GetInt("good"), store.GetString("other"), store.HasKey("key")));
        var line = Assert.Single(logged);
        // The expected count comes from the list itself: (3, 5) splits into two parts and asks for
        // the plural, (3) into one.
        var count = lines.Split(',').Length;
        Assert.Contains(count + " unreadable line" + (count == 1 ? " " : "s ") + lines + " dropped", line);
        Assert.Contains("kept 2 entries", line);
        // the file as found is kept; the store on disk is whole again
        var found = Assert.Single(Directory.GetFiles(dir, "prefs.txt.broken-*"));
        Assert.Equal(content, File.ReadAllText(found));
        Assert.Contains(found, line);
        Assert.Equal(PreferenceFile.Condition.Whole, PreferenceFile.Read(File.ReadAllBytes(FilePath)).Condition);
        // Cleared because the next load must be silent: the first one has already written a whole
        // store back.
        logged.Clear();
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("good"));
        Assert.Empty(logged);
    }

    [Fact]
    public void ALineThatIsNoUtf8_IsDroppedAlone()
    {
        var bytes = Encoding.UTF8.GetBytes("prefs 2\ni\tgood\t5\ns\tkey\t").Concat(new byte[] { 0xC3, 0x28, (byte)'\n' })
            .Concat(Encoding.UTF8.GetBytes("s\tother\tx\nend 3\n")).ToArray();
        File.WriteAllBytes(FilePath, bytes);

        var store = new PreferenceStore(FilePath);

        Assert.Equal((5, "x", false), (store.GetInt("good"), store.GetString("other"), store.HasKey("key")));
        Assert.Contains("(3) dropped", Assert.Single(logged));
    }

    // The state before (a copy) and the state being written: changed values, a key added and one removed,
    // texts with characters of two, three and four bytes so that cuts fall inside them.
    private static readonly KeyValuePair<string, object>[] Before =
    [
        E("todayBest0", 300), E("todayBestDate0", 44), E("MusicVolume", 0.25f), E("news_curr", "Zoë"), E("removed", 1),
    ];
    /// <summary>
    /// The order matters, since the cut test below takes the first entries of this list to be the
    /// lines that survived.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] After =
    [
        E("todayBest0", 512), E("todayBestDate0", 45), E("MusicVolume", 0.75f), E("news_curr", "Zoë – € 𝄞"), E("added", "new\tline"),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStoreCutOffAnywhere_KeepsItsWholeLines_FillsInFromTheCopy_AndSaysSo(bool withCopy)
    {
        var bytes = PreferenceFile.Write(After);
        var keys = Before.Concat(After).Select(e => e.Key).ToArray();
        // Tries every length from an empty file to the full one, so cuts fall in the header, in
        // keys, inside characters and in the end line.
        for (var length = 0; length <= bytes.Length; length++)
        {
            // The load in the previous round may have written a repaired store or set a file
            // aside, so each round starts with an empty folder.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            if (withCopy) File.WriteAllBytes(CopyPath, PreferenceFile.Write(Before));
            File.WriteAllBytes(FilePath, bytes[..length]);
            logged.Clear();

            var store = new PreferenceStore(FilePath);

            // only the final newline missing still makes a whole store
            var complete = length >= bytes.Length - 1;
            // The first line end belongs to the header, so three of them mean two whole entries.
            // Before the header is complete, Math.Max keeps the count at 0.
            var wholeLines = bytes.AsSpan(0, length).Count((byte)'\n');
            // Surviving lines go over the copy's values. Cut after two entries, the store has 512
            // and 45 from After, while the volume 0.25, the old text and the key removed come back
            // from Before.
            var expected = complete ? AsDictionary(After)
                : AsDictionary((withCopy ? Before : []).Concat(After.Take(Math.Max(0, wholeLines - 1))));
            // Sorted by key, because the order of entries is not what is being compared.
            Assert.True(expected.OrderBy(e => e.Key).SequenceEqual(Contents(store, keys).OrderBy(e => e.Key)), "cut at byte " + length);
            if (complete)
            {
                Assert.Empty(logged);
                continue;
            }
            var line = Assert.Single(logged);
            Assert.Contains("cut off", line);
            Assert.Contains(withCopy ? "more from the copy" : "no copy to fill in from", line);
            // what was recovered is on disk, whole, and the good copy is still there
            Assert.Equal(PreferenceFile.Condition.Whole, PreferenceFile.Read(File.ReadAllBytes(FilePath)).Condition);
            // The repair must not push the cut file into the copy's place, so the copy has to hold
            // exactly the earlier entries still.
            Assert.Equal(withCopy, File.Exists(CopyPath) && PreferenceFile.Read(File.ReadAllBytes(CopyPath)).Entries.SequenceEqual(Before));
        }
    }

    [Theory]
    [InlineData("prefs 2\ni\ta\t1\ni\tb\t2\nend 3\n", "counts 3 entries but 2 lines")]
    [InlineData("prefs 2\ni\ta\t1\ni\tb\t2\nend 2\ni\tc", "(5) dropped")]
    public void AStoreWithAWrongEndLine_KeepsWhatItHolds_AndFillsInFromTheCopy(string content, string problem)
    {
        // The key a is in both files and z just in the copy: a must keep the store's 1, and z must
        // be filled in. The first case ends with a wrong count, the second has a fifth line after
        // its end line.
        File.WriteAllBytes(CopyPath, PreferenceFile.Write([E("a", 0), E("z", 26)]));
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.Equal((1, 2, 26, false), (store.GetInt("a"), store.GetInt("b"), store.GetInt("z"), store.HasKey("c")));
        Assert.Contains(problem, Assert.Single(logged));
    }

    [Fact]
    public void AStoreOfTheEarlierFormat_LoadsWhole_AndItsCutOffLastLineIsDropped()
    {
        // This format has no end line, so a file that stops after a full line counts as whole and
        // loads without a message.
        const string old = "prefs 1\ni\ttodayBest0\t300\nf\tMusicVolume\t0.5\ns\tnews_curr\ta\\tb\n";
        File.WriteAllText(FilePath, old);

        var store = new PreferenceStore(FilePath);

        Assert.Equal((300, 0.5f, "a\tb"), (store.GetInt("todayBest0"), store.GetFloat("MusicVolume"), store.GetString("news_curr")));
        Assert.Empty(logged);
        store.SetInt("todayBest0", 400);
        store.Save();
        // Saving moves the store to the current format, while the file as it was becomes the copy,
        // unchanged.
        Assert.StartsWith(PreferenceFile.Header + "\n", File.ReadAllText(FilePath));
        Assert.Equal(old, File.ReadAllText(CopyPath));

        // Takes off the last three characters, which stops the text line in the middle of its
        // escaped tab. Three whole lines remain, the header among them.
        File.WriteAllText(FilePath, old[..^3]);
        // The copy still has the full old text and would otherwise fill in the entry that was cut.
        File.Delete(CopyPath);
        store = new PreferenceStore(FilePath);
        Assert.Equal((300, 0.5f, false), (store.GetInt("todayBest0"), store.GetFloat("MusicVolume"), store.HasKey("news_curr")));
        Assert.Contains("cut off after line 3", Assert.Single(logged));
    }

    /// <summary>A kill during the very first save leaves only its temporary file: no store, no copy, and a start that must say so.</summary>
    [Fact]
    public void AFirstSaveCutShort_IsToldAtTheNextStart()
    {
        File.WriteAllText(FilePath + ".tmp", "half a save");

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("round"));
        Assert.Contains(logged, l => l.Contains("a save was cut short", StringComparison.Ordinal));
    }

    [Fact]
    public void EverySaveKeepsThePreviousFileAsTheCopy_AndAMissingStoreComesBackFromIt()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("round", 1);
        store.Save();
        // The first save has no earlier file to keep, so a copy appears with the second.
        Assert.False(File.Exists(CopyPath));
        store.SetInt("round", 2);
        store.Save();
        Assert.Equal(1, new PreferenceStore(CopyPath).GetInt("round"));
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("round"));

        File.Delete(FilePath);
        var restored = new PreferenceStore(FilePath);

        // The copy is one save behind, so the restored value is 1 and not the 2 that was saved
        // last.
        Assert.Equal(1, restored.GetInt("round"));
        Assert.Contains(logged, l => l.Contains("is missing; restored 1 entries from the copy"));
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("round"));
    }

    [Fact]
    public void AStoreDeletedWhileInUse_LosesNothingThisCopyHeld_AtItsNextSave()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("first", 1);
        store.Save();
        store.SetInt("second", 2);
        store.Save();
        // The copy holds the first key alone, from before the second save. The second key now
        // exists in this store's memory and nowhere on disk, so the next save must write it out
        // again although it was not changed.
        File.Delete(FilePath);

        store.SetInt("third", 3);
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal((1, 2, 3), (again.GetInt("first"), again.GetInt("second"), again.GetInt("third")));
        Assert.Contains(logged, l => l.Contains("is missing; restored 1 entries from the copy"));
    }

    [Fact]
    public void AFailingSave_IsLoggedOnce_UntilItWorksAgain()
    {
        using var host = new HeadlessHost(dataRoot: dir);
        var blocker = Path.Combine(dir, "blocked");
        // A file in the place of the folder makes writing the store fail until the file is
        // deleted.
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.txt"));
        // PlayerPrefs now works on this store, so the host's step at the end of each round is what
        // tries to save it.
        PlayerPrefs.Store = store;

        for (var round = 0; round < 5; round++)
        {
            PlayerPrefs.SetInt("round", round);
            host.Step();
        }

        Assert.Single(logged, l => l.Contains("cannot write"));
        // The store stays dirty after the failures, which is why a step without a new change
        // writes it once the way is clear.
        Assert.True(store.Dirty);
        File.Delete(blocker);
        host.Step();
        Assert.False(store.Dirty);
        Assert.Single(logged, l => l.Contains("written again"));
        Assert.Equal(4, new PreferenceStore(store.FilePath).GetInt("round"));
        PlayerPrefs.SetInt("round", 9);
        host.Step();
        // One message for the five failures and one for the recovery; the ordinary save just
        // before adds none.
        Assert.Equal(2, logged.Count(l => l.StartsWith("PlayerPrefs", StringComparison.Ordinal)));
    }

    public enum Leftover { StaleFile, EmptyFolder, FolderWithAFile }

    [Theory]
    [InlineData(Leftover.StaleFile)]
    [InlineData(Leftover.EmptyFolder)]
    [InlineData(Leftover.FolderWithAFile)]
    public void WhatAKilledSaveLeftAtTheTemporaryPath_DoesNotBlockSaving(Leftover leftover)
    {
        var temp = FilePath + ".tmp";
        // A killed save can leave a half-written file, but a folder at that path is harder, since
        // it cannot simply be overwritten.
        if (leftover == Leftover.StaleFile) File.WriteAllText(temp, "prefs 2\ni\thalf");
        else Directory.CreateDirectory(temp);
        if (leftover == Leftover.FolderWithAFile) File.WriteAllText(Path.Combine(temp, "inside.txt"), "kept");
        var store = new PreferenceStore(FilePath);
        store.SetInt("round", 3);

        store.Save();

        Assert.False(store.Dirty);
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("round"));
        // Whatever stood there must be gone after the save, be it file or folder.
        Assert.False(File.Exists(temp) || Directory.Exists(temp));
        Assert.DoesNotContain(logged, l => l.Contains("cannot write"));
        // A folder with something in it is moved aside under a new name and not deleted, so its
        // content can still be read.
        if (leftover == Leftover.FolderWithAFile)
            Assert.Equal("kept", File.ReadAllText(Path.Combine(Assert.Single(Directory.GetDirectories(dir, "prefs.txt.tmp.left-*")), "inside.txt")));
    }

    [Fact]
    public void TheWorldSavesChangedPreferencesAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(dataRoot: dir);
        // No save is asked for here; the step that follows has to do it, and the fresh store below
        // reads the result from disk.
        PlayerPrefs.SetInt("HowToPlayWatched", 3);
        host.Step();
        Assert.Equal(3, new PreferenceStore(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)).GetInt("HowToPlayWatched"));
    }
}

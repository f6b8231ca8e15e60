/*
 * Drives the preference store through saves whose whole content follows from their number. Write
 * sets the counter and the entries for save n and then saves; Open reads the counter back and
 * recomputes from it what each entry should be. Both rely on EntryCount, Key and Text and on the
 * same split by i % 3, so a change to one side must be made to the other, or intact saves are
 * reported as broken.
 */
using System.Globalization;
using Engine;

namespace Bingo.Commands.Kill;

/// <summary>
/// The preference store: save n holds a counter and a number of entries that grows and shrinks with n (so saves
/// remove keys as well as add them), of every type, with texts of several bytes a character.
/// </summary>
public sealed class PreferencesKillWriter : KillWriter
{
    private const string CounterKey = "kill_counter";
    private const int MostEntries = 240;

    public override string Name => "prefs";

    /// <summary>
    /// Gives 120 to 239 entries. Save 3 has 120 + 111 = 231 and save 4 has 120 + 148 % 120 = 148,
    /// so save 4 must remove entries 148 to 230.
    /// </summary>
    private static int EntryCount(int n) => 120 + n * 37 % (MostEntries - 120);

    private static string Key(int i) => "kill_entry" + i.ToString(CultureInfo.InvariantCulture);

    private static string Text(int n, int i) =>
        "save " + n.ToString(CultureInfo.InvariantCulture) + " entry " + i.ToString(CultureInfo.InvariantCulture) + " – Zoë € 𝄞\t" + new string('x', (n + i) % 23);

    public override int Open(List<string> problems)
    {
        var store = PlayerPrefs.Store;
        var n = store.GetInt(CounterKey, 0);
        // Entry 0 belongs to every save, as no save has fewer than 120 entries, so finding it
        // without a counter means only part of a save arrived.
        if (n == 0 && store.HasKey(Key(0))) problems.Add("entries without their counter");
        if (n == 0) return 0;
        var count = EntryCount(n);
        var wrong = new List<string>();
        for (var i = 0; i < MostEntries; i++)
        {
            var key = Key(i);
            // Past the count a key must be absent. The fallback of -1 can't pass for a stored
            // value while n is positive. Save 2 expects 2003 for entry 3 and 2.5 for entry 4.
            var right = i >= count ? !store.HasKey(key)
                : i % 3 == 0 ? store.GetInt(key, -1) == n * 1000 + i
                : i % 3 == 1 ? store.GetFloat(key, -1) == n + i / 8f
                : store.GetString(key) == Text(n, i);
            if (!right) wrong.Add(key);
        }
        if (wrong.Count > 0) problems.Add("save " + n + " differs in " + wrong.Count + " entries, first " + string.Join(", ", wrong.Take(3)));
        return n;
    }

    public override void Write(int n)
    {
        var count = EntryCount(n);
        PlayerPrefs.SetInt(CounterKey, n);
        for (var i = 0; i < MostEntries; i++)
        {
            var key = Key(i);
            if (i >= count) PlayerPrefs.DeleteKey(key);
            else if (i % 3 == 0) PlayerPrefs.SetInt(key, n * 1000 + i);
            else if (i % 3 == 1) PlayerPrefs.SetFloat(key, n + i / 8f);
            else PlayerPrefs.SetString(key, Text(n, i));
        }
        PlayerPrefs.Save();
        // A store still dirty after Save has not been written, and throwing keeps that from
        // passing as a finished save.
        if (PlayerPrefs.Store.Dirty) throw new IOException("the preferences were not saved");
    }

    public override IReadOnlyList<string> Leftovers(string dataFolder) => FilesIn(dataFolder, PlayerPrefs.FileName + ".tmp");
}

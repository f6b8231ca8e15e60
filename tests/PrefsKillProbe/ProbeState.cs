using System.Globalization;
using Engine;

namespace PrefsKillProbe;

/// <summary>
/// The store's content after save number n: a counter, a number of entries that grows and shrinks with n (so saves
/// remove keys as well as add them), and texts with multi-byte characters, large enough that a write takes a while.
/// </summary>
public static class ProbeState
{
    public const int MostEntries = 600;

    public static int EntryCount(int n) => 300 + n * 37 % (MostEntries - 300);

    public static string Text(int n, int i) => "save " + n.ToString(CultureInfo.InvariantCulture) + " entry " + i.ToString(CultureInfo.InvariantCulture) + " – Zoë € 𝄞\t" + new string('x', (n + i) % 23);

    /// <summary>Turns the store into save number n.</summary>
    public static void Apply(PreferenceStore store, int n)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt("counter", n);
        var count = EntryCount(n);
        for (var i = 0; i < MostEntries; i++)
        {
            var key = "entry" + i.ToString(CultureInfo.InvariantCulture);
            if (i >= count) { store.DeleteKey(key); continue; }
            if (i % 3 == 0) store.SetInt(key, n * 1000 + i);
            else if (i % 3 == 1) store.SetFloat(key, n + i / 8f);
            else store.SetString(key, Text(n, i));
        }
    }

    /// <summary>How the store differs from save number n; empty when it is exactly that save.</summary>
    public static List<string> Differences(PreferenceStore store, int n)
    {
        ArgumentNullException.ThrowIfNull(store);
        var differences = new List<string>();
        if (store.GetInt("counter", -1) != n) differences.Add("counter " + store.GetInt("counter", -1));
        var count = EntryCount(n);
        for (var i = 0; i < MostEntries; i++)
        {
            var key = "entry" + i.ToString(CultureInfo.InvariantCulture);
            var right = i >= count ? !store.HasKey(key)
                : i % 3 == 0 ? store.GetInt(key, -1) == n * 1000 + i
                : i % 3 == 1 ? store.GetFloat(key, -1) == n + i / 8f
                : store.GetString(key) == Text(n, i);
            if (!right) differences.Add(key);
        }
        return differences;
    }
}

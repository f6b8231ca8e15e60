using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Integers, floats and texts by key in one file. Writes go to a temporary file that replaces the old one,
/// so a crash never leaves half a store; a file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private const string Header = "prefs 1";
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public string? FilePath { get; }
    public bool Dirty { get; private set; }

    public PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load(filePath);
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) Dirty = true; }
    public void DeleteAll() { values.Clear(); Dirty = true; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    private void Put(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        Dirty = true;
    }

    public void Save()
    {
        if (FilePath == null) { Dirty = false; return; }
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (key, value) in values)
        {
            var (tag, body) = value switch
            {
                int i => ("i", i.ToString(CultureInfo.InvariantCulture)),
                float f => ("f", f.ToString("R", CultureInfo.InvariantCulture)),
                _ => ("s", (string)value),
            };
            text.Append(tag).Append('\t').Append(Escape(key)).Append('\t').Append(Escape(body)).Append('\n');
        }
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            Dirty = false;
        }
        catch (Exception e)
        {
            Debug.LogError("PlayerPrefs.Save() - cannot write " + FilePath + ": " + e.Message);
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var lines = File.ReadAllText(path, new UTF8Encoding(false, true)).Split('\n');
            if (lines[0] != Header) throw new FormatException("unknown header");
            for (var n = 1; n < lines.Length; n++)
            {
                if (lines[n].Length == 0) continue;
                var parts = lines[n].Split('\t');
                if (parts.Length != 3) throw new FormatException("bad line " + (n + 1));
                var key = Unescape(parts[1]);
                var body = Unescape(parts[2]);
                values[key] = parts[0] switch
                {
                    "i" => int.Parse(body, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    "f" => float.Parse(body, NumberStyles.Float, CultureInfo.InvariantCulture),
                    "s" => body,
                    _ => throw new FormatException("bad type on line " + (n + 1)),
                };
            }
        }
        catch (Exception e)
        {
            values.Clear();
            var aside = path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) { aside = "(could not move it: " + moveError.Message + ")"; }
            Debug.LogError("PlayerPrefs() - unreadable store " + path + " (" + e.Message + "), moved to " + aside + "; starting with defaults");
        }
    }

    private static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (var c in s)
            b.Append(c switch { '\\' => "\\\\", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        return b.ToString();
    }

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var b = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { b.Append(s[i]); continue; }
            if (++i >= s.Length) throw new FormatException("dangling escape");
            b.Append(s[i] switch { '\\' => '\\', 't' => '\t', 'n' => '\n', 'r' => '\r', _ => throw new FormatException("bad escape") });
        }
        return b.ToString();
    }
}

/// <summary>The process-wide preference store the game reads and writes.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.txt";
    private static PreferenceStore? store;

    public static PreferenceStore Store
    {
        get => store ??= new PreferenceStore(Path.Combine(Application.persistentDataPath, FileName));
        set => store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();

    /// <summary>Writes pending changes; the world calls this at the end of a frame.</summary>
    internal static void SaveIfDirty() { if (store is { Dirty: true }) store.Save(); }
}

using System.Globalization;

namespace Engine;

/// <summary>
/// Integers, floats and texts by key in one file. Saving goes through a temporary file renamed over the old one, and
/// the file it replaces stays beside it as a copy (".bak"), so a kill at any moment leaves a whole store. Loading keeps
/// whatever can be read: lines it cannot read are dropped and named in the log, a file cut off before its end line
/// keeps its whole lines and fills in the rest from the copy, and a file that is no store at all is moved aside.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // whether the file on disk is a whole store, and so worth keeping as the copy when it is replaced
    private bool fileIsWhole;
    private bool saveFailing;
    private bool copyWarned;

    public string? FilePath { get; }
    public string? CopyPath => FilePath == null ? null : FilePath + ".bak";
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

    /// <summary>Writes the store. A failure is logged once until a save works again; the changes stay pending.</summary>
    public void Save()
    {
        if (FilePath == null) { Dirty = false; return; }
        string? copyProblem;
        try
        {
            copyProblem = AtomicFile.Write(FilePath, PreferenceFile.Write(values), fileIsWhole ? CopyPath : null);
        }
        catch (Exception e)
        {
            if (!saveFailing) Debug.LogError("PlayerPrefs.Save() - cannot write " + FilePath + ": " + e.Message + "; the changes are kept and saving is retried quietly");
            saveFailing = true;
            return;
        }
        fileIsWhole = true;
        Dirty = false;
        if (saveFailing) Debug.Log("PlayerPrefs.Save() - " + FilePath + " written again");
        saveFailing = false;
        if (copyProblem != null && !copyWarned) Debug.LogWarning("PlayerPrefs.Save() - could not keep the previous " + FilePath + " as " + CopyPath + ": " + copyProblem);
        copyWarned |= copyProblem != null;
    }

    private void Load(string path)
    {
        var file = Read(path, out var readError);
        if (file?.Condition == PreferenceFile.Condition.Whole)
        {
            Take(file);
            fileIsWhole = true;
            NoteUnfinishedSave(path);
            return;
        }
        if (file == null && readError == null && !File.Exists(CopyPath)) return;

        var copy = Read(CopyPath!, out _);
        if (copy?.Condition == PreferenceFile.Condition.Unknown) copy = null;
        if (copy != null) Take(copy);
        if (file == null && readError == null) RestoreFromCopy(path, copy);
        else if (file == null || file.Condition == PreferenceFile.Condition.Unknown) SetAside(path, readError ?? file!.Problem, copy);
        else Mend(path, file, copy);
    }

    private void RestoreFromCopy(string path, PreferenceFile.Reading? copy)
    {
        if (copy == null)
        {
            Debug.LogWarning("PlayerPrefs() - " + path + " is missing and its copy " + CopyPath + " is unreadable; starting with defaults");
            return;
        }
        Debug.LogWarning("PlayerPrefs() - " + path + " is missing; restored " + values.Count + " entries from " + Describe(copy));
        Repair();
    }

    /// <summary>A file that is no store of this version: moved aside whole, as it may still mean something to another.</summary>
    private void SetAside(string path, string problem, PreferenceFile.Reading? copy)
    {
        var aside = AtomicFile.FreeName(path + ".broken-" + Stamp());
        var moved = true;
        try { File.Move(path, aside); }
        catch (Exception e) { aside = "(could not move it: " + e.Message + ")"; moved = false; }
        Debug.LogError("PlayerPrefs() - unreadable store " + path + " (" + problem + "), moved to " + aside + "; " +
            (copy != null ? "restored " + values.Count + " entries from " + Describe(copy) : "starting with defaults"));
        // a file that could not be moved aside is not written over yet
        if (moved && copy != null) Repair();
    }

    /// <summary>
    /// A store cut off or with lines it cannot read: its readable lines are newer than the copy, so they win over it.
    /// A key removed since the copy was made may come back; losing one that was kept would be worse.
    /// </summary>
    private void Mend(string path, PreferenceFile.Reading file, PreferenceFile.Reading? copy)
    {
        var kept = file.Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        var filledIn = copy?.Entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count(k => !kept.Contains(k)) ?? 0;
        Take(file);
        var keptAt = AtomicFile.FreeName(path + ".broken-" + Stamp());
        try { File.Copy(path, keptAt); }
        catch (Exception e) { keptAt = "(could not keep it: " + e.Message + ")"; }
        Debug.LogWarning("PlayerPrefs() - damaged store " + path + " (" + file.Problem + "); kept " + kept.Count + " entries from it" +
            (copy != null ? " and " + filledIn + " more from " + Describe(copy) : ", with no copy to fill in from") + "; the file as found is at " + keptAt);
        Repair();
    }

    private string Describe(PreferenceFile.Reading copy) =>
        "the copy " + CopyPath + (copy.Condition == PreferenceFile.Condition.Whole ? "" : " (itself " + copy.Problem + ")");

    /// <summary>Writes what was recovered at once, so the file on disk is whole again.</summary>
    private void Repair()
    {
        Dirty = true;
        Save();
    }

    private void Take(PreferenceFile.Reading reading)
    {
        foreach (var (key, value) in reading.Entries) values[key] = value;
    }

    private static PreferenceFile.Reading? Read(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        try { return PreferenceFile.Read(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void NoteUnfinishedSave(string path)
    {
        var temp = AtomicFile.TempPathOf(path);
        if (File.Exists(temp)) Debug.Log("PlayerPrefs() - a save was cut short and left " + temp + "; the store is read as it was before that save");
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
}

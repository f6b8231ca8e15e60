using System.Globalization;

namespace Engine;

/// <summary>
/// Integers, floats and texts by key in one file. Saving goes through a temporary file renamed over the old one, and
/// the file it replaces stays beside it as a copy (".bak"), so a kill at any moment leaves a whole store. Loading keeps
/// whatever can be read: lines it cannot read are dropped and named in the log, a file cut off before its end line
/// keeps its whole lines and fills in the rest from the copy, and a file that is no store at all is moved aside.
/// Several copies of the game may share the file: a save writes only the keys this copy changed since it last read
/// them, over what the file holds by then, under a lock between processes, so no copy loses what another recorded.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>How long a load or a save waits for another copy of the game to finish with the file.</summary>
    public static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // the keys changed or removed since the file was last read or written, with what each held then (null: absent)
    private readonly Dictionary<string, object?> changedFrom = new(StringComparer.Ordinal);
    // everything went since then: what other copies wrote goes too
    private bool clearedAll;
    private bool saveFailing;
    private bool copyWarned;

    public string? FilePath { get; }
    public string? CopyPath => FilePath == null ? null : FilePath + ".bak";
    /// <summary>The file whose lock the copies of the game take in turn to read and write the store.</summary>
    public string? LockPath => FilePath == null ? null : FilePath + ".lock";
    public bool Dirty { get; private set; }

    public PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!values.ContainsKey(key)) return;
        NoteChange(key);
        values.Remove(key);
        Dirty = true;
        if (!clearedAll && changedFrom[key] == null) changedFrom.Remove(key);
    }

    public void DeleteAll()
    {
        foreach (var key in values.Keys) NoteChange(key);
        values.Clear();
        clearedAll = true;
        Dirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    private void Put(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        NoteChange(key);
        values[key] = value;
        Dirty = true;
        // back to what was read: nothing of this copy's to write over another's change
        if (!clearedAll && changedFrom[key] is { } before && before.Equals(value)) changedFrom.Remove(key);
    }

    private void NoteChange(string key)
    {
        if (!changedFrom.ContainsKey(key)) changedFrom[key] = values.GetValueOrDefault(key);
    }

    /// <summary>
    /// Writes the keys changed since the store was read over what the file holds now, and takes in what other copies
    /// wrote. A failure is logged once until a save works again; the changes stay pending.
    /// </summary>
    public void Save()
    {
        if (FilePath == null)
        {
            Forget();
            return;
        }
        try
        {
            using var held = FileLock.Take(LockPath!, LockPatience);
            var onDisk = ReadAndRecover(out var whole, out _);
            if (!whole) TakeWhatWasRead(onDisk);
            var merged = Merge(onDisk);
            Write(merged, whole);
            values.Clear();
            foreach (var (key, value) in merged) values[key] = value;
        }
        catch (Exception e)
        {
            SaveFailed(e);
            return;
        }
        Forget();
    }

    /// <summary>
    /// A file gone or damaged since this copy read it: what this copy read is newer than what the copy on disk gives
    /// back, so it stands in for what the file held.
    /// </summary>
    private void TakeWhatWasRead(Dictionary<string, object> onDisk)
    {
        foreach (var (key, value) in values)
            if (!changedFrom.ContainsKey(key)) onDisk[key] = value;
        foreach (var (key, before) in changedFrom)
        {
            if (before != null) onDisk[key] = before;
            else onDisk.Remove(key);
        }
    }

    private void Forget()
    {
        changedFrom.Clear();
        clearedAll = false;
        Dirty = false;
    }

    /// <summary>What the file holds now, with this copy's changes over it; groups both changed are merged by their rule.</summary>
    private Dictionary<string, object> Merge(Dictionary<string, object> onDisk)
    {
        var merged = clearedAll ? new Dictionary<string, object>(StringComparer.Ordinal) : new Dictionary<string, object>(onDisk, StringComparer.Ordinal);
        var groups = new HashSet<(PreferenceMergeRule rule, string number)>();
        foreach (var key in changedFrom.Keys)
        {
            if (values.TryGetValue(key, out var mine)) merged[key] = mine;
            else merged.Remove(key);
            if (!clearedAll && PreferenceMerge.RuleFor(key, out var number) is { } rule) groups.Add((rule, number));
        }
        foreach (var (rule, number) in groups) MergeGroup(rule, number, onDisk, merged);
        return merged;
    }

    private void MergeGroup(PreferenceMergeRule rule, string number, Dictionary<string, object> onDisk, Dictionary<string, object> merged)
    {
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        var mine = new Dictionary<string, object>(StringComparer.Ordinal);
        var theirs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in rule.Names)
        {
            var key = name + number;
            if ((changedFrom.TryGetValue(key, out var before) ? before : values.GetValueOrDefault(key)) is { } r) read[name] = r;
            if (values.TryGetValue(key, out var m)) mine[name] = m;
            if (onDisk.TryGetValue(key, out var t)) theirs[name] = t;
        }
        // no other copy wrote the group since this one read it: this copy's values stand as they are
        if (read.Count == theirs.Count && read.All(e => theirs.TryGetValue(e.Key, out var t) && t.Equals(e.Value))) return;
        IReadOnlyDictionary<string, object> result;
        try { result = rule.Merge(new PreferenceMergeCase(read, mine, theirs)); }
        catch (Exception e)
        {
            Debug.LogError("PlayerPrefs.Save() - the merge of " + string.Join(", ", rule.Names.Select(n => n + number)) + " failed (" + e.Message + "); this copy's values are written");
            return;
        }
        foreach (var name in rule.Names)
        {
            if (result.TryGetValue(name, out var value)) merged[name + number] = value;
            else merged.Remove(name + number);
        }
    }

    /// <summary>Writes under the lock; the file replaced is kept as the copy only when it was a whole store.</summary>
    private void Write(Dictionary<string, object> content, bool keepCopy)
    {
        var copyProblem = AtomicFile.Write(FilePath!, PreferenceFile.Write(content), keepCopy ? CopyPath : null);
        if (saveFailing) Debug.Log("PlayerPrefs.Save() - " + FilePath + " written again");
        saveFailing = false;
        if (copyProblem != null && !copyWarned) Debug.LogWarning("PlayerPrefs.Save() - could not keep the previous " + FilePath + " as " + CopyPath + ": " + copyProblem);
        copyWarned |= copyProblem != null;
    }

    private void SaveFailed(Exception e)
    {
        if (!saveFailing) Debug.LogError("PlayerPrefs.Save() - cannot write " + FilePath + ": " + e.Message + "; the changes are kept and saving is retried quietly");
        saveFailing = true;
    }

    private void Load()
    {
        // no folder yet: nothing to read, and nothing to lock
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return;
        FileLock? held = null;
        try { held = FileLock.Take(LockPath!, LockPatience); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PlayerPrefs() - cannot lock " + LockPath + " (" + e.Message + "); reading " + FilePath + " without it");
        }
        using (held)
        {
            var found = ReadAndRecover(out _, out var recovered);
            foreach (var (key, value) in found) values[key] = value;
            if (recovered) Repair();
        }
    }

    /// <summary>Writes what was recovered at once, so the file on disk is whole again; left pending when that fails.</summary>
    private void Repair()
    {
        try
        {
            Write(values, keepCopy: false);
        }
        catch (Exception e)
        {
            SaveFailed(e);
            // pending as they are, so the next save writes them without taking them for another copy's changes
            foreach (var key in values.Keys) NoteChange(key);
            Dirty = true;
        }
    }

    /// <summary>
    /// What the file holds, recovered as far as it can be when it is damaged (with a line in the log); whole tells
    /// whether the file is a whole store, recovered whether what is answered should be written back.
    /// </summary>
    private Dictionary<string, object> ReadAndRecover(out bool whole, out bool recovered)
    {
        var path = FilePath!;
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        whole = recovered = false;
        var file = Read(path, out var readError);
        if (file?.Condition == PreferenceFile.Condition.Whole)
        {
            Take(found, file);
            whole = true;
            NoteUnfinishedSave(path);
            return found;
        }
        if (file == null && readError == null && !File.Exists(CopyPath))
        {
            // no store yet, but a first save may have been cut short before its file was in place
            NoteUnfinishedSave(path);
            return found;
        }

        var copy = Read(CopyPath!, out _);
        if (copy?.Condition == PreferenceFile.Condition.Unknown) copy = null;
        if (copy != null) Take(found, copy);
        if (file == null && readError == null) recovered = RestoreFromCopy(path, copy, found.Count);
        else if (file == null || file.Condition == PreferenceFile.Condition.Unknown) recovered = SetAside(path, readError ?? file!.Problem, copy, found.Count);
        else
        {
            Mend(path, file, copy, found);
            recovered = true;
        }
        return found;
    }

    private bool RestoreFromCopy(string path, PreferenceFile.Reading? copy, int restored)
    {
        if (copy == null)
        {
            Debug.LogWarning("PlayerPrefs() - " + path + " is missing and its copy " + CopyPath + " is unreadable; starting with defaults");
            return false;
        }
        Debug.LogWarning("PlayerPrefs() - " + path + " is missing; restored " + restored + " entries from " + Describe(copy));
        return true;
    }

    /// <summary>A file that is no store of this version: moved aside whole, as it may still mean something to another.</summary>
    private bool SetAside(string path, string problem, PreferenceFile.Reading? copy, int restored)
    {
        var aside = AtomicFile.FreeName(path + ".broken-" + Stamp());
        var moved = true;
        try { File.Move(path, aside); }
        catch (Exception e) { aside = "(could not move it: " + e.Message + ")"; moved = false; }
        Debug.LogError("PlayerPrefs() - unreadable store " + path + " (" + problem + "), moved to " + aside + "; " +
            (copy != null ? "restored " + restored + " entries from " + Describe(copy) : "starting with defaults"));
        // a file that could not be moved aside is not written over yet
        return moved && copy != null;
    }

    /// <summary>
    /// A store cut off or with lines it cannot read: its readable lines are newer than the copy, so they win over it.
    /// A key removed since the copy was made may come back; losing one that was kept would be worse.
    /// </summary>
    private void Mend(string path, PreferenceFile.Reading file, PreferenceFile.Reading? copy, Dictionary<string, object> found)
    {
        var kept = file.Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        var filledIn = copy?.Entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count(k => !kept.Contains(k)) ?? 0;
        Take(found, file);
        var keptAt = AtomicFile.FreeName(path + ".broken-" + Stamp());
        try { File.Copy(path, keptAt); }
        catch (Exception e) { keptAt = "(could not keep it: " + e.Message + ")"; }
        Debug.LogWarning("PlayerPrefs() - damaged store " + path + " (" + file.Problem + "); kept " + kept.Count + " entries from it" +
            (copy != null ? " and " + filledIn + " more from " + Describe(copy) : ", with no copy to fill in from") + "; the file as found is at " + keptAt);
    }

    private string Describe(PreferenceFile.Reading copy) =>
        "the copy " + CopyPath + (copy.Condition == PreferenceFile.Condition.Whole ? "" : " (itself " + copy.Problem + ")");

    private static void Take(Dictionary<string, object> into, PreferenceFile.Reading reading)
    {
        foreach (var (key, value) in reading.Entries) into[key] = value;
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

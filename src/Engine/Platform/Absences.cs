namespace Engine;

/// <summary>
/// What this machine lacks that the game uses where it is there and does without elsewhere: a vibrator, an
/// audio device, a speech program. These are expected on a desktop, not faults, so they are told together
/// as one plain line once the start is over; one noticed later gets a plain line of its own.
/// </summary>
public static class Absences
{
    private static readonly object Gate = new();
    private static readonly List<string> Noted = new();
    private static bool reported;

    /// <summary>Something is missing, and what the game does instead.</summary>
    public static void Note(string what, string instead)
    {
        var entry = what + " (" + instead + ")";
        bool late;
        lock (Gate)
        {
            if (Noted.Contains(entry)) return;
            Noted.Add(entry);
            late = reported;
        }
        if (late) Debug.Log("Absences - running without " + entry);
    }

    /// <summary>Everything noted so far, as the one line; later notes are logged as they come.</summary>
    public static void Report()
    {
        string? line;
        lock (Gate)
        {
            if (reported) return;
            reported = true;
            line = Noted.Count == 0 ? null : "Absences - running without: " + string.Join("; ", Noted);
        }
        if (line != null) Debug.Log(line);
    }

    /// <summary>What was noted, in order.</summary>
    public static IReadOnlyList<string> All
    {
        get { lock (Gate) return Noted.ToArray(); }
    }

    /// <summary>Forgets everything, as at a new start (tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Noted.Clear();
            reported = false;
        }
    }
}

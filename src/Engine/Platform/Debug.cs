namespace Engine;

public enum LogType { Log, Warning, Error }

/// <summary>The debug log: plain lines to the console (standard error, so verbs keep standard output clean) and to a log file.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static FileStream? file;

    /// <summary>The log file's name in the player's data folder.</summary>
    public const string LogFileName = "log.txt";

    /// <summary>Every logged line, for tests and tools that want to read the log.</summary>
    public static event Action<LogType, string>? MessageLogged;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Errors reach the console even while it is off: a window run quiet still says why it could not go on.</summary>
    public static bool ErrorsToConsole { get; set; }

    /// <summary>The user asked to see the log (a verb's --verbose): runs that silence the console for their own work leave it on.</summary>
    public static bool Verbose { get; set; }

    /// <summary>The previous run's log, kept beside the new one: after a crash or a kill it is the one that tells what happened.</summary>
    public static string PreviousLogPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    /// <summary>
    /// Sends the log to a file as well; null closes the file. A log already at the path is the previous run's: it is
    /// kept as <see cref="PreviousLogPath"/> (replacing the one before) rather than written over.
    /// </summary>
    public static void SetLogFile(string? path)
    {
        string? cutShort = null;
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                try { cutShort = KeepPrevious(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("Debug.SetLogFile() - cannot keep the previous log " + path + ": " + e.Message);
                }
                // no buffer: each line goes to the file in one write of its own, so a kill the moment after finds it there whole
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Debug.SetLogFile() - cannot open " + path + ": " + e.Message);
            }
        }
        if (cutShort != null) Log("Debug.SetLogFile() - the previous run ended in the middle of a log line; its log, ending in that cut line, is kept as " + cutShort);
    }

    /// <summary>Moves the previous run's log aside; answers its new path when that run ended in the middle of a line.</summary>
    private static string? KeepPrevious(string path)
    {
        if (!File.Exists(path)) return null;
        var previous = PreviousLogPath(path);
        bool endsInLine;
        using (var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (old.Length == 0) endsInLine = true;
            else
            {
                old.Seek(-1, SeekOrigin.End);
                endsInLine = old.ReadByte() == '\n';
            }
        }
        File.Move(path, previous, overwrite: true);
        return endsInLine ? null : previous;
    }

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogException(Exception e) => Write(LogType.Error, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    private static void Write(LogType type, object? message)
    {
        var text = message?.ToString() ?? "Null";
        lock (Gate)
        {
            if (ConsoleEnabled || (ErrorsToConsole && type == LogType.Error)) Console.Error.WriteLine(text);
            WriteToFile(text);
        }
        MessageLogged?.Invoke(type, text);
    }

    private static void WriteToFile(string text)
    {
        if (file == null) return;
        try { file.Write(System.Text.Encoding.UTF8.GetBytes(text + "\n")); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a full or vanished disk costs the file its lines, never the program
            Console.Error.WriteLine("Debug - cannot write the log file: " + e.Message);
            file.Dispose();
            file = null;
        }
    }
}

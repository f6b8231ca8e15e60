namespace Engine;

public enum LogType { Log, Warning, Error }

/// <summary>The debug log: plain lines to the console (standard error, so verbs keep standard output clean) and to a log file.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Every logged line, for tests and tools that want to read the log.</summary>
    public static event Action<LogType, string>? MessageLogged;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The user asked to see the log (a verb's --verbose): runs that silence the console for their own work leave it on.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Sends the log to a file as well; null closes the file.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Debug.SetLogFile() - cannot open " + path + ": " + e.Message);
            }
        }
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
            if (ConsoleEnabled) Console.Error.WriteLine(text);
            file?.WriteLine(text);
        }
        MessageLogged?.Invoke(type, text);
    }
}

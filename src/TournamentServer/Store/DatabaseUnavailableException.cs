namespace TournamentServer.Store;

/// <summary>The store cannot be opened: a wrong connection string, a database that is down or refuses the login. The message is one line.</summary>
public sealed class DatabaseUnavailableException : Exception
{
    public DatabaseUnavailableException()
    {
    }

    public DatabaseUnavailableException(string message) : base(message)
    {
    }

    public DatabaseUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }

    public static DatabaseUnavailableException From(Exception fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        var line = fault.Message.Split('\n', 2)[0].Trim();
        return new DatabaseUnavailableException(line.Length == 0 ? fault.GetType().Name : line, fault);
    }
}

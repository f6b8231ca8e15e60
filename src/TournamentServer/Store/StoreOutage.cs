using Microsoft.Data.Sqlite;
using Npgsql;

namespace TournamentServer.Store;

/// <summary>
/// Whether a failure is the database being away for a while (restarting, unreachable, out of connections, busy) rather
/// than a fault in a statement: such a request may be tried again, and a background loop waits and goes on.
/// </summary>
public static class StoreOutage
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    public static bool Is(Exception? failure)
    {
        for (var e = failure; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case PostgresException pg when IsOutageState(pg.SqlState):
                    return true;
                case PostgresException:
                    return false;
                case NpgsqlException { IsTransient: true }:
                    return true;
                case SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }:
                    return true;
            }
        }
        return false;
    }

    // connection exceptions, insufficient resources, and the server shutting down or starting up
    private static bool IsOutageState(string state) =>
        state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("53", StringComparison.Ordinal) || state.StartsWith("57P", StringComparison.Ordinal);
}

using System.Net;

namespace TournamentServer.Cluster;

/// <summary>How a server's silo joins: alone on localhost (the embedded default) or clustered through the PostgreSQL store.</summary>
public sealed record SiloOptions
{
    /// <summary>
    /// Every server on one database joins one cluster: the membership and reminder rows live in that database, so the
    /// names need only be fixed, not unique across databases.
    /// </summary>
    public const string ClusterId = "tavrin-bingo";

    public const string ServiceId = "tavrin-bingo-tournaments";

    /// <summary>Cluster through the store's PostgreSQL with Orleans' ADO.NET membership and reminders.</summary>
    public bool Cluster { get; init; }

    /// <summary>Silo-to-silo and client ports; null takes a free one.</summary>
    public int? SiloPort { get; init; }

    public int? GatewayPort { get; init; }

    /// <summary>The address other silos reach this one at; loopback keeps a cluster to one machine.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    public const int MaxMatchmakersPerBand = 16;

    /// <summary>
    /// How many matchmakers share a band's entries, players split between them by id. One places a band's entries one at a
    /// time; more let a busy band's entries overlap, each still placed by the store's locked transaction.
    /// </summary>
    public int MatchmakersPerBand { get; init; } = 1;

    /// <summary>The Orleans Dashboard's port on 127.0.0.1, behind the admin key; null leaves it off.</summary>
    public int? DashboardPort { get; init; }
}

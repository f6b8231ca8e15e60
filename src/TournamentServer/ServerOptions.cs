using TournamentServer.Play;

namespace TournamentServer;

/// <summary>How a server runs: where it listens and keeps its data, its limits and its clock.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5090";

    public string Urls { get; init; } = DefaultUrls;

    /// <summary>A PostgreSQL connection string; null keeps the data in SQLite in <see cref="DataFolder"/>.</summary>
    public string? Database { get; init; }

    public string DataFolder { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tavrin-bingo", "server");

    /// <summary>The admin key; null leaves the admin API closed.</summary>
    public string? AdminKey { get; init; }

    /// <summary>The tournament definitions a new store starts with.</summary>
    public string DefinitionsFile { get; init; } = TournamentDefinitions.ShippedFile;

    /// <summary>Replays running at once.</summary>
    public int Workers { get; init; } = 2;

    /// <summary>An upload's size as sent and once unpacked.</summary>
    public int MaxUploadBytes { get; init; } = 2 * 1024 * 1024;

    public int MaxLogBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>A replay that runs longer is a verifier fault.</summary>
    public TimeSpan VerifyTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// How long a server's claim on a result lasts unless it renews it (it does, a third of this apart, while it replays):
    /// a result claimed by a server that died goes to another this long after.
    /// </summary>
    public TimeSpan ClaimLease { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How often the closing service looks for brackets due.</summary>
    public TimeSpan CloseInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Requests per minute for one token and for one address.</summary>
    public int RequestsPerMinutePerToken { get; init; } = 120;

    public int RequestsPerMinutePerAddress { get; init; } = 300;

    public BracketPlacement Placement { get; init; } = new();

    public Verification.ReactionLimits Reaction { get; init; } = new();

    /// <summary>Beyond the round's clock, the steps a round may take for its opening, its freezes and its end.</summary>
    public TimeSpan RoundSlack { get; init; } = TimeSpan.FromMinutes(3);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Load tests only: the <see cref="Clock"/> runs this many times faster (a <see cref="LoadTesting.ScaledClock"/>), and
    /// the health call reports the scale and the processor time used. Null in production; the host refuses it off loopback.
    /// </summary>
    public double? TestClockScale { get; init; }

    /// <summary>The server's Orleans silo: alone by default, or one of a cluster on the same PostgreSQL.</summary>
    public Cluster.SiloOptions Silo { get; init; } = new();
}

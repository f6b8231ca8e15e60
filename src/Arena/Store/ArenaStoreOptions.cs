namespace Arena;

public sealed record ArenaStoreOptions
{
    public TournamentCatalog Catalog { get; init; } = TournamentCatalog.Standard;

    public WalletRules Rules { get; init; } = WalletRules.Standard;

    /// <summary>The time stamps of ledger entries and matches.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>
    /// For tools that only look: no session lock, no recovery or refill, and a file that cannot be read
    /// is left where it is. Operations that change the store throw.
    /// </summary>
    public bool ReadOnly { get; init; }

    /// <summary>
    /// Caps the file at this many pages (SQLite's max_page_count): a write past it fails as on a full disk,
    /// with the same error. For tests of a full disk; null leaves the file to grow.
    /// </summary>
    public int? PageLimit { get; init; }

    /// <summary>Whether opening closes the matches a program that ended left open, and refills an empty wallet.</summary>
    public bool RecoverOnOpen { get; init; } = true;
}

namespace Arena;

/// <summary>
/// The wallet's starting amounts and the free refill. A currency whose balance (counting fees held by
/// matches still open, which come back as refunds or are settled) cannot pay the cheapest paid entry in
/// that currency is topped up to its welcome amount (at least that entry), so no paid tournament stays locked.
/// </summary>
public sealed record WalletRules
{
    public static readonly WalletRules Standard = new();

    public long WelcomePoints { get; init; } = 1000;

    /// <summary>In cents: $10.00.</summary>
    public long WelcomePlayMoney { get; init; } = 1000;

    public long Welcome(Currency currency) => currency == Currency.PlayMoney ? WelcomePlayMoney : WelcomePoints;

    /// <summary>What a refill credits; 0 when the balance can still pay the cheapest entry or nothing costs this currency.</summary>
    public long RefillAmount(Currency currency, long balanceWithHeldFees, long? cheapestEntry)
    {
        if (cheapestEntry is not { } cheapest || cheapest <= 0) return 0;
        if (balanceWithHeldFees >= cheapest) return 0;
        // A welcome amount below the cheapest fee would leave the lock in place.
        return Math.Max(Welcome(currency), cheapest) - balanceWithHeldFees;
    }
}

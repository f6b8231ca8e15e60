namespace Arena;

/// <summary>Why the wallet changed.</summary>
public enum LedgerReason
{
    Welcome,
    EntryFee,
    Prize,
    Refill,
    Refund,
}

public static class LedgerReasonCodes
{
    public static string Code(this LedgerReason reason) => reason switch
    {
        LedgerReason.Welcome => "welcome",
        LedgerReason.EntryFee => "entry_fee",
        LedgerReason.Prize => "prize",
        LedgerReason.Refill => "refill",
        _ => "refund",
    };

    public static bool TryParse(string? code, out LedgerReason reason)
    {
        foreach (var candidate in Enum.GetValues<LedgerReason>())
        {
            if (candidate.Code() != code) continue;
            reason = candidate;
            return true;
        }
        reason = LedgerReason.Refund;
        return false;
    }
}

/// <summary>One change of the wallet. The balance of a currency is the sum of its entries.</summary>
public sealed record LedgerEntry(long Id, DateTimeOffset Time, Amount Amount, LedgerReason Reason, long? MatchId);

/// <summary>Both balances at one moment.</summary>
public sealed record Wallet(Amount Points, Amount PlayMoney)
{
    public Amount this[Currency currency] => currency == Currency.PlayMoney ? PlayMoney : Points;
}

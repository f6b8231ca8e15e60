using System.Globalization;

namespace Arena;

/// <summary>What the platform's amounts are counted in.</summary>
public enum Currency
{
    /// <summary>The platform's points, whole numbers.</summary>
    Points,

    /// <summary>Play money for the cash-style match, kept in cents so every sum is exact.</summary>
    PlayMoney,
}

/// <summary>The names currencies have in the store and in printed output.</summary>
public static class CurrencyCodes
{
    public const string Points = "points";
    public const string PlayMoney = "play_money";

    public static string Code(this Currency currency) => currency == Currency.PlayMoney ? PlayMoney : Points;

    public static bool TryParse(string? code, out Currency currency)
    {
        currency = code == PlayMoney ? Currency.PlayMoney : Currency.Points;
        return code is Points or PlayMoney;
    }
}

/// <summary>An amount in its smallest unit: a point, or a cent of play money.</summary>
public readonly record struct Amount(Currency Currency, long Units)
{
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    public static Amount Points(long points) => new(Currency.Points, points);

    public static Amount PlayMoneyCents(long cents) => new(Currency.PlayMoney, cents);

    public bool IsZero => Units == 0;

    /// <summary>Points as they are, play money in whole currency (cents / 100).</summary>
    public decimal Value => Currency == Currency.PlayMoney ? Units / 100m : Units;

    /// <summary>"1,250 points" or "$12.50", for the platform's screens.</summary>
    public string Display
    {
        get
        {
            var sign = Units < 0 ? "-" : "";
            var magnitude = Math.Abs(Value);
            return Currency == Currency.PlayMoney
                ? sign + "$" + magnitude.ToString("n2", Numbers)
                : sign + magnitude.ToString("n0", Numbers) + (magnitude == 1 ? " point" : " points");
        }
    }

    public override string ToString() => Display;
}

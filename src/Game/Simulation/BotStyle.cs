using System.Globalization;

/// <summary>
/// How a graded bot plays: the seconds from a ball's call to its daub, the share of numbers it never
/// daubs (and of bonus views it lets run out), the seconds it takes to use an item and to claim a line.
/// </summary>
public sealed record BotStyle(float ReactionMin, float ReactionMax, float MissRate, float ItemDelay, float ClaimDelay)
{
    public static readonly BotStyle Regular = new(0.6f, 1.5f, 0.10f, 2.5f, 1.5f);

    /// <summary>Strong players choose the best ball, cell, column or item a bonus view offers.</summary>
    public bool PicksWell => MissRate < 0.08f;

    /// <summary>"reaction-min,reaction-max,miss-rate,item-delay,claim-delay", all in seconds but the rate.</summary>
    public override string ToString() => string.Join(",", new[] { ReactionMin, ReactionMax, MissRate, ItemDelay, ClaimDelay }
        .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static bool TryParse(string? text, out BotStyle style)
    {
        style = Regular;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 5) return false;
        var values = new float[5];
        for (var i = 0; i < 5; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] < 0 || values[i] > 60)
                return false;
        if (values[0] > values[1] || values[2] > 1) return false;
        style = new BotStyle(values[0], values[1], values[2], values[3], values[4]);
        return true;
    }
}

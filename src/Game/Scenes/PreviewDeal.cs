using Arena;

/// <summary>The card the first screen shows: a practice match's set-up, card 0 and the first balls of the draw order.</summary>
public sealed record PreviewDeal(IReadOnlyList<int> Numbers, IReadOnlyList<int> FirstBalls)
{
    public static PreviewDeal Make(ulong seed)
    {
        var match = new Match(seed);
        ArenaPlatform.BeginMatch(match);
        try
        {
            GameSettings.ApplyMatchParameters(match);
            var deal = RoundDeal.Run();
            return new PreviewDeal(deal.Cards[0].Numbers, deal.DrawOrder.Take(5).ToArray());
        }
        finally
        {
            ArenaPlatform.EndMatch();
        }
    }
}

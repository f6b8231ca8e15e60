/*
 * Turns a player's rating and the games of one period into a new rating. Update moves value and
 * deviation to the internal scale, sums each game's evidence, gets the new volatility from
 * NewVolatility and converts back. It changes nothing it is given, so a caller settling a whole
 * bracket must pass every opponent's rating from before the period.
 */
namespace TournamentServer.Play;

/// <summary>A player's Glicko-2 rating on the familiar scale (1500 start).</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    public static readonly Rating Initial = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period: the opponent's rating before the period and the score (1 win, 0.5 draw, 0 loss).</summary>
public readonly record struct Game(Rating Opponent, double Score);

/// <summary>Glickman's Glicko-2 update for one rating period.</summary>
public static class Glicko2
{
    private const double Scale = 173.7178;
    private const double Tau = 0.5;
    private const double Epsilon = 0.000001;

    public static Rating Update(Rating player, IReadOnlyList<Game> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        var mu = (player.Value - 1500) / Scale;
        var phi = player.Deviation / Scale;
        // Without games only the uncertainty grows: deviation 50 with volatility 0.06 becomes
        // about 51.07, and 350 stays the ceiling. Returning here also avoids dividing by a
        // vInverse of zero below.
        if (games.Count == 0)
            return player with { Deviation = Math.Min(350, Math.Sqrt(phi * phi + player.Volatility * player.Volatility) * Scale) };

        double vInverse = 0, delta = 0;
        foreach (var game in games)
        {
            var muJ = (game.Opponent.Value - 1500) / Scale;
            var g = G(game.Opponent.Deviation / Scale);
            var e = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            vInverse += g * g * e * (1 - e);
            delta += g * (game.Score - e);
        }
        var v = 1 / vInverse;
        delta *= v;
        var sigma = NewVolatility(phi, player.Volatility, v, delta);
        var phiStar = Math.Sqrt(phi * phi + sigma * sigma);
        var phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        // Since delta was multiplied by v, delta / v is again the plain sum of weighted surprises.
        var muNew = mu + phiNew * phiNew * (delta / v);
        return new Rating(muNew * Scale + 1500, Math.Min(350, phiNew * Scale), sigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    // the Illinois variant of regula falsi, as the method's description gives it
    private static double NewVolatility(double phi, double sigma, double v, double delta)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (Tau * Tau);
        }
        var lower = a;
        double upper;
        if (delta * delta > phi * phi + v) upper = Math.Log(delta * delta - phi * phi - v);
        else
        {
            // F is not positive at a here, so the search steps down by Tau until F is no longer
            // negative, which leaves the root between the two ends.
            var k = 1;
            while (F(a - k * Tau) < 0) k++;
            upper = a - k * Tau;
        }
        double fLower = F(lower), fUpper = F(upper);
        for (var i = 0; i < 200 && Math.Abs(upper - lower) > Epsilon; i++)
        {
            var c = lower + (lower - upper) * fLower / (fUpper - fLower);
            var fC = F(c);
            if (fC * fUpper <= 0)
            {
                // The sign changed between c and upper, so the old upper becomes the other end.
                // Otherwise lower stays and its value is halved, which keeps one end from
                // sticking.
                lower = upper;
                fLower = fUpper;
            }
            else fLower /= 2;
            upper = c;
            fUpper = fC;
        }
        // The search ran on the logarithm of the squared volatility, so half of it is
        // exponentiated.
        return Math.Exp(lower / 2);
    }
}

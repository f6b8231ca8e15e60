namespace Game.Tests.Simulation;

/// <summary>When daubs come faster than a person can find a called number on a card and tap it.</summary>
public sealed class ReactionTimesTests
{
    [Theory]
    [InlineData(new[] { 250.0, 233, 217, 250, 267, 233 }, true)]          // the perfect bot: every ball in a quarter second
    [InlineData(new[] { 900.0, 1200, 700, 1500, 650, 1100 }, false)]      // a quick person
    [InlineData(new[] { 600.0, 90, 800, 700, 100, 650, 900, 750 }, false)] // two lucky taps of eight
    [InlineData(new[] { 600.0, 90, 800, 100, 110, 650, 900, 750 }, true)]  // three of eight before the ball could be seen
    [InlineData(new[] { 200.0, 210, 190, 205 }, false)]                   // too few daubs to judge
    public void DaubsFasterThanAPersonAreSuperhuman(double[] millis, bool superhuman)
    {
        var times = ReactionTimes.Of(millis);

        Assert.Equal(superhuman, times.Superhuman);
        Assert.Equal(millis.Length, times.Daubs);
        Assert.Equal(millis.Min(), times.FastestMs);
    }

    [Fact]
    public void NoDaubsMeasureNothing() => Assert.Equal(ReactionTimes.None, ReactionTimes.Of([]));
}

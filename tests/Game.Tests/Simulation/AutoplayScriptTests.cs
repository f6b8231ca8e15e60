/*
 * Checks Autoplay.TryParse on scripts of number=action:name steps separated by semicolons or line
 * breaks. Good scripts must give the expected step count, and bad ones an error that points at the
 * failing step.
 */
namespace Game.Tests.Simulation;

public sealed class AutoplayScriptTests
{
    [Theory]
    [InlineData("900=tap:Pause;1000=key:escape", 2)]
    [InlineData(" 900 = tap : Pause ;\n1000=KEY:Escape;", 2)]
    [InlineData("", 0)]
    public void WellFormedSteps_AreAllRead(string script, int steps)
    {
        Assert.True(Autoplay.TryParse(script, out var read, out var error), error);
        Assert.Equal(steps, read.Count);
    }

    [Theory]
    [InlineData("900=tap:Pause;abc", "step 2 \"abc\"")]
    [InlineData("900=tapPause", "step 1 ")]
    [InlineData("x=tap:Pause", "step 1 ")]
    [InlineData("0=tap:Pause", "step 1 ")]
    [InlineData("900=tap:Pause\n950=jump:Pause", "step 2 \"950=jump:Pause\": \"jump\" is neither tap nor key")]
    [InlineData("900=tap:", "step 1 \"900=tap:\" names nothing to tap")]
    [InlineData("900=key:nokey", "no key is named \"nokey\"")]
    [InlineData("900=key:7", "no key is named \"7\"")]
    public void ABadStep_IsAnErrorNamingItsNumber_AndNothingIsRead(string script, string expected)
    {
        Assert.False(Autoplay.TryParse(script, out var read, out var error));
        // A good step ahead of the bad one is dropped too: "900=tap:Pause;abc" fails at step 2 and
        // leaves read empty, not holding step 1.
        Assert.Empty(read);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}

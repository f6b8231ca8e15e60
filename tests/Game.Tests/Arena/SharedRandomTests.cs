/*
 * Holds SharedRandom, the generator behind match draws, to the plain big-number ReferenceRandom.
 * The reference's seeding step is first checked against known outputs, and then both are run side
 * by side from the same seeds. The remaining tests cover the draw count, the integer rounding rule
 * and that seeds differ.
 */
using System.Numerics;
using Arena;

namespace Game.Tests.Arena;

public class SharedRandomTests
{
    [Fact]
    public void ReferenceSplitMixMatchesThePublishedSeedZeroOutputs()
    {
        BigInteger x = 0;
        // ToArray runs the four steps in order, each moving x on. The cast to ulong throws if a
        // result is wider than 64 bits, so a missing reduction would show.
        var outputs = Enumerable.Range(0, 4).Select(_ => (ulong)ReferenceRandom.SplitMix(ref x)).ToArray();

        Assert.Equal(new[] { 0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL, 0xF88BB8A8724C81ECUL }, outputs);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(42UL)]
    [InlineData(0x9E3779B97F4A7C15UL)]
    [InlineData(ulong.MaxValue)]
    public void ValuesFollowTheReferenceSequence(ulong seed)
    {
        var random = new SharedRandom(seed);
        var reference = new ReferenceRandom(seed);

        for (var i = 0; i < 2000; i++)
        {
            var value = random.Value();
            Assert.Equal(reference.NextValue(), value);
            // A value is a 24-bit fraction, so the largest is 16777215 / 16777216, which prints as
            // 0.99999994.
            Assert.InRange(value, 0f, 0.99999994f);
        }
    }

    [Fact]
    public void EveryKindOfDrawCountsOnce()
    {
        var random = new SharedRandom(7);

        random.Value();
        random.Range(0, 9999);
        random.Range(0f, 1f);

        Assert.Equal(3, random.Draws);
    }

    [Fact]
    public void IntegerAndFloatRangesUseTheSameValueStream()
    {
        var random = new SharedRandom(123456789);
        var reference = new ReferenceRandom(123456789);

        for (var i = 0; i < 500; i++)
        {
            // Integer and float draws alternate, so if either kind took more or less than one
            // value, the two sequences would part by the next step.
            Assert.Equal(reference.NextKey(), random.Range(0, 9999));
            var v = reference.NextValue();
            Assert.Equal(2f + 3f * v, random.Range(2f, 5f));
        }
    }

    /// <summary>
    /// The result is min plus the value times (max - min), cut toward zero: 0.25 over -4 to 0 gives
    /// -4 + 1 = -3. On the widest range the difference does not fit an int, and 4294967295 times
    /// the largest value cuts to 4294967039, which ends at 2147483391.
    /// </summary>
    [Theory]
    [InlineData(0.99999994f, 0, 9999, 9998)]      // largest value stays below max
    [InlineData(0f, 0, 9999, 0)]
    [InlineData(0.5f, -3, 3, 0)]
    [InlineData(0.25f, -4, 0, -3)]
    [InlineData(0.05f, 10, 0, 10)]                // 10 + trunc(-0.5): toward zero, not down
    [InlineData(0.35f, 10, 0, 7)]                 // 10 + trunc(-3.5)
    [InlineData(0.99999994f, int.MinValue, int.MaxValue, 2147483391)] // no overflow on the widest range
    [InlineData(0.75f, 5, 5, 5)]
    public void IntegerRangeTruncatesTowardZero(float value, int min, int max, int expected)
    {
        Assert.Equal(expected, SharedRandom.RangeFromValue(value, min, max));
    }

    [Fact]
    public void SeedsGiveDifferentSequences()
    {
        var a = new SharedRandom(1);
        var b = new SharedRandom(2);

        var first = Enumerable.Range(0, 8).Select(_ => a.Value()).ToArray();
        var second = Enumerable.Range(0, 8).Select(_ => b.Value()).ToArray();

        // Eight values from each seed are compared as whole sequences, so a single chance match
        // between them would not fail the test.
        Assert.NotEqual(first, second);
    }
}

/*
 * Covers the three parts of load-test mode: which URLs count as loopback, what the host refuses
 * and reports when a clock scale is set, and how ScaledClock turns real time into faster time. The
 * clock tests run on real time, so their bounds leave room for slow timers.
 */
using System.Net;
using TournamentServer.LoadTesting;

namespace TournamentServer.Tests;

/// <summary>The server's load-test mode: loopback only, its clock runs faster, and only then does health tell its processor time.</summary>
public sealed class LoadTestingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5090", true)]
    [InlineData("http://127.4.5.6:1", true)]
    [InlineData("https://localhost:5090/", true)]
    [InlineData("http://[::1]:5090", true)]
    [InlineData("http://0.0.0.0:5090", false)]
    [InlineData("http://10.1.2.3:5090", false)]
    [InlineData("http://localhost.example.com:5090", false)]
    [InlineData("http://[::]:5090", false)]
    [InlineData("file:///tmp/x", false)]
    [InlineData("127.0.0.1:5090", false)]
    public void Only_addresses_on_this_machine_are_loopback(string url, bool loopback) => Assert.Equal(loopback, Loopback.IsLoopbackUrl(url));

    [Fact]
    public async Task A_host_refuses_a_test_clock_on_an_address_others_reach()
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartAsync(change: o => o with { Urls = "http://0.0.0.0:0", TestClockScale = 60 }));
        Assert.Contains("loopback", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Health_tells_the_clock_scale_and_processor_time_in_test_mode_only()
    {
        // The inner block disposes the plain server before the one in test mode starts.
        await using (var plain = await TestServer.StartAsync())
        {
            var (_, body) = await plain.GetAsync("/v1/health");
            Assert.False(body.TryGetProperty("cpu_seconds", out _));
            Assert.False(body.TryGetProperty("test_clock_scale", out _));
        }
        await using var test = await TestServer.StartAsync(change: o => o with { TestClockScale = 60 });
        var (status, health) = await test.GetAsync("/v1/health");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(60, health.GetProperty("test_clock_scale").GetDouble());
        Assert.True(health.GetProperty("cpu_seconds").GetDouble() > 0);
    }

    [Fact]
    public async Task Scaled_clocks_made_at_different_moments_on_one_origin_tell_the_same_time()
    {
        var origin = TimeProvider.System.GetUtcNow() - TimeSpan.FromSeconds(1);
        // Were each clock to count from its own creation, the 300 ms delay at scale 100 would set
        // them about 30 seconds apart, far beyond the 2 allowed below.
        var first = new ScaledClock(100, origin);
        await Task.Delay(300);
        var later = new ScaledClock(100, origin);
        // a server started later must not run behind the others by its start-up delay times the scale
        Assert.InRange((first.GetUtcNow() - later.GetUtcNow()).Duration().TotalSeconds, 0, 2);
        // The origin lies one real second back, which at scale 100 is at least 100 seconds of
        // scaled time.
        Assert.True(later.GetUtcNow() - origin >= TimeSpan.FromSeconds(100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledClock(10, TimeProvider.System.GetUtcNow() + TimeSpan.FromHours(1)));
    }

    [Fact]
    public void A_scaled_clock_runs_faster_and_refuses_a_scale_out_of_range()
    {
        var clock = new ScaledClock(1000);
        var first = clock.GetUtcNow();
        Thread.Sleep(20);
        // 20 ms at scale 1000 is 20 seconds; asking for 10 leaves a margin.
        Assert.True(clock.GetUtcNow() - first >= TimeSpan.FromSeconds(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledClock(0.5));
        // NaN is neither below nor above any bound, so a range check written as two comparisons
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledClock(double.NaN));
    }
}

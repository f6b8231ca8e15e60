/*
 * Feeds a GameTimer chosen frame times and checks its alarms, its end callback and its gauge. The
 * constructor points the static PlaySound hook at a recorder that notes the current step, and
 * Dispose clears the hook so that it does not outlive the test. Run counts the steps, so sounds
 * and callbacks can be tied to an exact update.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.Utility;

public sealed class GameTimerTests : IDisposable
{
    private readonly List<(string sound, float volume, int step)> sounds = new();
    private readonly GameTimer timer = new();
    private int step;

    public GameTimerTests() => GameTimer.PlaySound = (id, volume) => sounds.Add((id, volume, step));

    public void Dispose() => GameTimer.PlaySound = null;

    private void Run(int updates, float deltaTime)
    {
        for (var i = 0; i < updates; i++)
        {
            step++;
            timer.Update(deltaTime);
        }
    }

    [Fact]
    public void AFifteenSecondTimerAlarmsInItsLastSecondsAndEndsOnce()
    {
        var ended = new List<int>();
        timer.StartTimer(15, () => ended.Add(step));

        Run(80, 0.25f);

        // Steps of a quarter second: 12 s is reached at step 48, 15 s at step 60.
        Assert.Equal(new[] { ("alarm", 1f, 48), ("alarm", 1f, 52), ("alarm", 1f, 56), ("alarm", 1f, 60) }, sounds);
        Assert.Equal(new[] { 60 }, ended);
        Assert.False(timer.Active);
        Assert.Equal(1f, timer.FillAmount);
    }

    [Theory]
    [InlineData(11.5f, 2f, 0)]  // jumps over 12: every alarm is lost
    [InlineData(12f, 2.5f, 1)]  // 12 sounds, then 13 is jumped
    public void AFrameThatSkipsASecondSilencesTheRest(float first, float second, int alarms)
    {
        timer.StartTimer(15, null);

        timer.Update(first);
        timer.Update(second);
        // These 5 s run on past 15 s. In the first case the time goes from 13.5 s to exactly 14
        // and 15, yet stays silent: a missed second is not made up for.
        Run(20, 0.25f);

        Assert.Equal(alarms, sounds.Count);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(0.5f)]
    public void AShortTimerNeverSounds(float length)
    {
        var ended = 0;
        timer.StartTimer(length, () => ended++);

        // About 4 s in all, past both lengths, so the count of one also shows that the callback
        // does not repeat.
        Run(40, 0.1f);

        Assert.Empty(sounds);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void RestartingGivesAFullNewPeriodAndDropsTheOldCallback()
    {
        var calls = new List<string>();
        timer.StartTimer(15, () => calls.Add("first"));
        timer.Update(10);

        timer.StartTimer(15, () => calls.Add("second"));
        // 20 s after the first start the timer is still active only because the restart set the
        // elapsed time back to zero.
        timer.Update(10);
        Assert.True(timer.Active);
        timer.Update(5);

        Assert.Equal(new[] { "second" }, calls);
        Assert.False(timer.Active);
    }

    [Fact]
    public void TheGaugeShowsTheShareLeft()
    {
        using var host = new HeadlessHost();
        timer.FillImage = new GameObject("Gauge").AddComponent<Image>();
        timer.StartTimer(10, null);

        timer.Update(2.5f);

        // FillAmount is the share elapsed, 2.5 / 10; the image shows the rest, 1 - 0.25.
        Assert.Equal(0.25f, timer.FillAmount);
        Assert.Equal(0.75f, timer.FillImage.fillAmount);
    }

    [Fact]
    public void AStoppedTimerIgnoresUpdates()
    {
        var ended = 0;

        timer.Update(20);
        timer.StartTimer(1, () => ended++);
        timer.Update(2);
        timer.Update(2);

        Assert.Equal(1, ended);
        Assert.False(timer.Active);
    }
}

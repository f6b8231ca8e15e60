using BenchmarkDotNet.Attributes;
using Bingo.Commands;
using Engine;
using Tavrin.Game.Utility;

namespace Bingo.Benchmarks;

/// <summary>
/// The world's frame step in the middle of a round (an idle player: balls roll in, the clock runs, nothing is
/// tapped), and a whole perfect-bot round from match begin to the final score, as the bench verb times it.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    private const int StepsPerIteration = 3000;
    private static readonly Dictionary<string, string> NoParameters = new();
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup() => Product.Apply();

    /// <summary>A fresh round, stepped until its clock runs: each iteration times fifty seconds of play.</summary>
    [IterationSetup(Target = nameof(FrameStep))]
    public void StartRound()
    {
        host?.Dispose();
        host = new HeadlessHost(1f / 60f);
        GameBoot.Setup(withMusic: false);
        GameSettings.HowToPlayWatched();
        PracticeMatch.NextSeed = () => 42;
        PracticeMatch.Parameters = NoParameters;
        PracticeMatch.Start();
        for (var i = 0; i < 60 * 60 && !(GameTimeUtility.Running && BingoGameManager.GameState == GameState.Play); i++) host.Step();
    }

    [IterationCleanup(Target = nameof(FrameStep))]
    public void EndRound()
    {
        Arena.ArenaPlatform.EndMatch();
        host?.Dispose();
        host = null;
    }

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    public void FrameStep()
    {
        for (var i = 0; i < StepsPerIteration; i++) host!.Step();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) host?.Dispose();
        host = null;
    }

    [Benchmark]
    public SimulateCommand.Result? PerfectBotRound() => SimulateCommand.Play(100, NoParameters, RoundBot.Kind.Perfect);
}

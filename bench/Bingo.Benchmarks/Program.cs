using BenchmarkDotNet.Running;

namespace Bingo.Benchmarks;

public static class Program
{
    /// <summary>`dotnet run -c Release --project bench/Bingo.Benchmarks -- --filter '*'` runs them all.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

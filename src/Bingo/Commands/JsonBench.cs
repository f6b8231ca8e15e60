using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tavrin.Game.Data;

namespace Bingo.Commands;

/// <summary>
/// Speed and memory of the game's JSON reader and writer against System.Text.Json's JsonNode on one
/// generated document of about 20 MB.
/// </summary>
public static class JsonBench
{
    private const int Runs = 9;
    private const double MB = 1024 * 1024;

    /// <summary>The least share of JsonNode's speed the reader and the writer each keep.</summary>
    public const double Target = 0.60;

    public static void Report(TextWriter stdout) => Report(stdout, null);

    /// <summary>The figures; with a baseline (an older build's Bingo.dll) its own reader and writer figures beside ours.</summary>
    public static void Report(TextWriter stdout, string? baseline)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = JsonBenchText.Generate();
        var size = Encoding.UTF8.GetByteCount(text);
        stdout.WriteLine(string.Format(inv,
            "json: {0:0.0} MB of records (UTF-8), {1} runs after one warm-up, each timing ours and JsonNode in turn", size / MB, Runs));

        var ourRead = new List<double>();
        var ourWrite = new List<double>();
        var nodeRead = new List<double>();
        var nodeWrite = new List<double>();
        for (var run = 0; run <= Runs; run++)
        {
            // the first run lets the runtime compile both in their optimised form
            var timed = run > 0;
            Time(timed ? ourRead : [], () => new JSON(text), out var tree);
            Time(timed ? ourWrite : [], () => tree.serialized, out _);
            tree = null;
            Time(timed ? nodeRead : [], () => JsonNode.Parse(text)!, out var node);
            Time(timed ? nodeWrite : [], () => node.ToJsonString(), out _);
            node = null;
        }

        var read = JsonFigure.Of(size, ourRead, nodeRead);
        var write = JsonFigure.Of(size, ourWrite, nodeWrite);
        var both = JsonFigure.Of(size, Sum(ourRead, ourWrite), Sum(nodeRead, nodeWrite));
        stdout.WriteLine(read.Line("read", Target));
        stdout.WriteLine(write.Line("write", Target));
        stdout.WriteLine(both.Line("read+write", 0.50));

        var (peak, kept, allocated) = MeasureMemory(text);
        stdout.WriteLine(string.Format(inv,
            "json read memory: peak {0:0.0} MB = {1:0.00}x the text, tree kept {2:0.0} MB = {3:0.00}x, allocated {4:0.0} MB = {5:0.00}x (target: peak at most 4x)",
            peak / MB, peak / (double)size, kept / MB, kept / (double)size, allocated / MB, allocated / (double)size));

        if (baseline != null)
            JsonBaseline.Compare(baseline, read, write, stdout);
    }

    private static List<double> Sum(List<double> first, List<double> second) => [.. first.Zip(second, (a, b) => a + b)];

    private static void Time<T>(List<double> seconds, Func<T> work, out T result)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        result = work();
        watch.Stop();
        seconds.Add(watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The managed heap above what it held before the read, sampled while the read runs; what the
    /// finished tree keeps after a full collection; and all the read allocated, garbage included.
    /// </summary>
    private static (long Peak, long Kept, long Allocated) MeasureMemory(string text)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        long peak = 0;
        var done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                Volatile.Write(ref peak, Math.Max(Volatile.Read(ref peak), GC.GetTotalMemory(forceFullCollection: false) - before));
                Thread.Sleep(0);
            }
        });
        sampler.Start();
        var tree = new JSON(text);
        Volatile.Write(ref done, true);
        sampler.Join();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false) - before);
        var kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(tree);
        return (peak, kept, allocated);
    }
}

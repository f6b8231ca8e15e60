/*
 * Times reading, writing and a full round trip of one generated text, each through JsonNode and
 * through JSON. Setup must run first, since it fills the text and both parsed trees; the write
 * pair therefore starts from a ready tree and leaves parsing out. Ratios are taken within a
 * category, against its JsonNode method.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Bingo.Commands;
using Tavrin.Game.Data;

namespace Bingo.Benchmarks;

/// <summary>The game's JSON reader and writer against System.Text.Json's JsonNode on about 20 MB of records.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private string text = "";
    private JSON tree = new();
    private JsonNode node = new JsonObject();

    [GlobalSetup]
    public void Setup()
    {
        text = JsonBenchText.Generate();
        tree = new JSON(text);
        // Parse returns null for the JSON literal null, so the generated text must hold some other
        // value.
        node = JsonNode.Parse(text)!;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public JsonNode? JsonNodeParse() => JsonNode.Parse(text);

    [Benchmark]
    [BenchmarkCategory("read")]
    public JSON OursRead() => new(text);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public string JsonNodeToJsonString() => node.ToJsonString();

    [Benchmark]
    [BenchmarkCategory("write")]
    public string OursWrite() => tree.serialized;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read+write")]
    public string JsonNodeRoundTrip() => JsonNode.Parse(text)!.ToJsonString();

    [Benchmark]
    [BenchmarkCategory("read+write")]
    public string OursRoundTrip() => new JSON(text).serialized;
}
